namespace Tavik.Backend.Rules;

/// <summary>
/// Notes "notes/{record}", keyed by the character or season they belong to. A character's note
/// (its record exists or a season links it, whatever else has its key) is read by the members of
/// the character's seasons and written by their storyteller and the character's player; a
/// season's note is read by its members and written by its storyteller. A note of neither is
/// the backend's.
/// </summary>
internal sealed class NoteRules : NodeRules
{
    public override int UnitDepth => 2;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree)
    {
        if (user is null || keys.Count < 2)
        {
            return false;
        }
        var record = keys[1];
        if (tree.IsCharacter(record))
        {
            return tree.IsMemberOfAny(user, tree.Index.SeasonsOfCharacter(record));
        }
        return tree.Exists(TreeNodes.Seasons, record) && tree.IsMember(user, record);
    }

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        var (tree, record) = (trees.After, unit[1]);
        if (tree.IsCharacter(record))
        {
            return tree.Index.SeasonsOfCharacter(record).Any(season => tree.IsStoryteller(user, season) || tree.PlaysCharacter(user, season, record));
        }
        return tree.IsStoryteller(user, record);
    }
}
