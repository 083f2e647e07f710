using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using MimeKit;
using Tavik.Backend;
using Tavik.Backend.Auth;

namespace Tavik.Server.Tests.Support;

/// <summary>
/// A real server on 127.0.0.1 at a free port, over a temp data folder, with a fake clock, and a
/// client that speaks to it as curl would: plain requests with JSON bodies.
/// </summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly TempFolder _folder;
    private readonly bool _ownsFolder;
    private readonly TestServer _server;

    private RunningServer(TempFolder folder, bool ownsFolder, TestServer server, FakeTimeProvider time, TestStore store)
    {
        _folder = folder;
        _ownsFolder = ownsFolder;
        _server = server;
        Time = time;
        Postgres = store == TestStore.Postgres ? PostgresCluster.Shared.DatabaseFor(Path.GetFullPath(server.DataFolder)) : null;
        Http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public TavikHttpHost Host => _server.Host;

    public FakeTimeProvider Time { get; }

    public HttpClient Http { get; }

    public string DataFolder => _server.DataFolder;

    /// <summary>The PostgreSQL database the server keeps its state in; null when it keeps it in the data folder.</summary>
    public string? Postgres { get; }

    /// <summary>
    /// Starts a server on <paramref name="folder"/> (which the caller keeps), or on a temp folder of
    /// its own; with <paramref name="secondAddress"/> it listens on ::1 as well, for a second client machine.
    /// Its state is kept in <paramref name="store"/>, by default the support's.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerLimits? limits = null, bool adminEndpoint = false, TempFolder? folder = null, Func<TavikBackend, Task>? seed = null, bool secondAddress = false, TestStore? store = null)
    {
        var ownsFolder = folder is null;
        folder ??= new TempFolder();
        var time = new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var server = await TestServer.StartAsync(Path.Combine(folder.Path, "data"), new TavikBackendOptions
        {
            Time = time,
            SeedEmptyStore = seed,
            Auth = new AuthOptions
            {
                Throttle = new SignInThrottleOptions { FreeFailures = 2, FirstDelay = TimeSpan.FromMinutes(1) },
            },
        }, new HttpHostOptions
        {
            Urls = secondAddress ? ["http://127.0.0.1:0", "http://[::1]:0"] : ["http://127.0.0.1:0"],
            Limits = limits ?? new ServerLimits(),
            AdminEndpoint = adminEndpoint,
        }, store);
        return new RunningServer(folder, ownsFolder, server, time, store ?? TestStores.Default);
    }

    /// <summary>A client that reaches the server from ::1, another address than <see cref="Http"/>'s; needs a server started with a second address.</summary>
    public HttpClient SecondClient() =>
        new() { BaseAddress = Host.Addresses.Single(address => address.HostNameType == UriHostNameType.IPv6), Timeout = Http.Timeout };

    /// <summary>Signs a new user up; the session's access token and user id.</summary>
    public async Task<Account> SignUpAsync(string name)
    {
        using var response = await SendAsync(HttpMethod.Post, "auth/signUp", $$"""{"email":"{{name}}@example.org","password":"secret-{{name}}"}""");
        var body = await JsonAsync(response, 200);
        return new Account(body.GetProperty("localId").GetString()!, $"{name}@example.org", body.GetProperty("idToken").GetString()!, body.GetProperty("refreshToken").GetString()!);
    }

    /// <summary>A fresh access token for the user's session, as a client's refresh gets it.</summary>
    public async Task<string> RefreshAsync(Account account)
    {
        using var response = await SendAsync(HttpMethod.Post, "auth/token", $$"""{"refreshToken":"{{account.RefreshToken}}"}""");
        return (await JsonAsync(response, 200)).GetProperty("idToken").GetString()!;
    }

    /// <summary>Sends a request with an optional JSON body and bearer token, through <see cref="Http"/> or <paramref name="from"/>.</summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? body = null, string? token = null, string? accept = null, HttpClient? from = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (accept is not null)
        {
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(accept));
        }
        return (from ?? Http).SendAsync(request, accept is null ? HttpCompletionOption.ResponseContentRead : HttpCompletionOption.ResponseHeadersRead);
    }

    /// <summary>The JSON text of a successful read.</summary>
    public async Task<string> ReadAsync(string path, string? token)
    {
        using var response = await SendAsync(HttpMethod.Get, path, token: token);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"GET {path} answered {(int)response.StatusCode}: {text}");
        return text;
    }

    /// <summary>Writes as the backend itself, outside HTTP: the fixtures a test needs.</summary>
    public async Task SeedAsync(string json)
    {
        await using var admin = Host.Backend.CreateAdminClient();
        await admin.RootReference.UpdateChildrenAsync(JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)!);
    }

    /// <summary>The mails in the outbox, oldest first.</summary>
    public List<MimeMessage> Mails()
    {
        var outbox = Path.Combine(DataFolder, AuthService.OutboxFolderName);
        return !Directory.Exists(outbox) ? [] : [.. Directory.GetFiles(outbox, "*.eml").Order(StringComparer.Ordinal).Select(file => MimeMessage.Load(file))];
    }

    public static async Task<JsonElement> JsonAsync(HttpResponseMessage response, int status)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode == status, $"expected {status}, got {(int)response.StatusCode}: {text}");
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString());
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _server.DisposeAsync();
        if (_ownsFolder)
        {
            _folder.Dispose();
        }
    }
}

/// <summary>A signed-up user: id, address, and the session's tokens.</summary>
internal sealed record Account(string Id, string Email, string IdToken, string RefreshToken);
