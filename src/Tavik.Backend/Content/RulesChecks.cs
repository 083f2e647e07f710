/*
 * Validates the edition's rules by reading them as a gapless list through JsonLists, then passing
 * each entry to QualityChecks with no mechanic required and no keywords allowed as tags.
 */
using System.Text.Json.Nodes;
using Tavik.Backend.Rules;

namespace Tavik.Backend.Content;

/// <summary>Checks the rules: a list of entries in the quality shape, positions 0, 1, 2, … without a gap.</summary>
internal static class RulesChecks
{
    public const int MinimumEntries = 20;
    public const int MaximumEntries = 40;

    public static void Check(JsonNode? node, ProblemList problems)
    {
        var entries = JsonLists.Read(node, TreeNodes.EditionRules, problems);
        if (entries is null)
        {
            return;
        }
        // Both bounds are allowed, so 20 and 40 entries pass while 19 and 41 are reported; the
        // entries are checked either way.
        if (entries.Count is < MinimumEntries or > MaximumEntries)
        {
            problems.Add(TreeNodes.EditionRules, $"the rules hold {entries.Count} entries; they explain play in {MinimumEntries} to {MaximumEntries}");
        }
        var rules = new QualityRules(NeedsMechanic: false, QualityRules.NoKeywords);
        for (var position = 0; position < entries.Count; position++)
        {
            QualityChecks.Check(entries[position], $"rule {position}", rules, problems);
        }
    }
}
