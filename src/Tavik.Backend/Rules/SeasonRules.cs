namespace Tavik.Backend.Rules;

/// <summary>
/// Season records "seasons/{season}": read by the season's members, written by its storyteller
/// only. A new season names its writer as storyteller, and "StorytellerUID" never changes after.
/// </summary>
internal sealed class SeasonRules : NodeRules
{
    public override int UnitDepth => 2;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) =>
        user is not null && keys.Count >= 2 && tree.IsMember(user, keys[1]);

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        var before = trees.NodeBefore(unit);
        var storyteller = trees.NodeAfter(unit).GetChild(Nodes.Storyteller).LeafValue as string;
        return storyteller == user && (before.IsEmpty || before.GetChild(Nodes.Storyteller).LeafValue as string == user);
    }

    /// <summary>The storyteller makes a member.</summary>
    public override bool MayChangeReadAccess(IReadOnlyList<string> keys) => keys.Count <= 2 || keys[2] == Nodes.Storyteller;
}
