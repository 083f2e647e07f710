using System.Text.Json.Nodes;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Backend.Content;

/// <summary>
/// The content's values sorted by what they are, from the database paths they are written to:
/// playset details, card entries, glossaries and store listings by playset, and the rules. A
/// playset's cards may come as one list or card by card, and the store listing as one object or
/// playset by playset, so that a playset can be written, and imported, in files of its own.
/// </summary>
internal sealed class ContentCatalogue
{
    public Dictionary<string, CatalogueEntry> Details { get; } = new(StringComparer.Ordinal);

    /// <summary>Each playset's card entries by card position.</summary>
    public Dictionary<string, SortedDictionary<int, CatalogueEntry>> Cards { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, CatalogueEntry> Keywords { get; } = new(StringComparer.Ordinal);

    /// <summary>The store listing, playset by playset.</summary>
    public Dictionary<string, CatalogueEntry> Listings { get; } = new(StringComparer.Ordinal);

    public CatalogueEntry? Rules { get; private set; }

    /// <summary>Every playset UID that any of details, cards, glossary or listing names, in first-seen order.</summary>
    public IEnumerable<string> PlaysetUIDs =>
        Details.Keys.Concat(Cards.Keys).Concat(Keywords.Keys).Concat(Listings.Keys).Distinct(StringComparer.Ordinal);

    public static ContentCatalogue Sort(IEnumerable<ContentDocument> documents, List<ContentProblem> all)
    {
        var catalogue = new ContentCatalogue();
        foreach (var document in documents)
        {
            var problems = new ProblemList(all, document.File);
            foreach (var entry in document.Entries)
            {
                catalogue.Add(new CatalogueEntry(document.File, entry.Value), entry.Path, problems);
            }
        }
        return catalogue;
    }

    private void Add(CatalogueEntry entry, string text, ProblemList problems)
    {
        DatabasePath path;
        try
        {
            path = DatabasePath.Parse(text);
            JsonCodec.Decode(entry.Value?.ToJsonString() ?? "null", path);
        }
        catch (DatabaseException e)
        {
            problems.Add(text, $"the database would refuse this: {e.Message}");
            return;
        }
        var keys = path.Keys;
        var normal = path.ToString();
        switch (keys.Count)
        {
            case 3 when normal == TreeNodes.EditionRules:
                Claim(Rules is null, text, problems);
                Rules ??= entry;
                break;
            case 2 when normal == TreeNodes.StoreListing:
                AddListing(entry, text, problems);
                break;
            case 3 when normal.StartsWith(TreeNodes.StoreListing + "/", StringComparison.Ordinal):
                Claim(Listings.TryAdd(keys[2], entry), text, problems);
                break;
            case 3 when normal.StartsWith(TreeNodes.PlaysetDetails + "/", StringComparison.Ordinal):
                Claim(Details.TryAdd(keys[2], entry), text, problems);
                break;
            case 2 when keys[0] == TreeNodes.PlaysetKeywords:
                Claim(Keywords.TryAdd(keys[1], entry), text, problems);
                break;
            case 2 when keys[0] == TreeNodes.PlaysetCards:
                AddCardList(keys[1], entry, text, problems);
                break;
            case 3 when keys[0] == TreeNodes.PlaysetCards && JsonLists.IsPosition(keys[2], out var position):
                Claim(CardsOf(keys[1]).TryAdd(position, entry), text, problems);
                break;
            default:
                problems.Add(text, $"not a content path: content writes {TreeNodes.PlaysetDetails}/{{playset}}, {TreeNodes.PlaysetCards}/{{playset}}[/{{card number}}], "
                    + $"{TreeNodes.PlaysetKeywords}/{{playset}}, {TreeNodes.StoreListing}[/{{playset}}] and {TreeNodes.EditionRules}");
                break;
        }
    }

    private void AddListing(CatalogueEntry entry, string text, ProblemList problems)
    {
        if (JsonFields.Object(entry.Value, text, "the store listing", problems) is not { } listing)
        {
            return;
        }
        foreach (var (uid, flag) in listing)
        {
            Claim(Listings.TryAdd(uid, new CatalogueEntry(entry.File, flag)), $"{text}/{uid}", problems);
        }
    }

    private void AddCardList(string uid, CatalogueEntry entry, string text, ProblemList problems)
    {
        var cards = CardsOf(uid);
        var items = JsonLists.Read(entry.Value, text, problems) ?? [];
        for (var position = 0; position < items.Count; position++)
        {
            Claim(cards.TryAdd(position, new CatalogueEntry(entry.File, items[position])), $"{text}/{position}", problems);
        }
    }

    private SortedDictionary<int, CatalogueEntry> CardsOf(string uid)
    {
        if (!Cards.TryGetValue(uid, out var cards))
        {
            cards = [];
            Cards.Add(uid, cards);
        }
        return cards;
    }

    private static void Claim(bool added, string text, ProblemList problems)
    {
        if (!added)
        {
            problems.Add(text, "is written by more than one entry of the content");
        }
    }
}
