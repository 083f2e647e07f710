/*
 * Collects problems in one list instead of stopping at the first: read problems, then those of
 * sorting entries into the catalogue, then playset, store, rules and configuration checks.
 * ContentBundle and ContentImport refuse the content unless the list comes back empty.
 */
using Tavik.Backend.Rules;

namespace Tavik.Backend.Content;

/// <summary>The checks a content folder passes before any of it is written.</summary>
public static class ContentValidator
{
    /// <summary>Every problem of <paramref name="source"/>, in file order; empty when it may be loaded.</summary>
    public static IReadOnlyList<ContentProblem> Validate(ContentSource source)
    {
        var all = new List<ContentProblem>(source.ReadProblems);
        var catalogue = ContentCatalogue.Sort(source.Documents, all);
        // Shared by the card checks of all playsets, so it must outlive one pass of the loop.
        var titles = new QualityTitles();
        foreach (var uid in catalogue.PlaysetUIDs)
        {
            // Comes before the cards, whose checks need the keywords.
            var keywords = catalogue.Keywords.TryGetValue(uid, out var glossary)
                ? GlossaryChecks.Check(glossary.Value, uid, new ProblemList(all, glossary.File))
                : QualityRules.NoKeywords;
            if (catalogue.Details.TryGetValue(uid, out var details))
            {
                DetailsChecks.Check(details.Value, uid, source.StorageFiles, new ProblemList(all, details.File));
            }
            if (catalogue.Cards.TryGetValue(uid, out var cards))
            {
                CardChecks.Check(cards, uid, keywords, titles, all);
            }
        }
        StoreChecks.Check(catalogue, all);
        if (catalogue.Rules is { } rules)
        {
            RulesChecks.Check(rules.Value, new ProblemList(all, rules.File));
        }
        else
        {
            all.Add(new ContentProblem("", TreeNodes.EditionRules, "the rules are missing"));
        }
        // Null when reading already reported the file, or when an import's source, which carries
        // no configuration, is checked.
        if (source.RemoteConfig is { } config)
        {
            RemoteConfigChecks.Check(config, new ProblemList(all, ContentSource.RemoteConfigFile));
        }
        return all;
    }
}
