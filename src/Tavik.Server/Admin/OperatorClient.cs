/*
 * Carries out operator commands by HTTP: a command builds a request, SendAsync sends it with the
 * key header set in For, and the answer is returned as text or read from JSON through JsonOf.
 * Failures to connect and error statuses both become OperatorException, so callers see the same
 * exception type as from AdminOperations run directly. Paths, query names and body fields mirror
 * AdminRoutes and must change with it. The instance owns its HttpClient and has to be disposed.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tavik.Backend.Auth;
using Tavik.Backend.Functions.Game;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>The operator's commands sent to a running server's admin endpoint.</summary>
internal sealed class OperatorClient(HttpClient http) : IOperatorBackend, IDisposable
{
    /// <summary>A client for the endpoint and key of <paramref name="keyFile"/>.</summary>
    public static OperatorClient For(AdminKeyFile keyFile)
    {
        // The request addresses below are relative and resolve against this base. Five minutes
        // replaces HttpClient's default of 100 seconds, and covers the whole exchange, including
        // reading the body.
        var http = new HttpClient { BaseAddress = keyFile.Address, Timeout = TimeSpan.FromMinutes(5) };
        // As a default header the key goes out with every request of this client; the endpoint
        // refuses a request without it.
        http.DefaultRequestHeaders.Add(AdminKeyFile.KeyHeader, keyFile.Key);
        return new OperatorClient(http);
    }

    public async Task ImportAsync(string path, string json, CancellationToken cancellationToken)
    {
        using var content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        // Escaping keeps the path a single query value: "a/b&c" is sent as "a%2Fb%26c", where a
        // bare & would end the value. The response is only disposed, since a success status is all
        // the answer there is.
        using var response = await SendAsync(new HttpRequestMessage(HttpMethod.Post, "admin/import?path=" + Uri.EscapeDataString(path)) { Content = content }, cancellationToken).ConfigureAwait(false);
    }

    public async Task ImportContentAsync(string fileName, string json, CancellationToken cancellationToken)
    {
        using var content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        // The name goes out as given; the server keeps only its last part, and its content checks
        // depend on it.
        using var response = await SendAsync(new HttpRequestMessage(HttpMethod.Post, "admin/import-content?name=" + Uri.EscapeDataString(fileName)) { Content = content }, cancellationToken).ConfigureAwait(false);
    }

    public async Task<string> ExportAsync(string path, CancellationToken cancellationToken)
    {
        using var response = await SendAsync(new HttpRequestMessage(HttpMethod.Get, "admin/export?path=" + Uri.EscapeDataString(path)), cancellationToken).ConfigureAwait(false);
        return await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<AccountSummary>> ListUsersAsync(CancellationToken cancellationToken)
    {
        using var document = await JsonOf(new HttpRequestMessage(HttpMethod.Get, "admin/users"), cancellationToken).ConfigureAwait(false);
        // The spread reads all elements into a list before the document is disposed. Returning the
        // lazy Select itself would read from a disposed document.
        return [.. document.RootElement.EnumerateArray().Select(AdminJson.ReadAccount)];
    }

    public async Task<AuthUser> CreateUserAsync(string email, string password, CancellationToken cancellationToken)
    {
        // The anonymous object's member names become the JSON fields, so renaming these parameters
        // would change what the server receives.
        using var document = await JsonOf(Post("admin/users", new { email, password }), cancellationToken).ConfigureAwait(false);
        var user = document.RootElement;
        // Creation sets only an address and a password, so the two middle values are given as null
        // without consulting the answer.
        return new AuthUser(user.GetProperty("localId").GetString()!, user.GetProperty("email").GetString()!, null, null, user.GetProperty("emailVerified").GetBoolean());
    }

    public async Task<AccountSummary> DisableUserAsync(string user, CancellationToken cancellationToken)
    {
        using var document = await JsonOf(Post("admin/users/disable", new { user }), cancellationToken).ConfigureAwait(false);
        return AdminJson.ReadAccount(document.RootElement);
    }

    public async Task<string> ExportSeasonAsync(string season, CancellationToken cancellationToken)
    {
        using var response = await SendAsync(new HttpRequestMessage(HttpMethod.Get, "admin/season-export?season=" + Uri.EscapeDataString(season)), cancellationToken).ConfigureAwait(false);
        return await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<SeasonImported> ImportSeasonAsync(string archive, string? storyteller, CancellationToken cancellationToken)
    {
        // Without a storyteller the parameter is left out altogether, which the route turns back
        // into null.
        var address = "admin/season-import" + (storyteller is null ? "" : "?storyteller=" + Uri.EscapeDataString(storyteller));
        using var content = new StringContent(archive, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        using var document = await JsonOf(new HttpRequestMessage(HttpMethod.Post, address) { Content = content }, cancellationToken).ConfigureAwait(false);
        return new SeasonImported(document.RootElement.GetProperty("seasonUID").GetString()!, document.RootElement.GetProperty("title").GetString()!);
    }

    public void Dispose() => http.Dispose();

    /// <summary>
    /// The request and its content pass to SendAsync, which disposes both.
    /// </summary>
    private static HttpRequestMessage Post(string path, object body) =>
        new(HttpMethod.Post, path) { Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, new MediaTypeHeaderValue("application/json")) };

    private async Task<JsonDocument> JsonOf(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        using var response = await SendAsync(request, cancellationToken).ConfigureAwait(false);
        // ParseAsync reads the stream to its end, so the document outlives the response disposed
        // here. The caller owns the document and must dispose it.
        return await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false), cancellationToken: cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The answer when it is a success; the server's error message otherwise.</summary>
    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        HttpResponseMessage response;
        try
        {
            // Disposes the request and its content once the exchange is over; the response stays
            // usable. A request can therefore be sent only once.
            using (request)
            {
                response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            }
        }
        catch (HttpRequestException e)
        {
            // Reached when the exchange itself fails, for example because the server has stopped
            // and left its key file behind. A 4xx or 5xx answer does not throw and is handled
            // below.
            throw new OperatorException($"The running server's admin endpoint at {http.BaseAddress} does not answer: {e.Message}", e);
        }
        if (response.IsSuccessStatusCode)
        {
            // Ownership passes to the caller, which disposes the response after reading it.
            return response;
        }
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            // The server's own message is preferred. A body without one, such as an HTML page sent
            // with a 502, gives "The server answered 502."
            throw new OperatorException(ErrorMessage(text) ?? $"The server answered {(int)response.StatusCode}.");
        }
    }

    /// <summary>
    /// Takes the text of "error" from a JSON object; null when that field is absent or the text is
    /// not JSON, so that the caller falls back to the status code.
    /// </summary>
    private static string? ErrorMessage(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.TryGetProperty("error", out var error) ? error.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
