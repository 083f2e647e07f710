using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Tavik.Backend.Content;
using Tavik.Backend.Postgres;
using Tavik.Backend.Services;
using Tavik.Cloud;

namespace Tavik.Backend.Config;

/// <summary>
/// The configuration values the backend serves: one JSON object of keys to texts, booleans or
/// numbers, which first-start seeding writes and an operator's import replaces as a whole. They
/// are kept in the data folder's configuration file, read again whenever it has changed, or in
/// the backend's PostgreSQL database, read at every request so every node serves the same.
/// Thread-safe; it also serves as the embedded backend's <see cref="IRemoteConfigSource"/>.
/// </summary>
public sealed class RemoteConfigStore : IRemoteConfigSource
{
    private readonly Lock _lock = new();
    private readonly string _path;
    private readonly PostgresDatabase? _database;
    private (DateTime Written, long Length, string Json)? _read;

    private RemoteConfigStore(string path, PostgresDatabase? database)
    {
        _path = path;
        _database = database;
    }

    /// <summary>The values kept in <paramref name="dataFolder"/>; none while it has no configuration file.</summary>
    public static RemoteConfigStore Open(string dataFolder) => new(BackendDataFiles.RemoteConfigPath(dataFolder), null);

    /// <summary>The values kept in the backend's PostgreSQL database; none until some are imported.</summary>
    public static RemoteConfigStore Open(PostgresDatabase database) => new("", database ?? throw new ArgumentNullException(nameof(database)));

    /// <summary>The values as one compact JSON object.</summary>
    /// <exception cref="InvalidDataException">The file or the database holds no valid set of values.</exception>
    /// <exception cref="IOException">The database cannot be read.</exception>
    public string ReadJson()
    {
        if (_database is not null)
        {
            var stored = Shared(connection =>
            {
                using var select = new NpgsqlCommand("SELECT json FROM remote_config", connection);
                return select.ExecuteScalar() as string ?? "{}";
            });
            try
            {
                return Checked(stored);
            }
            catch (FormatException e)
            {
                throw new InvalidDataException($"The configuration in the database is not valid: {e.Message}", e);
            }
        }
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
    /// <exception cref="IOException">The database cannot be written; nothing changes.</exception>
    public void Import(string json)
    {
        var compact = Checked(json);
        if (_database is not null)
        {
            Shared(connection =>
            {
                using var upsert = new NpgsqlCommand("INSERT INTO remote_config (json) VALUES ($1) ON CONFLICT (id) DO UPDATE SET json = excluded.json", connection);
                upsert.Parameters.Add(new NpgsqlParameter { Value = compact });
                return upsert.ExecuteNonQuery();
            });
            return;
        }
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

    private T Shared<T>(Func<NpgsqlConnection, T> body)
    {
        try
        {
            using var connection = _database!.Open();
            return body(connection);
        }
        catch (NpgsqlException e)
        {
            throw new IOException($"The configuration in the database cannot be reached: {e.Message}", e);
        }
    }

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
