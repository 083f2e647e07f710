namespace Tavik.Backend.Rules;

/// <summary>
/// Season records "seasons/{season}": read by the season's members, written by its storyteller
/// only. A new season names its writer as storyteller, and "StorytellerUID" never changes after.
/// A new season may not take the key of a character or of a note, which would make it the note's.
/// </summary>
internal sealed class SeasonRules : NodeRules
{
    public override int UnitDepth => 2;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) =>
        user is not null && keys.Count >= 2 && tree.IsMember(user, keys[1]);

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        var season = unit[1];
        var before = trees.NodeBefore(unit);
        var storyteller = trees.NodeAfter(unit).GetChild(RecordFields.Storyteller).LeafValue as string;
        if (before.IsEmpty)
        {
            return storyteller == user && !trees.After.IsCharacter(season) && !trees.Before.Exists(TreeNodes.Notes, season);
        }
        return storyteller == user && before.GetChild(RecordFields.Storyteller).LeafValue as string == user;
    }

    /// <summary>The storyteller makes a member, and a season decides whose a note of its key is.</summary>
    public override bool MayChangeReadAccess(IReadOnlyList<string> keys) => keys.Count <= 2 || keys[2] == RecordFields.Storyteller;
}
