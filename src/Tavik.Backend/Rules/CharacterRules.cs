namespace Tavik.Backend.Rules;

/// <summary>
/// A character's records, "characters…/{character}": read by the members of the seasons that
/// link it, written by their storyteller and by the player the link names while they play in the
/// season; other players only read them. A pending invitee writes their character only as they
/// add it, in the update that links it; only the storyteller removes a character's record.
/// Characters that come with a playset are content: signed-in users read them, and only the
/// backend writes them.
/// </summary>
internal sealed class CharacterRules : NodeRules
{
    public static CharacterRules Instance { get; } = new();

    public override int UnitDepth => 2;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) =>
        user is not null && keys.Count >= 2
        && (tree.IsPlaysetCharacter(keys[1]) || tree.IsMemberOfAny(user, tree.Index.SeasonsOfCharacter(keys[1])));

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        var character = unit[1];
        if (trees.Before.IsPlaysetCharacter(character) || trees.After.IsPlaysetCharacter(character))
        {
            return false;
        }
        var record = unit[0] == TreeNodes.Characters;
        if (record && trees.NodeAfter(unit).IsEmpty)
        {
            return trees.Before.TellsAny(user, trees.Before.Index.SeasonsOfCharacter(character));
        }
        var added = trees.IsNew(TreeNodes.Characters, character);
        // A note is its character's first: a character on a season's key, or on a note's, would take that note.
        if (record && added && (trees.After.Exists(TreeNodes.Seasons, character) || trees.Before.Exists(TreeNodes.Notes, character)))
        {
            return false;
        }
        var after = trees.After;
        return after.Index.SeasonsOfCharacter(character).Any(season =>
            after.IsStoryteller(user, season)
            || after.PlaysCharacter(user, season, character)
            || (added && after.IsInvited(user, season) && after.Text(TreeNodes.SeasonCharacters, season, character) == user));
    }

    /// <summary>Whether a character is a playset's decides who reads all of it, and a record decides whose a note is.</summary>
    public override bool MayChangeReadAccess(IReadOnlyList<string> keys) =>
        keys[0] == TreeNodes.Characters && (keys.Count <= 2 || keys[2] == RecordFields.PlaysetCreated);
}
