using Tavik.Backend.Auth;
using Tavik.Backend.Database;

namespace Tavik.Backend.Embedded;

/// <summary>The whole database in the backend's process, stored in the backend's data folder.</summary>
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

    /// <summary>Commits what is queued and closes the file.</summary>
    public ValueTask DisposeAsync() => Store.DisposeAsync();
}
