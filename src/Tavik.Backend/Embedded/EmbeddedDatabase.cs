using Tavik.Backend.Auth;
using Tavik.Cloud;

namespace Tavik.Backend;

/// <summary>The whole database inside the app's process, stored in the app's data folder.</summary>
public sealed class EmbeddedDatabase : IAsyncDisposable
{
    /// <summary>The name of the database file in the data folder.</summary>
    public const string FileName = "database.sqlite";

    private readonly TimeProvider _time;

    private EmbeddedDatabase(DatabaseStore store, TimeProvider time)
    {
        Store = store;
        _time = time;
    }

    /// <summary>The store behind every client of this database.</summary>
    public DatabaseStore Store { get; }

    /// <summary>Opens (or creates) the database in <paramref name="dataFolder"/>, creating the folder when missing.</summary>
    /// <exception cref="StoreFileException">The database file is of another format or a newer version.</exception>
    public static async Task<EmbeddedDatabase> OpenAsync(string dataFolder, DatabaseStoreOptions? options = null)
    {
        options ??= new DatabaseStoreOptions();
        PrivateFile.CreateFolder(dataFolder);
        var store = await DatabaseStore.OpenAsync(Path.Combine(dataFolder, FileName), options).ConfigureAwait(false);
        return new EmbeddedDatabase(store, options.Time);
    }

    /// <summary>A client of this database for <paramref name="caller"/> (anonymous when null); its owner disposes it.</summary>
    public DatabaseClient CreateClient(DatabaseCaller? caller = null) =>
        new(new EmbeddedConnection(Store, caller ?? DatabaseCaller.Anonymous), _time);

    /// <summary>A client of this database that acts as whoever is signed in to <paramref name="auth"/>; its owner disposes it.</summary>
    public DatabaseClient CreateClient(AuthClient auth) =>
        new(new EmbeddedConnection(Store, DatabaseCaller.Anonymous), _time, auth);

    /// <summary>Commits what is queued and closes the file.</summary>
    public ValueTask DisposeAsync() => Store.DisposeAsync();
}
