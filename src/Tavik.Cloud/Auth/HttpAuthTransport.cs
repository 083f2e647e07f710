using System.Net.Http.Json;
using System.Text.Json;

namespace Tavik.Cloud;

/// <summary>
/// Carries auth requests to a backend server: <c>POST {server}/auth/request</c> with the JSON of
/// the request record, answered by the JSON of the service's answer record: the records' own JSON
/// form, the one the embedded transport hands over in process.
/// </summary>
public sealed class HttpAuthTransport(HttpClient http, Uri server) : IAuthTransport
{
    /// <summary>The route below the server's address.</summary>
    public const string RequestPath = "auth/request";

    private readonly HttpClient _http = http ?? throw new ArgumentNullException(nameof(http));
    private readonly Uri _address = new(BackendAddress.Normalise(server), RequestPath);

    /// <inheritdoc/>
    /// <remarks>
    /// Any answer of the server other than an answer record (the server starting, a request rate
    /// exceeded) comes back as <see cref="AuthErrorCode.Unavailable"/>: it may be tried again and
    /// never ends a session.
    /// </remarks>
    public async Task<AuthResponse> SendAsync(AuthRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        using var response = await _http.PostAsJsonAsync(_address, request, JsonSerializerOptions.Default, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            return new AuthRefused(AuthErrorCode.Unavailable, $"The server answered {(int)response.StatusCode}: {await ErrorTextAsync(response, cancellationToken).ConfigureAwait(false)}");
        }
        return await response.Content.ReadFromJsonAsync<AuthResponse>(JsonSerializerOptions.Default, cancellationToken).ConfigureAwait(false)
            ?? throw new JsonException("The server answered null instead of an account answer.");
    }

    private static async Task<string> ErrorTextAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        try
        {
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false));
            return body.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String ? error.GetString()! : response.ReasonPhrase ?? "";
        }
        catch (JsonException)
        {
            return response.ReasonPhrase ?? "";
        }
    }
}
