namespace Tavik.Backend.Rules;

/// <summary>
/// Episode records "episodes/{episode}": read by the members of the seasons that link the
/// episode, written by their storyteller and players; only the storyteller removes one. A write
/// must leave the record linked to a season the writer plays in.
/// </summary>
internal sealed class EpisodeRules : NodeRules
{
    public static EpisodeRules Instance { get; } = new();

    public override int UnitDepth => 2;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) =>
        user is not null && keys.Count >= 2 && tree.IsMemberOfAny(user, tree.Index.SeasonsOfEpisode(keys[1]));

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        var episode = unit[1];
        if (trees.NodeAfter(unit).IsEmpty)
        {
            return trees.Before.TellsAny(user, trees.Before.Index.SeasonsOfEpisode(episode));
        }
        var after = trees.After;
        return after.Index.SeasonsOfEpisode(episode).Any(season => after.IsStoryteller(user, season) || after.IsPlayer(user, season));
    }
}
