using System.Globalization;
using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// The table's roll log "episodes_rolls/{episode}/{throw}": read by the members of the seasons
/// that link the episode. A member appends throws of their own — the faces of one to six dice, who
/// threw and when — and nobody changes or removes one, so the log is the table's record of play.
/// </summary>
internal sealed class RollLogRules : NodeRules
{
    /// <summary>The most dice one throw holds, as the roller throws at most six.</summary>
    public const int MaxDice = 6;

    // The faces a die shows once it rests: strike, the symbol and the four suits.
    private const long LowestFace = 1;
    private const long HighestFace = 6;

    public override int UnitDepth => 3;

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) =>
        user is not null && keys.Count >= 2 && tree.IsMemberOfAny(user, tree.Index.SeasonsOfEpisode(keys[1]));

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        var before = trees.NodeBefore(unit);
        var after = trees.NodeAfter(unit);
        if (!before.IsEmpty)
        {
            // A throw sent again unchanged (a client resending after a reconnect) changes nothing.
            return before.ValueEquals(after) && trees.After.IsMemberOfAny(user, trees.After.Index.SeasonsOfEpisode(unit[1]));
        }
        return IsThrowBy(after, user) && trees.After.IsMemberOfAny(user, trees.After.Index.SeasonsOfEpisode(unit[1]));
    }

    /// <summary>True for {"faces": [1–6 faces], "thrower": <paramref name="user"/>, "thrownAt": milliseconds} and nothing else.</summary>
    private static bool IsThrowBy(DataNode node, string user)
    {
        if (node.ChildCount != 3
            || node.GetChild(RecordFields.Thrower).LeafValue as string != user
            || node.GetChild(RecordFields.ThrownAt).LeafValue is not long at || at < 0)
        {
            return false;
        }
        var faces = node.GetChild(RecordFields.Faces);
        if (faces.ChildCount is < 1 or > MaxDice)
        {
            return false;
        }
        for (var i = 0; i < faces.ChildCount; i++)
        {
            if (faces.GetChild(i.ToString(CultureInfo.InvariantCulture)).LeafValue is not long face || face < LowestFace || face > HighestFace)
            {
                return false;
            }
        }
        return true;
    }
}
