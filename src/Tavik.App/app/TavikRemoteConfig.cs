using System.Text.Json;

/// <summary>
/// Texts, links and the allowed client versions, changeable without a release: the activated
/// fetched value of a key when there is one, else the default compiled into the app.
/// </summary>
public sealed partial class TavikRemoteConfig
{
    public readonly Dictionary<string, object> tavikDefaults = MakeDefaults();
    private readonly Dictionary<string, JsonElement> _activated = new(StringComparer.Ordinal);

    /// <summary>How old a cached fetch may be: none in development builds, so every start fetches.</summary>
    public static readonly TimeSpan CacheExpiry = BuildSettings.Development ? TimeSpan.Zero : TimeSpan.FromHours(1);

    /// <summary>
    /// Installs the defaults and starts the fetch. When it ends, whatever its outcome, on the calling
    /// (main) thread, the fetched values are activated and the client is validated.
    /// </summary>
    public TavikRemoteConfig(RemoteConfigFetch? fetch)
    {
        StartFetch(fetch).Then((bool success, IReadOnlyDictionary<string, JsonElement>? values) =>
        {
            if (success && values is not null)
                Activate(values);
            if (TavikApplication.Instance is { } app && !app.ValidateClient())
                app.ShowMustUpdate();
        });
    }

    private static Task<IReadOnlyDictionary<string, JsonElement>> StartFetch(RemoteConfigFetch? fetch)
    {
        try
        {
            return fetch?.Invoke(CacheExpiry) ?? throw new InvalidOperationException("No remote configuration service is installed.");
        }
        catch (Exception e)
        {
            return Task.FromException<IReadOnlyDictionary<string, JsonElement>>(e);
        }
    }

    /// <summary>The key's value as text, with every doubled backslash made single; empty for an unknown key.</summary>
    public string StringForKey(string remoteConfigString) => ValueForKey(remoteConfigString).AsString().Replace(@"\\", @"\", StringComparison.Ordinal);

    /// <summary>The key's value, readable as text or as a boolean.</summary>
    public ConfigValue ValueForKey(string remoteConfigString)
    {
        if (_activated.TryGetValue(remoteConfigString, out var fetched))
            return new ConfigValue(fetched.ValueKind == JsonValueKind.String ? fetched.GetString()! : fetched.GetRawText());
        return tavikDefaults.TryGetValue(remoteConfigString, out var value)
            ? new ConfigValue(value is bool flag ? (flag ? "true" : "false") : (string)value)
            : new ConfigValue("");
    }

    /// <summary>Makes fetched values current, over the defaults; keys the fetch did not name keep theirs.</summary>
    public void Activate(IReadOnlyDictionary<string, JsonElement> fetched)
    {
        foreach (var (key, value) in fetched)
            _activated[key] = value.Clone();
    }
}

/// <summary>One configuration value, read as text or as a boolean.</summary>
public readonly record struct ConfigValue(string StringValue)
{
    public string AsString() => StringValue;

    /// <summary>True for "true", "1", "yes" and "on" in any case; false otherwise.</summary>
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
}
