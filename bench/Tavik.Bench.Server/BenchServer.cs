using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Cloud;
using Tavik.Server;

namespace Tavik.Bench.Server;

/// <summary>A tavik-server host in this process on 127.0.0.1, its store on an SQLite file in a temp folder (every write durable), with open rules and clients over the WebSocket.</summary>
internal sealed class BenchServer : IAsyncDisposable
{
    private readonly string _folder;
    private readonly List<DatabaseClient> _clients = [];

    private BenchServer(string folder, TavikHttpHost host)
    {
        _folder = folder;
        Host = host;
    }

    public TavikHttpHost Host { get; }

    public static async Task<BenchServer> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("tavik-bench-server-").FullName;
        var host = await TavikHttpHost.StartAsync(folder, new TavikBackendOptions { Database = new DatabaseStoreOptions() }, new HttpHostOptions { Limits = Unlimited });
        return new BenchServer(folder, host);
    }

    /// <summary>Request rates high enough that the bench's own connections are never held back.</summary>
    public static ServerLimits Unlimited { get; } = new() { RequestsPerSecondPerAddress = 1_000_000, BurstPerAddress = 1_000_000, FramesPerSecondPerSocket = 1_000_000, FrameBurstPerSocket = 1_000_000 };

    /// <summary>A client over its own WebSocket, connected once this completes.</summary>
    public async Task<DatabaseClient> ConnectAsync()
    {
        var connection = new WebSocketConnection(Host.PublicAddress, TimeProvider.System);
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = connection.ObserveState(state =>
        {
            if (state == ConnectionState.Connected)
            {
                connected.TrySetResult();
            }
        });
        var client = new DatabaseClient(connection, TimeProvider.System);
        _clients.Add(client);
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
        await Host.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
