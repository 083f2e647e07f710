using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Cloud;
using Tavik.Server;

namespace Tavik.Bench.Offline;

/// <summary>
/// A tavik-server in this process on a loopback port of its own (open rules, every write durable),
/// which the bench stops and starts again, and one signed-in user's device that is closed and
/// opened again as the app is, with or without the database's cache, as <c>tavik --server</c> keeps it.
/// </summary>
internal sealed class BenchDevice : IAsyncDisposable
{
    private static readonly WebSocketConnectionOptions Retries = new() { FirstRetryDelay = TimeSpan.FromMilliseconds(50), MaxRetryDelay = TimeSpan.FromMilliseconds(200) };

    private readonly string _folder = Directory.CreateTempSubdirectory("tavik-bench-offline-").FullName;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly int _port;
    private TavikHttpHost? _host;

    private BenchDevice(int port) => _port = port;

    public Uri Address => new($"http://127.0.0.1:{_port}/");

    public string UserId { get; private set; } = "";

    /// <summary>Starts the server and signs a new user up on the device.</summary>
    public static async Task<BenchDevice> StartAsync()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var device = new BenchDevice(port);
        await device.StartServerAsync();
        var (auth, database) = device.Open(cache: false);
        device.UserId = (await auth.CreateUserAsync("bench@example.org", "secret1")).UserId;
        await database.DisposeAsync();
        await auth.DisposeAsync();
        return device;
    }

    public async Task StartServerAsync() =>
        _host = await TavikHttpHost.StartAsync(Path.Combine(_folder, "server"), new TavikBackendOptions { Database = new DatabaseStoreOptions() },
            new HttpHostOptions { Urls = [Address.AbsoluteUri], Limits = new ServerLimits { RequestsPerSecondPerAddress = 1_000_000, BurstPerAddress = 1_000_000, FramesPerSecondPerSocket = 1_000_000, FrameBurstPerSocket = 1_000_000 } });

    public async Task StopServerAsync()
    {
        await _host!.DisposeAsync();
        _host = null;
    }

    /// <summary>The device's clients, its session restored from the folder; with <paramref name="cache"/>, the database keeps its cache there too.</summary>
    public (AuthClient Auth, DatabaseClient Database) Open(bool cache)
    {
        var device = Path.Combine(_folder, "device");
        var auth = new AuthClient(new HttpAuthTransport(_http, Address), device, TimeProvider.System);
        var options = cache ? new DatabaseCacheOptions(Path.Combine(device, "database-cache")) : null;
        return (auth, new DatabaseClient(new WebSocketConnection(Address, TimeProvider.System, Retries), TimeProvider.System, auth, options));
    }

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
