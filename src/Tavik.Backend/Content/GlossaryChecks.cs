/*
 * Validates a playset's glossary and gathers the keyword titles, which can serve as the allowed
 * tags in QualityRules. Each entry goes through QualityChecks, and a glossary that is too small
 * still has its entries checked.
 */
using System.Text.Json.Nodes;
using Tavik.Backend.Rules;

namespace Tavik.Backend.Content;

/// <summary>Checks a playset's glossary: keywords in the quality shape, each title once.</summary>
internal static class GlossaryChecks
{
    public const int MinimumKeywords = 20;

    /// <summary>Checks the glossary and returns its keyword titles, compared without letter case.</summary>
    public static IReadOnlySet<string> Check(JsonNode? node, string playsetUID, ProblemList problems)
    {
        var titles = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var where = $"{TreeNodes.PlaysetKeywords}/{playsetUID}";
        var glossary = JsonFields.Object(node, where, "the glossary", problems);
        if (glossary is null)
        {
            // An empty set rather than null, so the caller can go on checking tags against it.
            return titles;
        }
        if (glossary.Count < MinimumKeywords)
        {
            problems.Add(where, $"the glossary holds {glossary.Count} keywords; a playset explains at least {MinimumKeywords} words of its setting");
        }
        // With no keywords allowed, a glossary entry's own tags can only be suit tags.
        var rules = new QualityRules(NeedsMechanic: false, QualityRules.NoKeywords);
        foreach (var (key, keyword) in glossary)
        {
            var title = QualityChecks.Check(keyword, $"keyword {key}", rules, problems);
            // Add returns false for a title already held, ignoring letter case: "Harbor" after
            // "harbor" is a duplicate.
            if (title is not null && !titles.Add(title))
            {
                problems.Add($"keyword {key}", $"the glossary already defines \"{title}\"");
            }
        }
        return titles;
    }
}
