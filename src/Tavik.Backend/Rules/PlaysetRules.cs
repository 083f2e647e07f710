using Tavik.Cloud;

namespace Tavik.Backend.Rules;

/// <summary>
/// Playsets: content, read by signed-in users. A user may also author playsets of their own: the
/// record "playsets/{language}/{playset}" with their id as "publisherUID" (never another's
/// record), and that playset's cards and keywords.
/// </summary>
internal sealed class PlaysetRules : NodeRules
{
    /// <summary>Rules of the records "playsets/{language}/{playset}".</summary>
    public static PlaysetRules Records { get; } = new(unitDepth: 3);

    /// <summary>Rules of the per-playset nodes "playsets_cards/{playset}", "playsets_keywords/{playset}".</summary>
    public static PlaysetRules Parts { get; } = new(unitDepth: 2);

    private PlaysetRules(int unitDepth) => UnitDepth = unitDepth;

    public override int UnitDepth { get; }

    public override bool MayRead(string? user, IReadOnlyList<string> keys, RuleTree tree) => user is not null;

    public override bool MayWrite(string user, IReadOnlyList<string> unit, WriteTrees trees)
    {
        if (UnitDepth == 3)
        {
            return IsPublishedBy(trees.NodeBefore(unit), user, absentIs: true) && IsPublishedBy(trees.NodeAfter(unit), user, absentIs: true);
        }
        // A playset's parts follow its records: every language's record of it, after the update, is the user's.
        var records = trees.After.Node(TreeNodes.Playsets).Children.Values
            .Select(language => language.GetChild(unit[1]))
            .Where(record => !record.IsEmpty)
            .ToList();
        return records.Count > 0 && records.All(record => IsPublishedBy(record, user, absentIs: false));
    }

    private static bool IsPublishedBy(DataNode record, string user, bool absentIs) =>
        record.IsEmpty ? absentIs : record.GetChild(RecordFields.Publisher).LeafValue as string == user;
}
