using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavik.Cloud;

/// <summary>
/// Responses kept on disk by address, in a folder of the device's data folder. Each entry is one
/// file named after a hash of its address (never after anything the server sent), holding a short
/// header and the body; it is written whole through a temporary file, and an entry that cannot be
/// read counts as absent. What is kept is only ever read as data. Thread-safe.
/// </summary>
public sealed class HttpResponseCache
{
    /// <summary>The name of the cache's folder in the data folder.</summary>
    public const string FolderName = "http-cache";

    private const string Extension = ".response";

    /// <summary>The cache in <paramref name="dataFolder"/>; its folder is made when the first response is kept.</summary>
    public HttpResponseCache(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        Folder = Path.Combine(dataFolder, FolderName);
    }

    /// <summary>Where the entries are.</summary>
    public string Folder { get; }

    /// <summary>True when a response for <paramref name="address"/> is kept.</summary>
    public bool Contains(Uri address) => Read(address) is not null;

    /// <summary>The kept response for <paramref name="address"/>, or null.</summary>
    public HttpResult? Read(Uri address)
    {
        var path = EntryPath(address);
        try
        {
            var bytes = File.ReadAllBytes(path);
            var end = Array.IndexOf(bytes, (byte)'\n');
            var header = end < 0 ? null : JsonSerializer.Deserialize<EntryHeader>(bytes.AsSpan(0, end));
            if (header is not null && header.Address == address.AbsoluteUri && header.Length == bytes.Length - end - 1)
            {
                return new HttpResult(address, header.StatusCode, header.ContentType, bytes[(end + 1)..], FromCache: true, Error: null);
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
        }
        Forget(address);
        return null;
    }

    /// <summary>Drops the response kept for <paramref name="address"/>; false when none was kept.</summary>
    public bool Forget(Uri address)
    {
        var path = EntryPath(address);
        if (!File.Exists(path))
        {
            return false;
        }
        File.Delete(path);
        return true;
    }

    /// <summary>Keeps <paramref name="response"/> for its address, replacing what was kept.</summary>
    internal void Store(HttpResult response)
    {
        Directory.CreateDirectory(Folder);
        var path = EntryPath(response.Address);
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                var header = new EntryHeader(response.Address.AbsoluteUri, response.StatusCode, response.ContentType, response.Body.Length);
                JsonSerializer.Serialize(stream, header);
                stream.WriteByte((byte)'\n');
                stream.Write(response.Body);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private string EntryPath(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(address.AbsoluteUri));
        return Path.Combine(Folder, Convert.ToHexStringLower(hash) + Extension);
    }

    private sealed record EntryHeader(string Address, int StatusCode, string? ContentType, long Length);
}
