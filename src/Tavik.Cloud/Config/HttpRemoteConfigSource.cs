/*
 * Fetches the configuration with a single GET and turns its failures into RemoteConfigException,
 * so a caller handles one exception type besides its own cancellation. There is no retry and no
 * state kept between calls.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Tavik.Cloud;

/// <summary>The configuration values of a backend's HTTP API: <c>GET {backend}/config</c> answers one JSON object.</summary>
public sealed class HttpRemoteConfigSource(HttpClient http, Uri backend) : IRemoteConfigSource
{
    private readonly Uri _address = new(BackendAddress.Normalise(backend), "config");

    /// <inheritdoc/>
    public async Task<IReadOnlyDictionary<string, JsonElement>> FetchAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            using var response = await http.GetAsync(_address, cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // The filter below does not match this exception, so it leaves with its status
                // code and is not wrapped again.
                throw new RemoteConfigException($"The backend answered {(int)response.StatusCode} to the configuration fetch.");
            }
            return await response.Content.ReadFromJsonAsync<Dictionary<string, JsonElement>>(cancellationToken).ConfigureAwait(false)
                ?? throw new RemoteConfigException("The backend answered null to the configuration fetch.");
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or NotSupportedException
            || (e is OperationCanceledException && !cancellationToken.IsCancellationRequested))
        {
            // A timeout of the HTTP client lands here, as the caller's token is not cancelled; a
            // cancellation by the caller passes through unchanged.
            throw new RemoteConfigException("The configuration could not be fetched.", e);
        }
    }
}
