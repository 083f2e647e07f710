using Tavik.Backend;
using Tavik.Server;
using Tavik.Testing.Clients;

namespace Tavik.Cloud.Tests.Support;

/// <summary>
/// A tavik-server in the test's process on a loopback address of its own, which the test stops
/// and starts again where it was, and devices that reach it as <c>tavik --server</c> does, each
/// keeping its session and its database cache in a folder of its own. Their connections wait
/// between tries on <see cref="Time"/>, so a device stays offline until the test moves it.
/// </summary>
internal sealed class CachingServer : IAsyncDisposable
{
    public const string Password = "secret1";

    private static readonly WebSocketConnectionOptions Retries = new() { FirstRetryDelay = TimeSpan.FromSeconds(1), MaxRetryDelay = TimeSpan.FromSeconds(1) };

    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly List<PlayerClients> _devices = [];
    private TavikHttpHost? _host;

    private CachingServer()
    {
    }

    public Uri Address { get; } = FreeAddress.Next();

    /// <summary>The clock the devices' connections wait on between tries.</summary>
    public RecordingTime Time { get; } = new();

    /// <summary>What the devices' caches said.</summary>
    public RecordingLog Log { get; } = new();

    /// <summary>The backend the server serves now.</summary>
    public TavikBackend Backend => _host?.Backend ?? throw new InvalidOperationException("The server is stopped.");

    public string ServerFolder => _folder.File("server");

    public static async Task<CachingServer> StartAsync()
    {
        var server = new CachingServer();
        await server.StartAgainAsync();
        return server;
    }

    /// <summary>Stops the server: its address refuses connections until <see cref="StartAgainAsync"/>.</summary>
    public async Task StopAsync()
    {
        await _host!.DisposeAsync();
        _host = null;
    }

    /// <summary>Starts the server on its data at its address; devices reach it at their next try (<see cref="LetDevicesTryAgain"/>).</summary>
    public async Task StartAgainAsync() =>
        _host = await TavikHttpHost.StartAsync(ServerFolder, options: new HttpHostOptions { Urls = [Address.AbsoluteUri] });

    /// <summary>
    /// Once none of <paramref name="devices"/> is in the middle of a try (each waits on the clock,
    /// or has connected), moves the clock past the wait, so they try again.
    /// </summary>
    public async Task LetDevicesTryAgainAsync(params PlayerClients[] devices)
    {
        await Pump.Until(() => Task.FromResult(devices.All(device => device.Database.ConnectionState != ConnectionState.Connecting)));
        Time.Advance(Retries.MaxRetryDelay);
    }

    public string DeviceFolder(string device) => _folder.File(device);

    /// <summary>Where a device keeps its database cache.</summary>
    public string CacheFolder(string device) => Path.Combine(DeviceFolder(device), "cache");

    /// <summary>The cache file of <paramref name="userId"/> on <paramref name="device"/>.</summary>
    public string CacheFile(string device, string userId) => new CacheFolder(new DatabaseCacheOptions(CacheFolder(device))).FileOf(userId);

    /// <summary>The clients of a device, the session stored in its folder signed in at once; closed with the server unless closed before.</summary>
    public PlayerClients Device(string device)
    {
        // Only the connection waits on the test's clock: the server stamps its tokens with the wall clock.
        var auth = new AuthClient(new HttpAuthTransport(_http, Address), DeviceFolder(device), TimeProvider.System);
        var database = new DatabaseClient(new WebSocketConnection(Address, Time, Retries), TimeProvider.System, auth,
            new DatabaseCacheOptions(CacheFolder(device)) { Log = Log });
        var clients = new PlayerClients(auth, database);
        _devices.Add(clients);
        return clients;
    }

    /// <summary>A device of a new account (or one signed in to it, when it exists), connected and acting for it.</summary>
    public async Task<(PlayerClients Device, string UserId)> SignedInAsync(string device, string user)
    {
        var clients = Device(device);
        var userId = await clients.SignUpOrInAsync($"{user}@example.org", Password);
        // Answered once the connection acts for the user.
        await clients.Database.GetReference($"users/{userId}/email").GetValueAsync();
        return (clients, userId);
    }

    /// <summary>Closes a device as the app does when its window closes; the session and cache stay for the next run.</summary>
    public async Task CloseAsync(PlayerClients device)
    {
        _devices.Remove(device);
        await device.DisposeAsync();
    }

    /// <summary>Waits until the device's connection has found the server gone and waits to try again.</summary>
    public static Task OfflineAsync(PlayerClients device) => Pump.Until(() => Task.FromResult(device.Database.ConnectionState == ConnectionState.Offline));

    /// <summary>The commits after <paramref name="revision"/> that changed <paramref name="path"/> or below it.</summary>
    public int CommitsTouching(string path, long revision)
    {
        var at = DatabasePath.Parse(path);
        Assert.True(Backend.Database.Store.TryGetChangesSince(revision, out var commits));
        return commits.Count(commit => commit.Changes.Any(change => at.Contains(change.Path) || change.Path.Contains(at)));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var device in _devices)
        {
            await device.DisposeAsync();
        }
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }
        _http.Dispose();
        _folder.Dispose();
    }
}
