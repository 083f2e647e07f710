using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// A season's links to its records, "seasons_episodes/{season}/{episode}" and
/// "seasons_characters/{season}/{character}": read by the season's members. A link may name only
/// a record that is new in the same update or already linked to the season, so nobody gains a
/// record by linking it.
/// </summary>
internal sealed class SeasonLinkRules : NodeRules
{
    /// <summary>Episode links: written by the storyteller, as true.</summary>
    public static SeasonLinkRules Episodes { get; } = new(TreeNodes.Episodes);

    /// <summary>
    /// Character links: written by the storyteller or a pending invitee with the writer's own id
    /// as value; an existing link keeps its owner, and it or the storyteller may remove it.
    /// </summary>
    public static SeasonLinkRules Characters { get; } = new(TreeNodes.Characters);

    private readonly string _records;

    private SeasonLinkRules(string records) => _records = records;

    public override int UnitDepth => 3;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) =>
        user is not null && keys.Count >= 2 && tree.IsMember(user, keys[1]);

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        var (season, record) = (unit[1], unit[2]);
        var before = trees.NodeBefore(unit);
        var after = trees.NodeAfter(unit);
        var storyteller = trees.After.IsStoryteller(user, season);
        var allowed = _records == TreeNodes.Episodes
            ? storyteller && IsTrueOrAbsent(after)
            : CharacterLinkAllowed(user, storyteller || trees.After.IsInvited(user, season), storyteller, before, after);
        return allowed && (after.IsEmpty || IsNewOrLinked(trees, season, record));
    }

    /// <summary>Links decide membership and which season's members reach a record.</summary>
    public override bool MayChangeReadAccess(IReadOnlyList<string> keys) => true;

    private static bool CharacterLinkAllowed(string user, bool mayLink, bool storyteller, DataNode before, DataNode after)
    {
        if (after.IsEmpty)
        {
            return storyteller || before.LeafValue as string == user;
        }
        return mayLink && after.LeafValue as string == user && (before.IsEmpty || before.ValueEquals(after));
    }

    private bool IsNewOrLinked(WriteTrees trees, string season, string record)
    {
        var linked = _records == TreeNodes.Episodes ? trees.Before.Index.SeasonsOfEpisode(record) : trees.Before.Index.SeasonsOfCharacter(record);
        return linked.Contains(season) || (linked.IsEmpty && trees.IsNew(_records, record));
    }
}
