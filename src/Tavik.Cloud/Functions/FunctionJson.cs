using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavik.Cloud;

/// <summary>
/// Payloads and answers of functions as JSON: from the values the app puts in a dictionary (null,
/// texts, booleans, numbers, enumerations by name, dictionaries with text keys, lists) and back to
/// the values a database snapshot gives (null, string, bool, long, double, dictionaries, lists).
/// </summary>
internal static class FunctionJson
{
    private const int MaxDepth = 64;

    /// <summary>The JSON text of <paramref name="data"/>.</summary>
    /// <exception cref="ArgumentException">A value is of another kind, or the nesting is too deep.</exception>
    public static string Encode(IReadOnlyDictionary<string, object?> data) => ToNode(data, 0)!.ToJsonString();

    /// <summary>The dictionary that the JSON object <paramref name="json"/> holds.</summary>
    /// <exception cref="JsonException">The text is not a JSON object.</exception>
    public static IReadOnlyDictionary<string, object?> Decode(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.ValueKind == JsonValueKind.Object
            ? (IReadOnlyDictionary<string, object?>)ToObject(document.RootElement)!
            : throw new JsonException("A function's answer must be a JSON object.");
    }

    private static JsonNode? ToNode(object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new ArgumentException($"A function payload may nest at most {MaxDepth} levels.");
        }
        return value switch
        {
            null => null,
            string text => JsonValue.Create(text),
            bool flag => JsonValue.Create(flag),
            Enum named => JsonValue.Create(named.ToString()),
            int or long or short or sbyte or byte or ushort or uint => JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
            ulong number => JsonValue.Create(number),
            float or double or decimal => Finite(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
            JsonElement element => JsonNode.Parse(element.GetRawText()),
            JsonNode node => node.DeepClone(),
            IDictionary dictionary => ObjectOf(dictionary, depth),
            IEnumerable<KeyValuePair<string, object?>> pairs => ObjectOf(pairs, depth),
            IEnumerable list => new JsonArray([.. list.Cast<object?>().Select(item => ToNode(item, depth + 1))]),
            _ => throw new ArgumentException($"A function payload cannot carry a value of type {value.GetType().Name}."),
        };
    }

    private static JsonValue Finite(double number) => double.IsFinite(number)
        ? JsonValue.Create(number)
        : throw new ArgumentException("A function payload cannot carry NaN or infinity.");

    private static JsonObject ObjectOf(IDictionary dictionary, int depth)
    {
        var result = new JsonObject();
        foreach (DictionaryEntry entry in dictionary)
        {
            result[entry.Key as string ?? throw new ArgumentException("A function payload's dictionaries have text keys.")] = ToNode(entry.Value, depth + 1);
        }
        return result;
    }

    private static JsonObject ObjectOf(IEnumerable<KeyValuePair<string, object?>> pairs, int depth)
    {
        var result = new JsonObject();
        foreach (var (key, value) in pairs)
        {
            result[key] = ToNode(value, depth + 1);
        }
        return result;
    }

    private static object? ToObject(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(property => property.Name, property => ToObject(property.Value), StringComparer.Ordinal),
        JsonValueKind.Array => element.EnumerateArray().Select(ToObject).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => element.TryGetInt64(out var integer) ? (object)integer : element.GetDouble(),
        _ => null,
    };
}
