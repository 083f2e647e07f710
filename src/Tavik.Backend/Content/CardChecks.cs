using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavik.Backend.Content;

/// <summary>Checks a playset's card entries: 22 cards in card-number order, each with every quality a card offers.</summary>
internal static class CardChecks
{
    private static readonly string[] Keys =
        ["PlaysetUID", "storyCard", "Title", "Details", .. CardField.All.Select(field => field.Name)];

    public static void Check(
        JsonNode? cards, string playsetUID, IReadOnlySet<string> keywords, QualityTitles titles, ProblemList problems)
    {
        var where = $"playsets_cards/{playsetUID}";
        var entries = JsonLists.Read(cards, where, problems);
        if (entries is null)
        {
            return;
        }
        if (entries.Count != StoryCards.Names.Count)
        {
            var missing = entries.Count < StoryCards.Names.Count ? $"; card {entries.Count} ({StoryCards.Names[entries.Count]}) is the first missing" : "";
            problems.Add(where, $"holds {entries.Count} cards; a playset has one per story card, {StoryCards.Names.Count}{missing}");
        }
        for (var number = 0; number < Math.Min(entries.Count, StoryCards.Names.Count); number++)
        {
            CheckCard(entries[number], number, playsetUID, keywords, titles, problems);
        }
    }

    private static void CheckCard(
        JsonNode? node, int number, string playsetUID, IReadOnlySet<string> keywords, QualityTitles titles, ProblemList problems)
    {
        var where = $"card {number} ({StoryCards.Names[number]})";
        var card = JsonFields.Object(node, where, "the card entry", problems);
        if (card is null)
        {
            return;
        }
        JsonFields.OnlyKeys(card, Keys, where, problems);
        JsonFields.RequiredText(card, "Title", where, problems);
        JsonFields.RequiredText(card, "Details", where, problems);
        var owner = JsonFields.RequiredText(card, "PlaysetUID", where, problems);
        if (owner is not null && owner != playsetUID)
        {
            problems.Add(where, $"PlaysetUID \"{owner}\" is not the playset it belongs to, \"{playsetUID}\"");
        }
        var expected = StoryCards.ValueOf(number);
        var storyCard = card["storyCard"];
        if (storyCard?.GetValueKind() != JsonValueKind.Number || !storyCard.AsValue().TryGetValue<long>(out var value) || value != expected)
        {
            problems.Add(where, $"storyCard must be {expected}, the value of the {StoryCards.Names[number]}, not {storyCard?.ToJsonString() ?? "missing"}");
        }
        foreach (var field in CardField.All)
        {
            CheckField(card[field.Name], field, $"{where}, {field.Name}", new QualityRules(field.HasMechanic, keywords), titles, problems);
        }
    }

    private static void CheckField(
        JsonNode? node, CardField field, string where, QualityRules rules, QualityTitles titles, ProblemList problems)
    {
        if (field.IsSingle)
        {
            ClaimTitle(QualityChecks.Check(node, where, rules, problems), where, titles, problems);
            return;
        }
        var qualities = JsonLists.Read(node, where, problems);
        if (qualities is null)
        {
            return;
        }
        if (qualities.Count != field.Count)
        {
            problems.Add(where, $"holds {qualities.Count} qualities; a card offers {field.Count}");
        }
        for (var index = 0; index < qualities.Count; index++)
        {
            var at = $"{where} {index}";
            ClaimTitle(QualityChecks.Check(qualities[index], at, rules, problems), at, titles, problems);
        }
    }

    private static void ClaimTitle(string? title, string where, QualityTitles titles, ProblemList problems)
    {
        if (title is not null)
        {
            titles.Claim(title, where, problems);
        }
    }
}
