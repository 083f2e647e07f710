namespace Tavik.Backend.Rules;

/// <summary>
/// Notes "notes/{record}", keyed by the season or character they belong to: read and written by
/// the members of that season, or of the character's season.
/// </summary>
internal sealed class NoteRules : NodeRules
{
    public override int UnitDepth => 2;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) =>
        user is not null && keys.Count >= 2 && IsMemberForNote(user, keys[1], tree);

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees) =>
        IsMemberForNote(user, unit[1], trees.After);

    private static bool IsMemberForNote(string user, string record, RuleTree tree) =>
        tree.Exists(Nodes.Seasons, record)
            ? tree.IsMember(user, record)
            : tree.IsMemberOfAny(user, tree.Index.SeasonsOfCharacter(record));
}
