using Tavik.Backend.Auth;
using Tavik.Cloud;

namespace Tavik.Backend;

/// <summary>
/// The whole backend inside the app's process, kept in one data folder: the database with Tavik's
/// rules, and the accounts that its connections authenticate against. Players' clients are made
/// with <see cref="CreatePlayer"/>, each with a data folder of its own for the stored session, so
/// several players can share one backend.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly TimeProvider _time;
    private readonly DataFolderLock _lock;

    private EmbeddedBackend(DataFolderLock folderLock, EmbeddedDatabase database, AuthService auth, TimeProvider time)
    {
        _lock = folderLock;
        Database = database;
        Auth = auth;
        AuthTransport = new EmbeddedAuthTransport(auth);
        _time = time;
    }

    /// <summary>The database: its store, and clients for callers named outright.</summary>
    public EmbeddedDatabase Database { get; }

    /// <summary>The authentication service.</summary>
    public AuthService Auth { get; }

    /// <summary>The in-process way to the authentication service.</summary>
    public IAuthTransport AuthTransport { get; }

    /// <summary>The functions, configuration values, file storage and push messages.</summary>
    public BackendServices Services { get; private set; } = null!;

    /// <summary>
    /// Opens (or creates) the backend in <paramref name="dataFolder"/>: the database file, the
    /// accounts file, the token signing key and the mail outbox. A store that is empty is seeded
    /// once with <see cref="EmbeddedBackendOptions.SeedEmptyStore"/>. The backend holds the folder
    /// until disposed.
    /// </summary>
    /// <exception cref="StoreFileException">The database file is of another format or a newer version.</exception>
    /// <exception cref="DataFolderInUseException">Another backend, in this process or another, holds the folder.</exception>
    public static async Task<EmbeddedBackend> OpenAsync(string dataFolder, EmbeddedBackendOptions? options = null)
    {
        options ??= new EmbeddedBackendOptions();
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
        var backend = new EmbeddedBackend(folderLock, database, auth, options.Time);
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

    /// <summary>
    /// A player's clients: an authentication client whose session is kept in
    /// <paramref name="playerDataFolder"/> (and restored from there at once), and a database client
    /// that acts as its signed-in user and also carries its function calls and push messages. The
    /// caller disposes them.
    /// </summary>
    public PlayerClients CreatePlayer(string playerDataFolder)
    {
        var auth = new AuthClient(AuthTransport, playerDataFolder, _time);
        return new PlayerClients(auth, new DatabaseClient(new EmbeddedConnection(Database.Store, DatabaseCaller.Anonymous, Services), _time, auth));
    }

    /// <summary>A database client with the backend's own rights, for functions, seeding and operator tools; the caller disposes it.</summary>
    public DatabaseClient CreateAdminClient() => new(new EmbeddedConnection(Database.Store, DatabaseCaller.Admin, Services), _time);

    /// <summary>Commits what is queued and closes the files.</summary>
    public async ValueTask DisposeAsync()
    {
        await Database.DisposeAsync().ConfigureAwait(false);
        Auth.Dispose();
        _lock.Dispose();
    }

    private async Task SeedWhenEmptyAsync(Func<DatabaseClient, Task>? seed)
    {
        if (seed is null || Database.Store.Revision != 0 || !Database.Store.Root.IsEmpty)
        {
            return;
        }
        await using var admin = CreateAdminClient();
        await seed(admin).ConfigureAwait(false);
    }
}
