using Npgsql;
using Tavik.Backend.Postgres;

namespace Tavik.Backend.Auth;

/// <summary>
/// The key that signs access tokens: the setting every node of a deployment shares when one is
/// given; else the one kept where the backend keeps its state, made at its first start: private
/// in the data folder, or in the PostgreSQL database, where every node finds the same.
/// </summary>
internal static class SigningKey
{
    /// <summary>The name of the key file in the data folder.</summary>
    public const string FileName = "auth-signing.key";

    private const int MinBytes = 32;

    /// <summary>The key of <paramref name="setting"/> (base64) when given, else the one kept in <paramref name="database"/> or the data folder, made when there is none.</summary>
    /// <exception cref="InvalidDataException">The setting or the kept key is not base64 of at least 256 bits.</exception>
    public static byte[] Resolve(string? setting, string dataFolder, PostgresDatabase? database)
    {
        if (setting is not null)
        {
            return Decode(setting, "The signing key setting");
        }
        return database is null ? LoadOrCreate(dataFolder) : LoadOrCreate(database);
    }

    /// <summary>Reads the key, or makes and stores a new one when the folder has none.</summary>
    private static byte[] LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            PrivateFile.Restrict(path);
            return Decode(File.ReadAllText(path), $"The signing key in {path}");
        }
        var created = SecretTokens.RandomBytes(MinBytes);
        PrivateFile.Write(path, Convert.ToBase64String(created));
        return created;
    }

    /// <summary>The database's key; of two nodes making one at once, the first one's is kept and both read it.</summary>
    private static byte[] LoadOrCreate(PostgresDatabase database)
    {
        var kept = database.InTransaction((connection, transaction) =>
        {
            using (var insert = new NpgsqlCommand("INSERT INTO signing_key (key) VALUES ($1) ON CONFLICT DO NOTHING", connection, transaction))
            {
                insert.Parameters.Add(new NpgsqlParameter { Value = Convert.ToBase64String(SecretTokens.RandomBytes(MinBytes)) });
                insert.ExecuteNonQuery();
            }
            using var select = new NpgsqlCommand("SELECT key FROM signing_key", connection, transaction);
            return (string)select.ExecuteScalar()!;
        });
        return Decode(kept, $"The signing key in {database.Description}");
    }

    private static byte[] Decode(string text, string what)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{what} is not base64.", e);
        }
        return key.Length >= MinBytes ? key : throw new InvalidDataException($"{what} is shorter than 256 bits.");
    }
}
