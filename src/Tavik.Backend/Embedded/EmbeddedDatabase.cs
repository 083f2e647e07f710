using Tavik.Backend.Auth;
using Tavik.Backend.Database;

namespace Tavik.Backend.Embedded;

/// <summary>The whole database in the backend's process, stored in the backend's data folder or in its PostgreSQL database.</summary>
public sealed class EmbeddedDatabase : IAsyncDisposable
{
    /// <summary>The name of the database file in the data folder.</summary>
    public const string FileName = "database.sqlite";

    private EmbeddedDatabase(DatabaseStore store) => Store = store;

    /// <summary>The store behind every connection to this database.</summary>
    public DatabaseStore Store { get; }

    /// <summary>Opens (or creates) the database in <paramref name="dataFolder"/>, creating the folder when missing.</summary>
    /// <exception cref="StoreFileException">The database file is of another format or a newer version.</exception>
    public static async Task<EmbeddedDatabase> OpenAsync(string dataFolder, DatabaseStoreOptions? options = null)
    {
        options ??= new DatabaseStoreOptions();
        PrivateFile.CreateFolder(dataFolder);
        var store = await DatabaseStore.OpenAsync(Path.Combine(dataFolder, FileName), options).ConfigureAwait(false);
        return new EmbeddedDatabase(store);
    }

    /// <summary>Opens the database kept in <paramref name="database"/>, whose schema is made.</summary>
    /// <exception cref="Postgres.StoreUnavailableException">The database cannot be read.</exception>
    public static async Task<EmbeddedDatabase> OpenAsync(Postgres.PostgresDatabase database, DatabaseStoreOptions? options = null) =>
        new(await DatabaseStore.OpenAsync(database, options).ConfigureAwait(false));

    /// <summary>Commits what is queued and closes the file.</summary>
    public ValueTask DisposeAsync() => Store.DisposeAsync();
}
