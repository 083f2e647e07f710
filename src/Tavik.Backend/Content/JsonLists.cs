using System.Globalization;
using System.Text.Json.Nodes;

namespace Tavik.Backend.Content;

/// <summary>Reads the stored form of a list: an object keyed "0", "1", … with no gap.</summary>
internal static class JsonLists
{
    /// <summary>The list's items in key order, or null after reporting why the node is not such a list.</summary>
    public static IReadOnlyList<JsonNode?>? Read(JsonNode? node, string where, ProblemList problems)
    {
        if (node is JsonArray)
        {
            problems.Add(where, "a list is stored as an object keyed \"0\", \"1\", …, not as a JSON array");
            return null;
        }
        if (node is not JsonObject list)
        {
            problems.Add(where, "must be a list (an object keyed \"0\", \"1\", …)");
            return null;
        }
        var items = new List<JsonNode?>();
        for (var index = 0; index < list.Count; index++)
        {
            var key = index.ToString(CultureInfo.InvariantCulture);
            if (!list.TryGetPropertyValue(key, out var item))
            {
                var stray = list.Select(pair => pair.Key).First(k => !IsPositionBelow(k, list.Count));
                problems.Add(where, $"list keys must run 0, 1, 2, … without a gap: \"{key}\" is missing and \"{stray}\" is out of place");
                return null;
            }
            items.Add(item);
        }
        return items;
    }

    private static bool IsPositionBelow(string key, int count) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var position)
        && position < count
        && position.ToString(CultureInfo.InvariantCulture) == key;
}
