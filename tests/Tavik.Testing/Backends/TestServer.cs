using Tavik.Backend;
using Tavik.Cloud;
using Tavik.Server;
using Tavik.Testing.Clients;

namespace Tavik.Testing.Backends;

/// <summary>
/// A tavik-server in the test's own process, on 127.0.0.1 at a port the system picks unless the
/// options name the addresses, over a data folder the test gives or a temp folder of its own, its
/// state in that folder or in PostgreSQL (<see cref="TestStores"/>); and
/// players' clients that reach it as the app does with --server: accounts over HTTP, the database,
/// functions and messages over its WebSocket.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly TempFolder? _ownFolder;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private TestServer(TavikHttpHost host, string dataFolder, TempFolder? ownFolder)
    {
        Host = host;
        DataFolder = dataFolder;
        _ownFolder = ownFolder;
    }

    public TavikHttpHost Host { get; }

    /// <summary>The backend the server serves, for fixtures and checks made in process.</summary>
    public TavikBackend Backend => Host.Backend;

    /// <summary>The address clients reach the server at; ends in "/".</summary>
    public Uri Address => Host.PublicAddress;

    public string DataFolder { get; }

    /// <summary>
    /// Starts the server on <paramref name="dataFolder"/> (which the caller keeps), or on a temp
    /// folder of its own that goes with it; its state in <paramref name="store"/>, by default
    /// <see cref="TestStores.Default"/>, and on PostgreSQL in the database of the folder.
    /// </summary>
    public static async Task<TestServer> StartAsync(string? dataFolder = null, TavikBackendOptions? backend = null, HttpHostOptions? options = null, TestStore? store = null)
    {
        var ownFolder = dataFolder is null ? new TempFolder() : null;
        var folder = dataFolder ?? ownFolder!.Path;
        try
        {
            return new TestServer(await TavikHttpHost.StartAsync(folder, (backend ?? new TavikBackendOptions()).On(store ?? TestStores.Default, folder), options), folder, ownFolder);
        }
        catch
        {
            ownFolder?.Dispose();
            throw;
        }
    }

    /// <summary>A player's clients of this server, the session kept in <paramref name="playerDataFolder"/>; the caller disposes them before the server.</summary>
    public PlayerClients CreatePlayer(string playerDataFolder, TimeProvider time)
    {
        var auth = new AuthClient(new HttpAuthTransport(_http, Address), playerDataFolder, time);
        return new PlayerClients(auth, new DatabaseClient(new WebSocketConnection(Address, time), time, auth));
    }

    /// <summary>A database client over the WebSocket that acts for nobody; the caller disposes it before the server.</summary>
    public DatabaseClient CreateClient(TimeProvider time) => new(new WebSocketConnection(Address, time), time);

    /// <summary>Stops the server, then deletes its folder when it is its own.</summary>
    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        _http.Dispose();
        _ownFolder?.Dispose();
    }
}
