namespace Tavik.Cloud;

/// <summary>What a request through <see cref="CachingHttpClient"/> got.</summary>
/// <param name="Address">The address asked for.</param>
/// <param name="StatusCode">The HTTP status; 0 when no answer came.</param>
/// <param name="ContentType">The answer's content type, when it named one.</param>
/// <param name="Body">The answer's bytes; empty when no answer came.</param>
/// <param name="FromCache">True when the response cache answered, without a request.</param>
/// <param name="Error">Why the request failed, or null when it succeeded.</param>
public sealed record HttpResult(Uri Address, int StatusCode, string? ContentType, byte[] Body, bool FromCache, string? Error)
{
    /// <summary>True for an answer with a 2xx status.</summary>
    public bool Success => Error is null;

    internal static HttpResult Failed(Uri address, int statusCode, string error) => new(address, statusCode, null, [], false, error);
}
