using System.Text.Json.Nodes;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Backend.Content;

/// <summary>
/// The content a deployment's tree holds, as one document whose entries are as fine as content
/// files write them: each playset's details, glossary and listing, each card on its own, the rules.
/// </summary>
internal static class DeployedContent
{
    public const string File = "(deployment)";

    public static ContentDocument Read(DataNode root)
    {
        var entries = new List<ContentEntry>();
        AddChildren(Node(root, TreeNodes.PlaysetDetails), TreeNodes.PlaysetDetails, entries);
        foreach (var (playset, cards) in Node(root, TreeNodes.PlaysetCards).Children)
        {
            AddChildren(cards, $"{TreeNodes.PlaysetCards}/{playset}", entries);
        }
        AddChildren(Node(root, TreeNodes.PlaysetKeywords), TreeNodes.PlaysetKeywords, entries);
        AddChildren(Node(root, TreeNodes.StoreListing), TreeNodes.StoreListing, entries);
        var rules = Node(root, TreeNodes.EditionRules);
        if (!rules.IsEmpty)
        {
            entries.Add(Entry(TreeNodes.EditionRules, rules));
        }
        return new ContentDocument(File, entries);
    }

    private static DataNode Node(DataNode root, string path) => root.GetNode(DatabasePath.Parse(path));

    private static void AddChildren(DataNode node, string path, List<ContentEntry> entries)
    {
        foreach (var (key, child) in node.Children)
        {
            entries.Add(Entry($"{path}/{key}", child));
        }
    }

    private static ContentEntry Entry(string path, DataNode value) => new(path, JsonNode.Parse(JsonCodec.Encode(value)));
}
