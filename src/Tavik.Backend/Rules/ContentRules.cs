namespace Tavik.Backend.Rules;

/// <summary>Game content ("store_playsets", "tavik_rules", …): read by signed-in users, written by the backend's tooling only.</summary>
internal sealed class ContentRules : NodeRules
{
    public static ContentRules Instance { get; } = new();

    public override int UnitDepth => 1;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) => user is not null;

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees) => false;
}
