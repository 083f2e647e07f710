using System.Collections.Immutable;

namespace Tavik.Backend.Rules;

/// <summary>
/// Records that belong to a season through an episode or a character: "episodes…" keyed by the
/// episode, "characters…" keyed by the character. The season's members read and write them; the
/// index resolves the season in one look-up. A write must leave the record linked to a season the
/// writer takes part in. Characters that come with a playset are content: signed-in users read
/// them, and only the backend writes them.
/// </summary>
internal sealed class SeasonRecordRules : NodeRules
{
    public static SeasonRecordRules ByEpisode { get; } = new(characters: false);

    public static SeasonRecordRules ByCharacter { get; } = new(characters: true);

    private readonly bool _characters;

    private SeasonRecordRules(bool characters) => _characters = characters;

    public override int UnitDepth => 2;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) =>
        user is not null && keys.Count >= 2
        && ((_characters && tree.IsPlaysetCharacter(keys[1])) || tree.IsMemberOfAny(user, SeasonsOf(tree, keys[1])));

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        var record = unit[1];
        if (_characters && (trees.Before.IsPlaysetCharacter(record) || trees.After.IsPlaysetCharacter(record)))
        {
            return false;
        }
        return trees.After.IsMemberOfAny(user, SeasonsOf(trees.After, record));
    }

    /// <summary>Whether a character is a playset's decides who reads all of it.</summary>
    public override bool MayChangeReadAccess(IReadOnlyList<string> keys) =>
        _characters && keys[0] == Nodes.Characters && (keys.Count <= 2 || keys[2] == Nodes.PlaysetCreated);

    private ImmutableHashSet<string> SeasonsOf(RuleTree tree, string record) =>
        _characters ? tree.Index.SeasonsOfCharacter(record) : tree.Index.SeasonsOfEpisode(record);
}
