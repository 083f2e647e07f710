using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Tavik.Engine.Device;

/// <summary>
/// Integers and texts by key, kept in a file of the data folder. Every change is saved at once and
/// atomically (a new file made durable, then moved over the old one), so a crash keeps either the old
/// or the new contents, never a mix.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly ILogger _log;

    public Preferences(string dataFolder, ILogger log)
    {
        _path = Path.Combine(dataFolder, FileName);
        _log = log;
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Save();
        }
    }

    private void Set(string key, JsonElement value)
    {
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            using var stream = File.OpenRead(_path);
            var stored = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(stream);
            foreach (var (key, value) in stored ?? [])
            {
                _values[key] = value.Clone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // Kept aside, not overwritten: the next save starts a fresh file.
            var aside = _path + ".unreadable";
            _log.LogWarning("Preferences file {Path} could not be read ({Reason}); kept as {Aside}.", _path, e.Message, aside);
            File.Move(_path, aside, overwrite: true);
        }
    }

    private void Save()
    {
        var temporary = _path + ".saving";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, _values, SerializerOptions);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, _path, overwrite: true);
    }

    private static readonly JsonSerializerOptions SerializerOptions = new() { WriteIndented = true };
}
