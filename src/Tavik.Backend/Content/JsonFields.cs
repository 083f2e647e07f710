using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavik.Backend.Content;

/// <summary>Typed reads of the fields of a stored object, reporting what is wrong.</summary>
internal static class JsonFields
{
    /// <summary>The object, or null after reporting that <paramref name="node"/> is not one.</summary>
    public static JsonObject? Object(JsonNode? node, string where, string what, ProblemList problems)
    {
        if (node is JsonObject value)
        {
            return value;
        }
        problems.Add(where, node is null ? $"{what} is missing" : $"{what} must be a JSON object");
        return null;
    }

    /// <summary>Reports every key of <paramref name="value"/> that is not among <paramref name="known"/>.</summary>
    public static void OnlyKeys(JsonObject value, IReadOnlyCollection<string> known, string where, ProblemList problems)
    {
        foreach (var (key, _) in value)
        {
            if (!known.Contains(key))
            {
                problems.Add(where, $"unknown key \"{key}\" (expected {string.Join(", ", known)})");
            }
        }
    }

    /// <summary>A text field that must be present and not blank; null after reporting.</summary>
    public static string? RequiredText(JsonObject value, string key, string where, ProblemList problems)
    {
        if (!value.TryGetPropertyValue(key, out var node) || node is null)
        {
            problems.Add(where, $"{key} is missing");
            return null;
        }
        return Text(node, key, where, problems);
    }

    /// <summary>A text field that may be absent but is not blank when present; null when absent or after reporting.</summary>
    public static string? OptionalText(JsonObject value, string key, string where, ProblemList problems) =>
        value.TryGetPropertyValue(key, out var node) && node is not null ? Text(node, key, where, problems) : null;

    private static string? Text(JsonNode node, string key, string where, ProblemList problems)
    {
        if (node.GetValueKind() != JsonValueKind.String)
        {
            problems.Add(where, $"{key} must be text");
            return null;
        }
        var text = node.GetValue<string>();
        if (string.IsNullOrWhiteSpace(text))
        {
            problems.Add(where, $"{key} is empty");
            return null;
        }
        return text;
    }
}
