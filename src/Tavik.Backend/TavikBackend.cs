using Tavik.Backend.Auth;
using Tavik.Backend.Embedded;
using Tavik.Backend.Services;
using Tavik.Cloud;

namespace Tavik.Backend;

/// <summary>
/// The backend of one data folder, which it holds while open: the database with Tavik's rules, the
/// accounts its connections authenticate against, and the functions, configuration values, file
/// storage and push messages. tavik-server serves one over its endpoints, and so does the app's
/// embedded mode, inside the app's process; clients in the same process reach it directly, through
/// an <see cref="EmbeddedConnection"/> and <see cref="AuthTransport"/>.
/// </summary>
public sealed class TavikBackend : IAsyncDisposable
{
    private readonly DataFolderLock _lock;

    private TavikBackend(DataFolderLock folderLock, EmbeddedDatabase database, AuthService auth, TimeProvider time)
    {
        _lock = folderLock;
        Database = database;
        Auth = auth;
        AuthTransport = new EmbeddedAuthTransport(auth);
        Time = time;
    }

    /// <summary>The database and its store.</summary>
    public EmbeddedDatabase Database { get; }

    /// <summary>The authentication service.</summary>
    public AuthService Auth { get; }

    /// <summary>The in-process way to the authentication service.</summary>
    public IAuthTransport AuthTransport { get; }

    /// <summary>The functions, configuration values, file storage and push messages.</summary>
    public BackendServices Services { get; private set; } = null!;

    /// <summary>The backend's one clock, for the clients connected to it in process too.</summary>
    public TimeProvider Time { get; }

    /// <summary>
    /// Opens (or creates) the backend in <paramref name="dataFolder"/>: the database file, the
    /// accounts file, the token signing key and the mail outbox. A store that is empty is seeded
    /// once with <see cref="TavikBackendOptions.SeedEmptyStore"/>. The backend holds the folder
    /// until disposed.
    /// </summary>
    /// <exception cref="StoreFileException">The database file is of another format or a newer version.</exception>
    /// <exception cref="DataFolderInUseException">Another backend, in this process or another, holds the folder.</exception>
    public static async Task<TavikBackend> OpenAsync(string dataFolder, TavikBackendOptions? options = null)
    {
        options ??= new TavikBackendOptions();
        var folderLock = DataFolderLock.Acquire(dataFolder);
        AuthService auth;
        try
        {
            auth = await Task.Run(() => AuthService.Open(dataFolder, options.Auth with { Time = options.Time, Logger = options.Logger })).ConfigureAwait(false);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
        EmbeddedDatabase database;
        try
        {
            database = await EmbeddedDatabase.OpenAsync(dataFolder, options.Database with
            {
                Time = options.Time,
                Logger = options.Logger,
                AccessTokens = auth.AccessTokens,
            }).ConfigureAwait(false);
        }
        catch
        {
            auth.Dispose();
            folderLock.Dispose();
            throw;
        }
        var backend = new TavikBackend(folderLock, database, auth, options.Time);
        try
        {
            backend.Services = BackendServices.Open(dataFolder, database.Store, options.Functions, options.Logger, options.GameFunctions, options.Time);
            await backend.SeedWhenEmptyAsync(options.SeedEmptyStore).ConfigureAwait(false);
        }
        catch
        {
            await backend.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return backend;
    }

    /// <summary>Commits what is queued and closes the files.</summary>
    public async ValueTask DisposeAsync()
    {
        await Database.DisposeAsync().ConfigureAwait(false);
        Auth.Dispose();
        _lock.Dispose();
    }

    private async Task SeedWhenEmptyAsync(Func<DatabaseStore, Task>? seed)
    {
        if (seed is null || Database.Store.Revision != 0 || !Database.Store.Root.IsEmpty)
        {
            return;
        }
        await seed(Database.Store).ConfigureAwait(false);
    }
}
