using Microsoft.Extensions.Logging;
using Tavik.Backend;
using Tavik.Backend.Content;
using Tavik.Backend.Database;
using Tavik.Backend.Database.Persistence;
using Tavik.Backend.Embedded;
using Tavik.Cloud;
using Tavik.Engine;
using Tavik.Server;

namespace Tavik.Desktop;

/// <summary>
/// Starts the app on the embedded backend: opens it in the data folder, installs this device's
/// clients (the session kept in the data folder) as the host's defaults, then loads the splash,
/// which leads to the main scene. On a data folder another Tavik holds it shows a message screen
/// that says so instead, until the user quits.
/// </summary>
internal sealed class EmbeddedStart : IAppStart
{
    /// <summary>The backend's folder inside the app's data folder.</summary>
    public const string BackendFolder = "backend";

    private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task<TavikHttpHost>? _opening;
    private TavikHttpHost? _backend;
    private AuthClient? _auth;
    private DatabaseClient? _database;
    private PushClient? _push;
    private HttpClient? _downloads;
    private NearbyStart? _nearby;

    /// <inheritdoc/>
    public Task Started => _started.Task;

    /// <inheritdoc/>
    public string? Refusal { get; private set; }

    /// <summary>Begins opening the backend on the pool at once, and the rest of the start on the host's main thread at its next frame.</summary>
    public static EmbeddedStart Begin(EngineHost host, NearbyStart? nearby = null)
    {
        var start = new EmbeddedStart { _nearby = nearby };
        host.Scenes.Register(SplashScene.Name, SplashScene.Build);
        host.Scenes.Register(MainScene.Name, MainScene.Build);
        // Opened on the pool from now on, while the window opens and draws its first frame: the
        // backend's store and its web host take longer to start than everything the first frame needs.
        start._opening = Task.Run(() => OpenBackendAsync(host));
        host.MainThread.Post(_ => _ = start.RunAsync(host, start._opening), null);
        return start;
    }

    private static Task<TavikHttpHost> OpenBackendAsync(EngineHost host)
    {
        var backendFolder = Path.Combine(host.DataFolder, BackendFolder);
        // The backend's HTTP endpoints listen on a loopback port of their own, so the links in its
        // mails (the password-reset page) and its storage addresses work as a server's do. The port
        // is kept in the folder: a mail sent in one run still links to the page in the next.
        return TavikHttpHost.StartOnKeptPortAsync(backendFolder, new TavikBackendOptions
        {
            Logger = host.Log,
            // A first start fills the empty store with the bundled playsets, rules and configuration.
            SeedEmptyStore = backend => ContentSeeder.SeedAsync(backend),
        }, new HttpHostOptions { Logging = host.LoggerFactory });
    }

    private async Task RunAsync(EngineHost host, Task<TavikHttpHost> opening)
    {
        try
        {
            // Resumes on the main thread: the defaults are per host and the scenes belong to it.
            _backend = await opening;
            var backend = _backend.Backend;
            // The session is kept in the app's data folder and restored at once; the database acts as
            // whoever is signed in and also carries the function calls and push messages.
            _auth = new AuthClient(backend.AuthTransport, host.DataFolder, backend.Time);
            _database = new DatabaseClient(new EmbeddedConnection(backend.Database.Store, DatabaseCaller.Anonymous, backend.Services), backend.Time, _auth);
            _push = new PushClient(_database, host.DataFolder);
            // Pictures come over the backend's HTTP endpoints, as from a server; the downloads are kept in the data folder.
            _downloads = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            CloudDefaults.Install(_database, _auth, new RemoteConfigClient(backend.Services.Config, host.DataFolder, TimeProvider.System), _push,
                new StorageClient(_downloads, _backend.PublicAddress, BuildSettings.StorageBucket),
                new CachingHttpClient(_downloads, new HttpResponseCache(host.DataFolder), UIImageStore.MaxDownloadBytes));
            // The app's links open the backend's own pages unless its configuration says otherwise.
            TavikRemoteConfig.BackendAddress = _backend.PublicAddress;
            if (_nearby is not null)
            {
                await _nearby.InstallAsync(host);
            }

            host.Scenes.Load(SplashScene.Name);
            _started.SetResult();
        }
        catch (DataFolderInUseException e)
        {
            // Another Tavik holds the folder: the user hears why in the window, which stays until they quit.
            host.Log.LogWarning("{Reason} The app does not start here.", e.Message);
            Refusal = e.Message;
            MessageScene.Build(host, MessageScene.AlreadyOpenTitle, MessageScene.AlreadyOpenText);
            _started.SetResult();
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            host.Log.LogError(e, "The backend in {Folder} could not start", host.DataFolder);
            _started.SetException(e);
            host.Device.Quit();
        }
    }

    private static bool IsStartFailure(Exception e) =>
        e is StoreFileException or IOException or UnauthorizedAccessException or ContentRefusedException or DatabaseException;

    public async ValueTask DisposeAsync()
    {
        if (_nearby is not null)
        {
            await _nearby.DisposeAsync();
        }

        _push?.Dispose();
        // The stored session stays for the next run.
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }

        if (_auth is not null)
        {
            await _auth.DisposeAsync();
        }

        // Also a backend still opening when the window closed, once it is open.
        var backend = _backend ?? await OpenedOrNullAsync();
        if (backend is not null)
        {
            await backend.DisposeAsync();
        }

        _downloads?.Dispose();
    }

    /// <summary>The backend once its opening ends, or null when it could not open (the start has said why).</summary>
    private async Task<TavikHttpHost?> OpenedOrNullAsync()
    {
        if (_opening is null)
        {
            return null;
        }

        try
        {
            return await _opening;
        }
        catch (Exception e) when (e is DataFolderInUseException || IsStartFailure(e))
        {
            return null;
        }
    }
}
