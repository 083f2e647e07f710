using System.Text.Json.Nodes;

namespace Tavik.Backend.Content;

/// <summary>Checks a playset's glossary: keywords in the quality shape, each title once.</summary>
internal static class GlossaryChecks
{
    /// <summary>Checks the glossary and returns its keyword titles, compared without letter case.</summary>
    public static IReadOnlySet<string> Check(JsonNode? node, string playsetUID, ProblemList problems)
    {
        var titles = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var where = $"{ContentCatalogue.KeywordsNode}/{playsetUID}";
        var glossary = JsonFields.Object(node, where, "the glossary", problems);
        if (glossary is null)
        {
            return titles;
        }
        if (glossary.Count == 0)
        {
            problems.Add(where, "the glossary has no keywords");
        }
        var rules = new QualityRules(NeedsMechanic: false, QualityRules.NoKeywords);
        foreach (var (key, keyword) in glossary)
        {
            var title = QualityChecks.Check(keyword, $"keyword {key}", rules, problems);
            if (title is not null && !titles.Add(title))
            {
                problems.Add($"keyword {key}", $"the glossary already defines \"{title}\"");
            }
        }
        return titles;
    }
}
