using System.Globalization;
using System.Text.Json.Nodes;

namespace Tavik.Backend.Content;

/// <summary>
/// Reads a list as content may write it: a JSON array, or an object keyed "0", "1", … with no gap.
/// The database stores both alike, as an object keyed by position.
/// </summary>
internal static class JsonLists
{
    /// <summary>The list's items in position order, or null after reporting why the node is not such a list.</summary>
    public static IReadOnlyList<JsonNode?>? Read(JsonNode? node, string where, ProblemList problems)
    {
        if (node is JsonArray array)
        {
            return [.. array];
        }
        if (node is not JsonObject list)
        {
            problems.Add(where, "must be a list: a JSON array, or an object keyed \"0\", \"1\", …");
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

    /// <summary>True when <paramref name="key"/> is a position written the way the database keys it: decimal, no sign, no leading zero.</summary>
    public static bool IsPosition(string key, out int position) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out position)
        && position.ToString(CultureInfo.InvariantCulture) == key;

    private static bool IsPositionBelow(string key, int count) => IsPosition(key, out var position) && position < count;
}
