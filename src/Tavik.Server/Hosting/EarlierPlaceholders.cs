using System.Text.Json;
using System.Text.Json.Nodes;
using Tavik.Backend.Config;

namespace Tavik.Server;

/// <summary>
/// The stand-in links the bundled configuration held before the backend served pages of its own.
/// A data folder seeded then still serves them, and they lead nowhere: at start they are dropped,
/// so the app opens the backend's pages instead, and the purchase question that named them is
/// replaced. Only those exact values go; a value an operator set stays.
/// </summary>
internal static class EarlierPlaceholders
{
    private static readonly Dictionary<string, string> Links = new(StringComparer.Ordinal)
    {
        ["purchase_url"] = "https://tavik.example/shop",
        ["rules_pdf_url"] = "https://tavik.example/rules/tavik-rulebook.pdf",
        ["discord_url"] = "https://tavik.example/community",
        ["videos_url"] = "https://tavik.example/videos",
        ["ios_app_url"] = "https://tavik.example/app/ios",
        ["android_app_url"] = "https://tavik.example/app/android",
    };

    private const string QuestionKey = "purchase_alert_title";
    private const string EarlierQuestion = "Would you like to go to tavik.example to purchase a copy?";
    private const string Question = "Would you like to see where to get a copy of Tavik?";

    /// <summary>Drops the stand-ins from <paramref name="config"/>; true when there were any.</summary>
    /// <exception cref="IOException">The configuration could not be written again.</exception>
    public static bool Drop(RemoteConfigStore config)
    {
        JsonObject values;
        try
        {
            values = JsonNode.Parse(config.ReadJson())!.AsObject();
        }
        catch (InvalidDataException)
        {
            // A file that cannot be read is the operator's to mend; the configuration answers 503 meanwhile.
            return false;
        }
        var stale = Links.Where(link => Is(values, link.Key, link.Value)).Select(link => link.Key).ToList();
        var staleQuestion = Is(values, QuestionKey, EarlierQuestion);
        if (stale.Count == 0 && !staleQuestion)
        {
            return false;
        }
        foreach (var key in stale)
        {
            values.Remove(key);
        }
        if (staleQuestion)
        {
            values[QuestionKey] = Question;
        }
        config.Import(values.ToJsonString());
        return true;
    }

    private static bool Is(JsonObject values, string key, string value) =>
        values[key] is JsonValue text && text.GetValueKind() == JsonValueKind.String && text.GetValue<string>() == value;
}
