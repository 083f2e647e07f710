using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// Episode records "episodes/{episode}": read by the members of the seasons that link the
/// episode, written by their storyteller and players; only the storyteller removes one. A write
/// must leave the record linked to a season the writer plays in. A character's signature-move
/// mark, "signatureMoves/{character}" in the record, is changed only by the storyteller or by the
/// player of that character.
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
        var marked = ChangedMarks(trees.NodeBefore(unit).GetChild(RecordFields.SignatureMoves), trees.NodeAfter(unit).GetChild(RecordFields.SignatureMoves));
        return after.Index.SeasonsOfEpisode(episode).Any(season => after.IsStoryteller(user, season)
            || (after.IsPlayer(user, season) && marked.All(character => after.PlaysCharacter(user, season, character))));
    }

    /// <summary>The characters whose mark the write sets, changes or takes away.</summary>
    private static List<string> ChangedMarks(DataNode before, DataNode after) =>
        [.. before.Children.Keys.Union(after.Children.Keys).Where(character => !before.GetChild(character).ValueEquals(after.GetChild(character)))];
}
