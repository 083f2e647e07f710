using Tavik.Cloud;

namespace Tavik.Backend.Database;

/// <summary>Rules that allow everything: the store's rules until accounts bring real ones.</summary>
public sealed class OpenRules : IDatabaseRules
{
    private OpenRules()
    {
    }

    /// <summary>The one instance.</summary>
    public static OpenRules Instance { get; } = new();

    /// <inheritdoc/>
    public DatabaseError? CheckRead(DatabaseCaller caller, DatabasePath path, DataNode root) => null;

    /// <inheritdoc/>
    public DatabaseError? CheckWrite(DatabaseCaller caller, IReadOnlyList<TreeChange> changes, DataNode before, DataNode after) => null;
}
