namespace Tavik.Cloud.Tests.Network;

/// <summary>
/// Tests that start server processes or churn through a thousand sockets run after the others of
/// this assembly and alone, so they neither starve the others' bounded waits nor are starved.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
