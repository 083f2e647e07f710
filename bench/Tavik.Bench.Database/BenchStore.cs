using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;
using Tavik.Cloud;

namespace Tavik.Bench.Database;

/// <summary>A store under test, on an SQLite file in a temp folder or in memory, with clients over the embedded connection.</summary>
internal sealed class BenchStore : IAsyncDisposable
{
    private readonly string _folder;
    private readonly List<DatabaseClient> _clients = [];

    private BenchStore(string folder, DatabaseStore store)
    {
        _folder = folder;
        Store = store;
    }

    public DatabaseStore Store { get; private set; }

    public string File => Path.Combine(_folder, EmbeddedDatabase.FileName);

    public static async Task<BenchStore> OpenAsync(bool durable, DatabaseStoreOptions? options = null)
    {
        var folder = Directory.CreateTempSubdirectory("tavik-bench-").FullName;
        var store = durable
            ? await DatabaseStore.OpenAsync(Path.Combine(folder, EmbeddedDatabase.FileName), options)
            : DatabaseStore.CreateInMemory(options);
        return new BenchStore(folder, store);
    }

    public DatabaseClient Connect()
    {
        var client = new DatabaseClient(new EmbeddedConnection(Store, DatabaseCaller.Anonymous), TimeProvider.System);
        _clients.Add(client);
        return client;
    }

    /// <summary>Closes the store and its clients and opens the file again; returns how long opening took.</summary>
    public async Task<TimeSpan> ReopenAsync()
    {
        await CloseAsync();
        var started = System.Diagnostics.Stopwatch.StartNew();
        Store = await DatabaseStore.OpenAsync(File);
        return started.Elapsed;
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private async Task CloseAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
        _clients.Clear();
        await Store.DisposeAsync();
    }
}
