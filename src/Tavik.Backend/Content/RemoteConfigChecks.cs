using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavik.Backend.Content;

/// <summary>
/// Checks the remote configuration values: the app's keys, each with a value of its kind. A link
/// may be left out: the app then opens the backend's own page for it.
/// </summary>
internal static class RemoteConfigChecks
{
    public static void Check(JsonObject config, ProblemList problems)
    {
        JsonFields.OnlyKeys(config, RemoteConfigKeys.All, "", problems);
        foreach (var key in RemoteConfigKeys.All)
        {
            if (key == RemoteConfigKeys.PurchaseDisplayAlert)
            {
                if (config[key]?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                {
                    problems.Add(key, "must be true or false");
                }
                continue;
            }
            if (RemoteConfigKeys.Links.Contains(key) && !config.ContainsKey(key))
            {
                continue;
            }
            var text = JsonFields.RequiredText(config, key, key, problems);
            if (text is not null && RemoteConfigKeys.Links.Contains(key)
                && !(Uri.TryCreate(text, UriKind.Absolute, out var link) && link.Scheme is "https" or "http"))
            {
                problems.Add(key, $"\"{text}\" is not a web address");
            }
            if (text is not null && key == RemoteConfigKeys.AllowedClients
                && !text.Split(',').Select(client => client.Trim()).Contains(RemoteConfigKeys.CurrentClient))
            {
                problems.Add(key, $"does not admit the current client {RemoteConfigKeys.CurrentClient}, which would be told to update");
            }
        }
    }
}
