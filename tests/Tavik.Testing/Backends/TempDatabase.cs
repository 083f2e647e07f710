using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;
using Tavik.Cloud;
using Tavik.Testing.Clients;

namespace Tavik.Testing.Backends;

/// <summary>
/// An embedded database on an SQLite file in a temp folder of its own, and the clients connected
/// to it over the in-process connection, each acting for a caller the test names; they close with it.
/// </summary>
public sealed class TempDatabase : IAsyncDisposable
{
    private readonly TempFolder _folder;
    private readonly DatabaseStoreOptions? _options;
    private readonly List<DatabaseClient> _clients = [];
    private EmbeddedDatabase _database;

    private TempDatabase(TempFolder folder, DatabaseStoreOptions? options, EmbeddedDatabase database)
    {
        _folder = folder;
        _options = options;
        _database = database;
    }

    public DatabaseStore Store => _database.Store;

    public static async Task<TempDatabase> OpenAsync(DatabaseStoreOptions? options = null)
    {
        var folder = new TempFolder();
        try
        {
            return new TempDatabase(folder, options, await EmbeddedDatabase.OpenAsync(folder.Path, options));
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

    /// <summary>Closes the clients and the database, then opens the database again from its file.</summary>
    public async Task RestartAsync()
    {
        await CloseAsync();
        _database = await EmbeddedDatabase.OpenAsync(_folder.Path, _options);
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAsync();
        _folder.Dispose();
    }

    private async Task CloseAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
        _clients.Clear();
        await _database.DisposeAsync();
    }
}
