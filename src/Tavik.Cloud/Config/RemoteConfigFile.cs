using System.Text.Json;

namespace Tavik.Cloud;

/// <summary>
/// What the configuration client keeps on the device between runs: the last fetched values with
/// their fetch time, and the values activated last. A file that cannot be read counts as none.
/// </summary>
internal sealed class RemoteConfigFile(string dataFolder)
{
    /// <summary>The name of the file in the data folder.</summary>
    public const string FileName = "remote-config.json";

    private readonly string _path = Path.Combine(dataFolder, FileName);

    public RemoteConfigState Read()
    {
        try
        {
            if (File.Exists(_path) && JsonSerializer.Deserialize<RemoteConfigState>(File.ReadAllText(_path)) is { Active: not null } state)
            {
                return state;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
        }
        return RemoteConfigState.Empty;
    }

    /// <summary>Replaces the file through a temporary one, so a reader finds the old state or the new.</summary>
    public void Write(RemoteConfigState state) => PrivateFile.Replace(_path, stream => JsonSerializer.Serialize(stream, state));
}

/// <summary>The configuration client's state; every dictionary is a copy no one changes.</summary>
internal sealed record RemoteConfigState(DateTimeOffset? FetchedAt, Dictionary<string, JsonElement>? Fetched, Dictionary<string, JsonElement> Active)
{
    public static RemoteConfigState Empty { get; } = new(null, null, []);
}
