using System.Text.Json;
using System.Text.Json.Nodes;
using Tavik.Backend.Content;
using Tavik.Backend.Services;
using Tavik.Cloud;

namespace Tavik.Backend.Config;

/// <summary>
/// The configuration values the backend serves: one JSON object of keys to texts, booleans or
/// numbers, in the data folder's configuration file, which first-start seeding writes and an
/// operator's import replaces as a whole. The file is read again whenever it has changed.
/// Thread-safe; it also serves as the embedded backend's <see cref="IRemoteConfigSource"/>.
/// </summary>
public sealed class RemoteConfigStore : IRemoteConfigSource
{
    private readonly Lock _lock = new();
    private readonly string _path;
    private (DateTime Written, long Length, string Json)? _read;

    private RemoteConfigStore(string path) => _path = path;

    /// <summary>The values kept in <paramref name="dataFolder"/>; none while it has no configuration file.</summary>
    public static RemoteConfigStore Open(string dataFolder) => new(BackendDataFiles.RemoteConfigPath(dataFolder));

    /// <summary>The values as one compact JSON object.</summary>
    /// <exception cref="InvalidDataException">The file holds no valid set of values.</exception>
    public string ReadJson()
    {
        lock (_lock)
        {
            var file = new FileInfo(_path);
            if (!file.Exists)
            {
                return "{}";
            }
            if (_read is { } read && read.Written == file.LastWriteTimeUtc && read.Length == file.Length)
            {
                return read.Json;
            }
            try
            {
                var json = Checked(File.ReadAllText(_path));
                _read = (file.LastWriteTimeUtc, file.Length, json);
                return json;
            }
            catch (FormatException e)
            {
                throw new InvalidDataException($"The configuration file {_path} is not valid: {e.Message}", e);
            }
        }
    }

    /// <summary>Replaces every value with those of <paramref name="json"/>, kept before this returns.</summary>
    /// <exception cref="FormatException">The text is not one JSON object of texts, booleans and numbers; nothing changes.</exception>
    public void Import(string json)
    {
        var compact = Checked(json);
        lock (_lock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temporary = _path + ".import";
            File.WriteAllText(temporary, compact);
            File.Move(temporary, _path, overwrite: true);
            _read = null;
        }
    }

    /// <inheritdoc/>
    public Task<IReadOnlyDictionary<string, JsonElement>> FetchAsync(CancellationToken cancellationToken = default) =>
        Task.Run<IReadOnlyDictionary<string, JsonElement>>(() =>
        {
            try
            {
                return JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(ReadJson())!;
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new RemoteConfigException("The backend's configuration cannot be read.", e);
            }
        }, cancellationToken);

    private static string Checked(string json)
    {
        JsonNode? root;
        try
        {
            JsonInput.CheckStrings(json);
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON: {e.Message}", e);
        }
        if (root is not JsonObject values)
        {
            throw new FormatException("the configuration must be one JSON object of keys to values");
        }
        foreach (var (key, value) in values)
        {
            if (value?.GetValueKind() is not (JsonValueKind.String or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number))
            {
                throw new FormatException($"the value of \"{key}\" is not a text, a boolean or a number");
            }
        }
        return values.ToJsonString();
    }
}
