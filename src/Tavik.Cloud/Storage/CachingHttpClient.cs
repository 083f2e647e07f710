using System.Net.Http.Headers;

namespace Tavik.Cloud;

/// <summary>
/// Downloads over HTTP with a response cache: a request for an address the cache holds is answered
/// from it without going out; a successful answer that the server lets be stored is kept. Only
/// http and https addresses are fetched, and a body larger than the limit is refused.
/// </summary>
public sealed class CachingHttpClient
{
    private readonly HttpClient _http;
    private readonly long _maxBodyBytes;

    /// <summary>A client sending through <paramref name="http"/> and keeping answers in <paramref name="cache"/>.</summary>
    public CachingHttpClient(HttpClient http, HttpResponseCache cache, long maxBodyBytes = 64 * 1024 * 1024)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyBytes);
        _http = http;
        Cache = cache;
        _maxBodyBytes = maxBodyBytes;
    }

    /// <summary>The response cache: ask it whether it holds an address, read from it, or make it forget one.</summary>
    public HttpResponseCache Cache { get; }

    /// <summary>
    /// Gets <paramref name="address"/> and calls <paramref name="completion"/> with the result on the
    /// <see cref="SynchronizationContext"/> current here (the main thread in the app), or on a pool
    /// thread when there is none.
    /// </summary>
    public void Request(Uri address, Action<HttpResult> completion)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(completion);
        var context = SynchronizationContext.Current;
        _ = CompleteAsync();

        async Task CompleteAsync()
        {
            var result = await GetAsync(address).ConfigureAwait(false);
            if (context is null)
            {
                completion(result);
            }
            else
            {
                context.Post(_ => completion(result), null);
            }
        }
    }

    /// <summary>Gets <paramref name="address"/>: from the cache when it holds it, else from the network. Never faults but for cancellation.</summary>
    public async Task<HttpResult> GetAsync(Uri address, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || address.Scheme is not ("http" or "https"))
        {
            return HttpResult.Failed(address, 0, "Only http and https addresses are fetched.");
        }
        if (Cache.Read(address) is { } cached)
        {
            return cached;
        }
        try
        {
            using var response = await _http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return HttpResult.Failed(address, (int)response.StatusCode, $"The server answered {(int)response.StatusCode}.");
            }
            if (await ReadBodyAsync(response.Content, cancellationToken).ConfigureAwait(false) is not { } body)
            {
                return HttpResult.Failed(address, (int)response.StatusCode, $"The answer is larger than {_maxBodyBytes} bytes.");
            }
            var result = new HttpResult(address, (int)response.StatusCode, response.Content.Headers.ContentType?.ToString(), body, FromCache: false, Error: null);
            if (MayStore(response.Headers.CacheControl) && response.StatusCode == System.Net.HttpStatusCode.OK)
            {
                Keep(result);
            }
            return result;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return HttpResult.Failed(address, 0, $"The request failed: {e.Message}");
        }
    }

    private async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength > _maxBodyBytes)
        {
            return null;
        }
        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > _maxBodyBytes)
            {
                return null;
            }
            body.Write(buffer, 0, read);
        }
        return body.ToArray();
    }

    /// <summary>Keeps the answer when the disk lets it; a cache that cannot write only means the next request goes out again.</summary>
    private void Keep(HttpResult result)
    {
        try
        {
            Cache.Store(result);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool MayStore(CacheControlHeaderValue? cacheControl) => cacheControl is not { NoStore: true };
}
