using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Cloud;
using Tavik.Server;
using Tavik.Testing.Backends;

namespace Tavik.Bench.Server;

/// <summary>
/// A tavik-server host in this process on 127.0.0.1, with open rules and clients over the
/// WebSocket; its state (every write durable) on an SQLite file in a temp folder, or in a fresh
/// database of the bench's PostgreSQL cluster, which forces every commit to disk.
/// </summary>
internal sealed class BenchServer : IAsyncDisposable
{
    private static readonly Lazy<PostgresCluster> Cluster = new(() => PostgresCluster.Start(durable: true));

    private readonly string _folder;
    private readonly List<DatabaseClient> _clients = [];

    private BenchServer(string folder, TavikHttpHost host)
    {
        _folder = folder;
        Host = host;
    }

    public TavikHttpHost Host { get; }

    /// <summary>The cluster the PostgreSQL figures are measured on, started on first use and stopped when the bench ends.</summary>
    public static PostgresCluster Postgres => Cluster.Value;

    public static async Task<BenchServer> StartAsync(BenchStore store)
    {
        var folder = Directory.CreateTempSubdirectory("tavik-bench-server-").FullName;
        var backend = new TavikBackendOptions { Database = new DatabaseStoreOptions(), Postgres = store == BenchStore.Postgres ? Postgres.NewDatabase() : null };
        var host = await TavikHttpHost.StartAsync(folder, backend, new HttpHostOptions { Limits = Unlimited });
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
