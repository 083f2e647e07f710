using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavik.Backend.Auth;

namespace Tavik.Server;

/// <summary>
/// How a running server tells the operator's commands where its admin endpoint is and what key
/// opens it: a file in the data folder that only its owner may read, written at start and
/// removed at stop.
/// </summary>
internal sealed record AdminKeyFile(Uri Address, string Key)
{
    /// <summary>The name of the file in the data folder.</summary>
    public const string FileName = "admin.json";

    /// <summary>The request header that carries the key.</summary>
    public const string KeyHeader = "X-Tavik-Admin-Key";

    public static string PathIn(string dataFolder) => System.IO.Path.Combine(dataFolder, FileName);

    /// <summary>A new random key for <paramref name="address"/>.</summary>
    public static AdminKeyFile Create(Uri address) => new(address, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));

    public void Write(string dataFolder) =>
        PrivateFile.Write(PathIn(dataFolder), JsonSerializer.Serialize(new Stored(Address.AbsoluteUri, Key)));

    /// <summary>The file of the data folder's running server, or null when there is none or it cannot be read.</summary>
    public static AdminKeyFile? Read(string dataFolder)
    {
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(PathIn(dataFolder)));
            return stored is { Url: not null, Key: not null } && Uri.TryCreate(stored.Url, UriKind.Absolute, out var address) ? new AdminKeyFile(address, stored.Key) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Removes the file when it is still this one: a server started since has written its own.</summary>
    public void Remove(string dataFolder)
    {
        if (Read(dataFolder)?.Key == Key)
        {
            File.Delete(PathIn(dataFolder));
        }
    }

    /// <summary>True when <paramref name="presented"/> is the key; takes as long whatever it holds.</summary>
    public bool Accepts(string? presented) =>
        presented is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(presented)), SHA256.HashData(Encoding.UTF8.GetBytes(Key)));

    /// <summary>The key only as a hint of which it is.</summary>
    public override string ToString() => $"admin endpoint {Address}";

    private sealed record Stored(string? Url, string? Key);
}
