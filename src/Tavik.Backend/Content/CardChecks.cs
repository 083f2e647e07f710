/*
 * Validates the card entries of one playset and gathers what is wrong in the caller's list instead
 * of stopping at the first fault. Check looks for gaps in the card numbers, then takes each known
 * card through CheckCard, CheckField and Claim, from the entry down to a single quality. Titles
 * and backstory suits are collected across the cards on the way, so the suit shares are judged
 * last.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavik.Backend.Rules;

namespace Tavik.Backend.Content;

/// <summary>Checks a playset's card entries: one per story card at its card number, each with every quality a card offers.</summary>
internal static class CardChecks
{
    /// <summary>
    /// Built from CardField.All, which also drives the loop in CheckCard, so a field added there is
    /// both allowed and checked.
    /// </summary>
    private static readonly string[] Keys =
        ["PlaysetUID", "storyCard", "Title", "Details", .. CardField.All.Select(field => field.Name)];

    public static void Check(
        SortedDictionary<int, CatalogueEntry> cards, string playsetUID, IReadOnlySet<string> keywords, QualityTitles titles, List<ContentProblem> all)
    {
        var where = $"{TreeNodes.PlaysetCards}/{playsetUID}";
        var count = StoryCards.Names.Count;
        var missing = Enumerable.Range(0, count).Where(number => !cards.ContainsKey(number)).ToList();
        if (missing.Count > 0)
        {
            // A missing card has no file to blame, so the gap is put on the file of the
            // lowest-numbered entry, or on "" when there are no cards.
            var file = cards.Values.FirstOrDefault()?.File ?? "";
            // Entries numbered past the last story card are left out of the tally: with 0, 1 and
            // one too high, it says 2.
            all.Add(new ContentProblem(file, where, $"holds {cards.Count(pair => pair.Key < count)} of the {count} cards; missing: "
                + string.Join(", ", missing.Select(number => $"{number} ({StoryCards.Names[number]})"))));
        }
        var backstories = new BackstorySuits();
        foreach (var (number, entry) in cards)
        {
            var problems = new ProblemList(all, entry.File);
            // Skipping here keeps the name lookup in CheckCard within range and such an entry's
            // backstories out of the suit count.
            if (number >= count)
            {
                problems.Add($"{where}/{number}", $"there is no story card {number}: card numbers run 0 ({StoryCards.Names[0]}) to {count - 1} ({StoryCards.Names[^1]})");
                continue;
            }
            // The context is new for each card but wraps the same objects, so claimed titles and
            // suit counts add up over the playset.
            CheckCard(entry.Value, number, playsetUID, new QualityContext(keywords, titles, backstories), problems);
        }
        backstories.Check(where, new ProblemList(all, cards.Values.FirstOrDefault()?.File ?? ""));
    }

    private static void CheckCard(JsonNode? node, int number, string playsetUID, QualityContext context, ProblemList problems)
    {
        var name = StoryCards.Names[number];
        var where = $"card {number} ({name})";
        var card = JsonFields.Object(node, where, "the card entry", problems);
        if (card is null)
        {
            return;
        }
        JsonFields.OnlyKeys(card, Keys, where, problems);
        var title = JsonFields.RequiredText(card, "Title", where, problems);
        if (title is not null && !title.Contains(name, StringComparison.OrdinalIgnoreCase))
        {
            problems.Add(where, $"the title \"{title}\" does not name its card, the {name}");
        }
        JsonFields.RequiredText(card, "Details", where, problems);
        var owner = JsonFields.RequiredText(card, "PlaysetUID", where, problems);
        if (owner is not null && owner != playsetUID)
        {
            problems.Add(where, $"PlaysetUID \"{owner}\" is not the playset it belongs to, \"{playsetUID}\"");
        }
        var expected = StoryCards.ValueOf(number);
        var storyCard = card["storyCard"];
        // The kind is tested first because AsValue throws on an object or array; a fraction such
        // as 2.5 then fails the read as long.
        if (storyCard?.GetValueKind() != JsonValueKind.Number || !storyCard.AsValue().TryGetValue<long>(out var value) || value != expected)
        {
            problems.Add(where, $"storyCard must be {expected}, the value of the {name}, not {storyCard?.ToJsonString() ?? "missing"}");
        }
        foreach (var field in CardField.All)
        {
            CheckField(card[field.Name], field, $"{where}, {field.Name}", context, problems);
        }
    }

    private static void CheckField(JsonNode? node, CardField field, string where, QualityContext context, ProblemList problems)
    {
        var rules = new QualityRules(field.HasMechanic, context.Keywords);
        if (field.IsSingle)
        {
            // The quality is checked before Claim runs, as its title is an argument of the call.
            Claim(node, QualityChecks.Check(node, where, rules, problems), where, field, context, problems);
            return;
        }
        var qualities = JsonLists.Read(node, where, problems);
        if (qualities is null)
        {
            return;
        }
        // A wrong count is reported, yet the qualities that are there are still checked.
        if (qualities.Count != field.Count)
        {
            problems.Add(where, $"holds {qualities.Count} qualities; a card offers {field.Count}");
        }
        for (var index = 0; index < qualities.Count; index++)
        {
            var at = $"{where} {index}";
            Claim(qualities[index], QualityChecks.Check(qualities[index], at, rules, problems), at, field, context, problems);
        }
    }

    private static void Claim(JsonNode? quality, string? title, string where, CardField field, QualityContext context, ProblemList problems)
    {
        // Without a title the quality claims nothing and, if a backstory, is missing from the suit
        // shares too.
        if (title is null)
        {
            return;
        }
        context.Titles.Claim(title, where, problems);
        // Must match the field's name in CardField: with no backstory counted, the final suit
        // check returns without a word.
        if (field.Name == "Backstories")
        {
            context.Backstories.Count(quality);
        }
    }

    private sealed record QualityContext(IReadOnlySet<string> Keywords, QualityTitles Titles, BackstorySuits Backstories);
}
