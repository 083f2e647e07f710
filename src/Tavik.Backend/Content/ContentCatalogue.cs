using System.Text.Json.Nodes;
using Tavik.Cloud;

namespace Tavik.Backend.Content;

/// <summary>
/// The content's values sorted by what they are, from the database paths they are written to:
/// playset details, card entries and glossaries by playset, the store listing and the rules.
/// </summary>
internal sealed class ContentCatalogue
{
    public const string PlaysetsNode = "playsets/en_us";
    public const string CardsNode = "playsets_cards";
    public const string KeywordsNode = "playsets_keywords";
    public const string StoreNode = "store_playsets/en_us";
    public const string RulesNode = "tavik_rules/en_us/2019_1";

    private readonly Dictionary<string, CatalogueEntry> _nodes = new(StringComparer.Ordinal);

    public Dictionary<string, CatalogueEntry> Details { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, CatalogueEntry> Cards { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, CatalogueEntry> Keywords { get; } = new(StringComparer.Ordinal);

    public CatalogueEntry? Store => _nodes.GetValueOrDefault(StoreNode);

    public CatalogueEntry? Rules => _nodes.GetValueOrDefault(RulesNode);

    /// <summary>Every playset UID that any of details, cards or glossary names, in first-seen order.</summary>
    public IEnumerable<string> PlaysetUIDs => Details.Keys.Concat(Cards.Keys).Concat(Keywords.Keys).Distinct(StringComparer.Ordinal);

    public static ContentCatalogue Sort(IEnumerable<ContentDocument> documents, List<ContentProblem> all)
    {
        var catalogue = new ContentCatalogue();
        foreach (var document in documents)
        {
            var problems = new ProblemList(all, document.File);
            foreach (var entry in document.Entries)
            {
                catalogue.Add(document.File, entry, problems);
            }
        }
        return catalogue;
    }

    private void Add(string file, ContentEntry entry, ProblemList problems)
    {
        DatabasePath path;
        try
        {
            path = DatabasePath.Parse(entry.Path);
            JsonCodec.Decode(entry.Value?.ToJsonString() ?? "null", path);
        }
        catch (DatabaseException e)
        {
            problems.Add(entry.Path, $"the database would refuse this: {e.Message}");
            return;
        }
        if (SlotOf(path) is not var (table, key))
        {
            problems.Add(entry.Path, $"not a content path: content writes {PlaysetsNode}/{{playset}}, {CardsNode}/{{playset}}, {KeywordsNode}/{{playset}}, {StoreNode} and {RulesNode}");
        }
        else if (!table.TryAdd(key, new CatalogueEntry(file, entry.Value)))
        {
            problems.Add(entry.Path, "is written by more than one entry of the content");
        }
    }

    private (Dictionary<string, CatalogueEntry> Table, string Key)? SlotOf(DatabasePath path)
    {
        var keys = path.Keys;
        var text = path.ToString();
        return text switch
        {
            StoreNode or RulesNode => (_nodes, text),
            _ when keys.Count == 3 && text.StartsWith(PlaysetsNode + "/", StringComparison.Ordinal) => (Details, keys[2]),
            _ when keys.Count == 2 && keys[0] == CardsNode => (Cards, keys[1]),
            _ when keys.Count == 2 && keys[0] == KeywordsNode => (Keywords, keys[1]),
            _ => null,
        };
    }
}
