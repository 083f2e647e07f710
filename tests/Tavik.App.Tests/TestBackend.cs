using System.Net;
using System.Net.Sockets;
using Tavik.Backend;
using Tavik.Backend.Auth;
using Tavik.Backend.Auth.Mail;
using Tavik.Backend.Content;
using Tavik.Backend.Functions;
using Tavik.Cloud;
using Tavik.Server;

namespace Tavik.App.Tests;

/// <summary>
/// A backend in a temporary folder, shared by the app hosts of one test: embedded in the test's
/// process, or a tavik-server on 127.0.0.1 that the devices reach as the app does with
/// <c>--server</c>: accounts and configuration over HTTP, the database, functions and messages
/// over its WebSocket. A server can be stopped, held hung, and started again where it was.
/// </summary>
internal sealed class TestBackend : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<PlayerClients> _players = [];
    private readonly List<ServerClients> _serverClients = [];
    private readonly List<PushClient> _pushClients = [];
    private readonly TavikBackendOptions _options;
    private readonly ServerLimits? _hostLimits;
    private readonly bool _onServer;
    private readonly bool _serves;
    private readonly bool _clientsOnHostClock;
    private readonly bool _offlineCache;
    private TestServer? _server;
    private Uri? _address;
    private TcpListener? _hung;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <param name="functions">Functions that replace the backend's of their names, or join them.</param>
    /// <param name="onServer">Serve the backend as tavik-server does, at a port the system picks.</param>
    /// <param name="auth">The accounts' settings, when not the standard ones.</param>
    /// <param name="clientsOnHostClock">On a server, the devices' connections wait between tries on their host's virtual clock rather than the wall clock.</param>
    /// <param name="maxBytesPerUser">How much one user may hold in the tree, when not the standard limit: a write beyond it is refused.</param>
    /// <param name="offlineCache">On a server, the devices keep the signed-in user's values and unsent writes on the device, as <c>tavik --server</c> does.</param>
    /// <param name="firstStart">The empty store is seeded with the bundled playsets, rules, configuration and covers, as a backend's first start seeds it.</param>
    /// <param name="httpEndpoints">In the process too, the backend serves its HTTP endpoints on a loopback port, as the app's embedded start does, so that its devices load pictures from the bucket.</param>
    public TestBackend(IReadOnlyDictionary<string, CallableFunction>? functions = null, bool onServer = false, AuthOptions? auth = null, bool clientsOnHostClock = false, long? maxBytesPerUser = null,
        bool offlineCache = false, bool firstStart = false, bool httpEndpoints = false)
    {
        _options = new TavikBackendOptions { Functions = functions ?? BackendFunctions.Standard, Auth = auth ?? new() };
        if (firstStart)
        {
            _options = _options with { SeedEmptyStore = backend => ContentSeeder.SeedAsync(backend) };
        }

        if (maxBytesPerUser is { } limit)
        {
            _options = _options with { Database = _options.Database with { MaxBytesPerUser = limit } };
            // A server takes the limit from its own settings, not the backend's.
            _hostLimits = new ServerLimits { MaxBytesPerUser = limit };
        }
        _onServer = onServer;
        _serves = onServer || httpEndpoints;
        _clientsOnHostClock = clientsOnHostClock;
        _offlineCache = offlineCache;
        if (_serves)
        {
            StartServer();
        }
        else
        {
            Backend = Task.Run(() => TavikBackend.OpenAsync(BackendFolder, _options)).GetAwaiter().GetResult();
        }
    }

    private string BackendFolder => Path.Combine(_folder.Path, "backend");

    /// <summary>The one-time code of the newest mail in the backend's outbox, read from its code header.</summary>
    public string NewestMailCode()
    {
        var newest = new DirectoryInfo(Path.Combine(BackendFolder, Tavik.Backend.Auth.AuthService.OutboxFolderName))
            .GetFiles("*.eml").OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name).Last();
        var header = File.ReadLines(newest.FullName).First(line => line.StartsWith(Tavik.Backend.Auth.Mail.MailHeaders.Code + ":", StringComparison.Ordinal));
        return header[(header.IndexOf(':') + 1)..].Trim();
    }

    /// <summary>The backend; on a server, the one it serves now.</summary>
    public TavikBackend Backend { get; private set; } = null!;

    /// <summary>Stops the server: its address refuses connections until <see cref="StartServer"/>.</summary>
    public void StopServer() => Task.Run(async () =>
    {
        await _server!.DisposeAsync();
        _server = null;
    }).GetAwaiter().GetResult();

    /// <summary>Stops the server and holds its address with a listener that takes connections and never answers, as a server that has hung.</summary>
    public void HangServer()
    {
        StopServer();
        _hung = new TcpListener(IPAddress.Loopback, _address!.Port);
        _hung.Start();
    }

    /// <summary>Starts the server on the same data, at the address it had before when it had one.</summary>
    public void StartServer()
    {
        _hung?.Dispose();
        _hung = null;
        var host = new HttpHostOptions { Limits = _hostLimits ?? new() };
        if (_address is not null)
        {
            host = host with { Urls = [_address.AbsoluteUri] };
        }

        _server = Task.Run(() => TestServer.StartAsync(BackendFolder, _options, host)).GetAwaiter().GetResult();
        _address = _server.Address;
        Backend = _server.Backend;
    }

    /// <summary>
    /// The backend's address, whose pages the app's links default to: the server's, or on the
    /// embedded backend, which serves no HTTP here, a stand-in the headless host only records.
    /// </summary>
    public Uri Address => _server?.Address ?? new Uri("http://127.0.0.1:8765/");

    /// <summary>Where a player's device keeps its database cache, when the devices keep one.</summary>
    public string CacheFolder(string player) => Path.Combine(PlayerFolder(player), "database-cache");

    /// <summary>Closes a device's clients as the app does when its window closes; the session and cache stay for the next run.</summary>
    public void Close(PlayerClients clients)
    {
        var remote = _serverClients.FirstOrDefault(server => server.Database == clients.Database);
        if (remote is not null)
        {
            _serverClients.Remove(remote);
        }
        _players.Remove(clients);
        Task.Run(async () =>
        {
            if (remote is not null)
            {
                await remote.DisposeAsync();
            }
            else
            {
                await clients.DisposeAsync();
            }
        }).GetAwaiter().GetResult();
    }

    /// <summary>A data folder for one player's device; the same name gives the same folder.</summary>
    public string PlayerFolder(string player) => Directory.CreateDirectory(Path.Combine(_folder.Path, "players", player)).FullName;

    /// <summary>
    /// Installs the clients of a player's device as the defaults of the host whose thread calls,
    /// with the device's push messaging, and on a server its file storage and downloads; a session
    /// stored in the player's folder by an earlier run is signed in at once.
    /// </summary>
    /// <param name="remoteConfig">Where the device fetches its configuration; the backend's own values when none is given.</param>
    /// <param name="time">The clock the configuration's cache reads; on a server whose clients wait on their host's clock, the one their connection waits on.</param>
    public PlayerClients InstallDefaults(string player, IRemoteConfigSource? remoteConfig = null, TimeProvider? time = null)
    {
        var (clients, serverConfig) = Connect(PlayerFolder(player), time);
        _players.Add(clients);
        var config = serverConfig is not null && remoteConfig is null
            ? serverConfig
            : new RemoteConfigClient(remoteConfig ?? Backend.Services.Config, PlayerFolder(player), time ?? TimeProvider.System);
        var push = new PushClient(clients.Database, PlayerFolder(player));
        _pushClients.Add(push);
        // A server serves its bucket's files over HTTP; the embedded backend here only with its endpoints asked for, and without them its devices load no pictures.
        var storage = _serves ? new StorageClient(_http, _address!, BuildSettings.StorageBucket) : null;
        var downloads = _serves ? new CachingHttpClient(_http, new HttpResponseCache(PlayerFolder(player)), UIImageStore.MaxDownloadBytes) : null;
        CloudDefaults.Install(clients.Database, clients.Auth, config, push, storage, downloads);
        TavikRemoteConfig.BackendAddress = Address;
        return clients;
    }

    /// <summary>A device's clients, and on a server the configuration it fetches from there.</summary>
    private (PlayerClients Clients, RemoteConfigClient? ServerConfig) Connect(string folder, TimeProvider? time)
    {
        if (!_onServer)
        {
            return (Backend.CreatePlayer(folder), null);
        }
        var cache = _offlineCache ? new DatabaseCacheOptions(Path.Combine(folder, "database-cache")) : null;
        if (_clientsOnHostClock && time is not null)
        {
            // The pieces ServerClients.Open makes, but only the connection waits on the host's clock:
            // the server stamps its tokens with the wall clock.
            var auth = new AuthClient(new HttpAuthTransport(_http, _address!), folder, TimeProvider.System);
            var database = new DatabaseClient(new WebSocketConnection(_address!, time), TimeProvider.System, auth, cache);
            return (new PlayerClients(auth, database), new RemoteConfigClient(new HttpRemoteConfigSource(_http, _address!), folder, TimeProvider.System));
        }
        var remote = ServerClients.Open(_address!, folder, TimeProvider.System, cache: cache);
        _serverClients.Add(remote);
        return (new PlayerClients(remote.Auth, remote.Database), remote.RemoteConfig);
    }

    /// <summary>Signs a new account up from the player's device and closes it again, as an earlier run would.</summary>
    public AuthUser SignUpEarlier(string player, string email, string password) => Task.Run(async () =>
    {
        await using var clients = Backend.CreatePlayer(PlayerFolder(player));
        return await clients.Auth.CreateUserAsync(email, password);
    }).GetAwaiter().GetResult();

    /// <summary>Sets a new password with a mailed code, as the reset page does.</summary>
    public void ResetPassword(string code, string password) => Task.Run(async () =>
    {
        await using var page = Backend.CreatePlayer(PlayerFolder("reset-page"));
        await page.Auth.ResetPasswordAsync(code, password);
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Writes content as the operator would, outside any player's session. It runs off the calling
    /// thread, whose host context would otherwise wait for the very thread that blocks here.
    /// </summary>
    public void Seed(string path, object value) => Task.Run(async () =>
    {
        await using var operatorClient = Backend.CreateAdminClient();
        await operatorClient.GetReference(path).SetValueAsync(value);
    }).GetAwaiter().GetResult();

    /// <summary>Writes JSON text as the operator would, like <see cref="Seed"/>.</summary>
    public void SeedJson(string path, string json) => Task.Run(async () =>
    {
        await using var operatorClient = Backend.CreateAdminClient();
        await operatorClient.GetReference(path).SetRawJsonValueAsync(json);
    }).GetAwaiter().GetResult();

    public void Dispose()
    {
        foreach (var push in _pushClients)
        {
            push.Dispose();
        }

        Task.Run(async () =>
        {
            foreach (var clients in _players)
            {
                await clients.DisposeAsync();
            }

            foreach (var remote in _serverClients)
            {
                await remote.DisposeAsync();
            }

            if (_server is not null)
            {
                await _server.DisposeAsync();
            }
            else if (!_serves)
            {
                await Backend.DisposeAsync();
            }
        }).GetAwaiter().GetResult();
        _hung?.Dispose();
        _http.Dispose();
        _folder.Dispose();
    }
}
