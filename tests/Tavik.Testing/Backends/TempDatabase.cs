using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;
using Tavik.Backend.Postgres;
using Tavik.Cloud;
using Tavik.Testing.Clients;

namespace Tavik.Testing.Backends;

/// <summary>
/// An embedded database on an SQLite file in a temp folder of its own, or in a fresh database of
/// the test run's PostgreSQL cluster, and the clients connected to it over the in-process
/// connection, each acting for a caller the test names; they close with it.
/// </summary>
public sealed class TempDatabase : IAsyncDisposable
{
    private readonly TempFolder _folder;
    private readonly DatabaseStoreOptions? _options;
    private readonly string? _postgres;
    private readonly List<DatabaseClient> _clients = [];
    private EmbeddedDatabase _database;
    private PostgresDatabase? _connections;

    private TempDatabase(TempFolder folder, DatabaseStoreOptions? options, string? postgres, EmbeddedDatabase database, PostgresDatabase? connections)
    {
        _folder = folder;
        _options = options;
        _postgres = postgres;
        _database = database;
        _connections = connections;
    }

    public DatabaseStore Store => _database.Store;

    public static async Task<TempDatabase> OpenAsync(DatabaseStoreOptions? options = null, TestStore store = TestStore.Sqlite)
    {
        var folder = new TempFolder();
        try
        {
            var postgres = store == TestStore.Postgres ? PostgresCluster.Shared.NewDatabase() : null;
            var (database, connections) = await OpenAsync(folder.Path, postgres, options);
            return new TempDatabase(folder, options, postgres, database, connections);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>A new client acting for <paramref name="caller"/> (nobody when null); closed with the database.</summary>
    public DatabaseClient Connect(DatabaseCaller? caller = null)
    {
        var client = _database.Store.CreateClient(caller);
        _clients.Add(client);
        return client;
    }

    /// <summary>Closes the clients and the database, then opens the database again from its file or its PostgreSQL database.</summary>
    public async Task RestartAsync()
    {
        await CloseAsync();
        (_database, _connections) = await OpenAsync(_folder.Path, _postgres, _options);
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAsync();
        _folder.Dispose();
    }

    private static async Task<(EmbeddedDatabase Database, PostgresDatabase? Connections)> OpenAsync(string folder, string? postgres, DatabaseStoreOptions? options)
    {
        if (postgres is null)
        {
            return (await EmbeddedDatabase.OpenAsync(folder, options), null);
        }
        var connections = await PostgresDatabase.OpenAsync(postgres);
        try
        {
            return (await EmbeddedDatabase.OpenAsync(connections, options), connections);
        }
        catch
        {
            await connections.DisposeAsync();
            throw;
        }
    }

    private async Task CloseAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
        _clients.Clear();
        await _database.DisposeAsync();
        if (_connections is not null)
        {
            await _connections.DisposeAsync();
        }
    }
}
