namespace Tavik.Backend.Rules;

/// <summary>Nodes that only the backend itself reads and writes, such as any node the app does not know.</summary>
internal sealed class AdminOnlyRules : NodeRules
{
    public static AdminOnlyRules Instance { get; } = new();

    public override int UnitDepth => 1;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) => false;

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees) => false;
}
