using System.Text.Json;

/// <summary>
/// Texts, links and the allowed client versions, changeable without a release: the activated
/// fetched value of a key when there is one, else the default compiled into the app.
/// </summary>
public sealed partial class TavikRemoteConfig
{
    public readonly Dictionary<string, object> tavikDefaults = MakeDefaults();
    private readonly Dictionary<string, JsonElement> _activated = new(StringComparer.Ordinal);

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
