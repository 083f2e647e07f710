using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// The entries of an episode, "{node}/{episode}/{entry}": read by the members of the seasons that
/// link the episode. Their storyteller writes every entry; what a player writes depends on the node.
/// </summary>
internal sealed class EpisodeEntryRules : NodeRules
{
    /// <summary>Timeline entries "episodes_timeline/{episode}/{entry}": a player adds new ones; those there stay as they are.</summary>
    public static EpisodeEntryRules Timeline { get; } = new(characterStates: false);

    /// <summary>Per-episode character state "episodes_characters/{episode}/{character}": a player writes, but does not remove, that of the character they play.</summary>
    public static EpisodeEntryRules CharacterStates { get; } = new(characterStates: true);

    private readonly bool _characterStates;

    private EpisodeEntryRules(bool characterStates) => _characterStates = characterStates;

    public override int UnitDepth => 3;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) =>
        user is not null && keys.Count >= 2 && tree.IsMemberOfAny(user, tree.Index.SeasonsOfEpisode(keys[1]));

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        var (episode, entry) = (unit[1], unit[2]);
        var before = trees.NodeBefore(unit);
        var after = trees.NodeAfter(unit);
        var tree = after.IsEmpty ? trees.Before : trees.After;
        return tree.Index.SeasonsOfEpisode(episode).Any(season =>
            tree.IsStoryteller(user, season)
            || (tree.IsPlayer(user, season) && (before.ValueEquals(after) || PlayerMayWrite(user, season, entry, before, after, tree))));
    }

    private bool PlayerMayWrite(string user, string season, string entry, DataNode before, DataNode after, RuleTree tree) =>
        _characterStates ? !after.IsEmpty && tree.PlaysCharacter(user, season, entry) : before.IsEmpty;
}
