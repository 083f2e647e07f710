using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// The path of a request as the client sent it. The server's own routing sees it decoded and with
/// "." and ".." segments already resolved; the database reads its keys from the raw form, so an
/// encoded "/" or dot never reaches another node than the one named.
/// </summary>
internal static class RequestTarget
{
    public const string DatabasePrefix = "/db/";
    public const string JsonSuffix = ".json";

    /// <summary>The raw path: the request target without its query, and without scheme and host when sent in absolute form.</summary>
    public static string RawPath(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        var query = raw.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0)
        {
            raw = raw[..query];
        }
        if (!raw.StartsWith('/') && Uri.TryCreate(raw, UriKind.Absolute, out var absolute))
        {
            raw = absolute.AbsolutePath;
        }
        return raw;
    }

    /// <summary>True when a segment of the raw path is "." or "..", written plainly or percent-encoded.</summary>
    public static bool HasDotSegment(string rawPath) =>
        rawPath.Split('/').Select(Uri.UnescapeDataString).Any(segment => segment is "." or "..");

    /// <summary>The database location named by a raw path "/db/{keys…}.json"; "/db/.json" is the root.</summary>
    /// <exception cref="ApiError">The path does not end in ".json".</exception>
    /// <exception cref="DatabaseException">A key is invalid (forbidden or control characters, too long) or the path is too deep.</exception>
    public static DatabasePath DatabasePathOf(string rawPath)
    {
        if (!rawPath.StartsWith(DatabasePrefix, StringComparison.Ordinal))
        {
            throw ApiError.BadRequest($"Database paths start with {DatabasePrefix}.");
        }
        var keys = rawPath[DatabasePrefix.Length..].Split('/').Select(Uri.UnescapeDataString).ToList();
        var last = keys[^1];
        if (!last.EndsWith(JsonSuffix, StringComparison.Ordinal))
        {
            throw ApiError.BadRequest($"A database path ends in {JsonSuffix}, as in /db/users/abc.json (the root is /db/.json).");
        }
        keys[^1] = last[..^JsonSuffix.Length];
        var path = DatabasePath.Root;
        foreach (var key in keys.Where(key => key.Length > 0))
        {
            // Checked one by one: a key decoded from "%2F" holds a slash and must not become two keys.
            DatabasePath.ValidateKey(key);
            path = path.Child(key);
        }
        return path;
    }
}
