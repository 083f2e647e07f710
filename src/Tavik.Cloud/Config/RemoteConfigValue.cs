namespace Tavik.Cloud;

/// <summary>One configuration value as the client answers it: as text, or read as a boolean.</summary>
/// <param name="StringValue">The value as text: a fetched text as it is, other JSON values as their JSON text; empty when the key has no value.</param>
/// <param name="Source">Where the value came from.</param>
public readonly record struct RemoteConfigValue(string StringValue, RemoteConfigValueSource Source)
{
    /// <summary>True for "true", "1", "yes" and "on" in any case, around blanks; false otherwise.</summary>
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
}

/// <summary>Where a <see cref="RemoteConfigValue"/> came from.</summary>
public enum RemoteConfigValueSource
{
    /// <summary>Neither fetched nor a default: the empty text.</summary>
    None,

    /// <summary>The default the app installed.</summary>
    Default,

    /// <summary>A fetched value that was activated, in this run or an earlier one.</summary>
    Remote,
}
