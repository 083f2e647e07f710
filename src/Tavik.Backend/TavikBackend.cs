using Tavik.Backend.Auth;
using Tavik.Backend.Embedded;
using Tavik.Backend.Postgres;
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
    private readonly PostgresDatabase? _postgres;

    private TavikBackend(DataFolderLock folderLock, PostgresDatabase? postgres, EmbeddedDatabase database, AuthService auth, TimeProvider time)
    {
        _lock = folderLock;
        _postgres = postgres;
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
    /// accounts file, the token signing key and the mail outbox; or, with
    /// <see cref="TavikBackendOptions.Postgres"/>, everything but the outbox in that database, whose
    /// schema is made or brought up to date first. A store that is empty is seeded once with
    /// <see cref="TavikBackendOptions.SeedEmptyStore"/>. The backend holds the folder until disposed.
    /// </summary>
    /// <exception cref="StoreFileException">The database file is of another format or a newer version.</exception>
    /// <exception cref="StoreUnavailableException">The PostgreSQL database cannot be reached, or its schema is newer.</exception>
    /// <exception cref="DataFolderInUseException">Another backend, in this process or another, holds the folder.</exception>
    /// <exception cref="InvalidDataException">The signing key setting is not base64 of at least 256 bits.</exception>
    public static async Task<TavikBackend> OpenAsync(string dataFolder, TavikBackendOptions? options = null)
    {
        options ??= new TavikBackendOptions();
        var folderLock = DataFolderLock.Acquire(dataFolder);
        PostgresDatabase? postgres = null;
        AuthService? auth = null;
        EmbeddedDatabase? database;
        try
        {
            if (options.Postgres is { } connectionString)
            {
                postgres = await PostgresDatabase.OpenAsync(connectionString).ConfigureAwait(false);
            }
            auth = await Task.Run(() => AuthService.Open(dataFolder, options.Auth with { Time = options.Time, Logger = options.Logger }, postgres)).ConfigureAwait(false);
            var storeOptions = options.Database with
            {
                Time = options.Time,
                Logger = options.Logger,
                AccessTokens = auth.AccessTokens,
            };
            database = postgres is null
                ? await EmbeddedDatabase.OpenAsync(dataFolder, storeOptions).ConfigureAwait(false)
                : await EmbeddedDatabase.OpenAsync(postgres, storeOptions).ConfigureAwait(false);
        }
        catch
        {
            auth?.Dispose();
            if (postgres is not null)
            {
                await postgres.DisposeAsync().ConfigureAwait(false);
            }
            folderLock.Dispose();
            throw;
        }
        var backend = new TavikBackend(folderLock, postgres, database, auth, options.Time);
        try
        {
            backend.Services = BackendServices.Open(dataFolder, database.Store, options.Functions, options.Logger, options.GameFunctions, options.Time, postgres);
            await backend.SeedWhenEmptyAsync(options.SeedEmptyStore).ConfigureAwait(false);
        }
        catch
        {
            await backend.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return backend;
    }

    /// <summary>Commits what is queued and closes the files and the database connections.</summary>
    public async ValueTask DisposeAsync()
    {
        await Database.DisposeAsync().ConfigureAwait(false);
        Auth.Dispose();
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync().ConfigureAwait(false);
        }
        _lock.Dispose();
    }

    private async Task SeedWhenEmptyAsync(Func<TavikBackend, Task>? seed)
    {
        if (seed is null || Database.Store.Revision != 0 || !Database.Store.Root.IsEmpty)
        {
            return;
        }
        await seed(this).ConfigureAwait(false);
    }
}
