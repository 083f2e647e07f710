using Microsoft.Extensions.Logging;
using Tavik.Cloud;
using Tavik.Engine;

namespace Tavik.Desktop;

/// <summary>
/// Starts the app against a backend server: installs this device's clients of the server as the
/// host's defaults, with the session, configuration and the database's cache kept in a folder of
/// that server's inside the data folder, then loads the splash. The app starts whether or not the
/// server answers: while it cannot be reached the log says so, the app works on what it holds and
/// on what the cache kept of the signed-in user from earlier runs, and its writes, kept on the
/// device, wait to be sent when the connection returns.
/// </summary>
internal sealed class ServerStart : IAppStart
{
    /// <summary>The folder, inside the app's data folder, that holds one folder per server.</summary>
    public const string ServersFolder = "servers";

    /// <summary>The folder, inside a server's, of the database's cache: one file per signed-in user.</summary>
    public const string CacheFolder = "database-cache";

    private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Uri _server;
    private ServerClients? _clients;
    private PushClient? _push;
    private HttpClient? _downloads;
    private IDisposable? _stateWatch;
    private ConnectionState? _reported;

    private readonly NearbyStart? _nearby;
    private readonly long _cacheBytes;

    private ServerStart(Uri server, NearbyStart? nearby, long cacheBytes)
    {
        _server = server;
        _nearby = nearby;
        _cacheBytes = cacheBytes;
    }

    /// <inheritdoc/>
    public Task Started => _started.Task;

    /// <inheritdoc/>
    /// <remarks>Never set: the app starts whether or not the server answers.</remarks>
    public string? Refusal => null;

    /// <summary>Begins the start on the host's main thread, at its next frame; the cache keeps at most <paramref name="cacheBytes"/> of values.</summary>
    public static ServerStart Begin(EngineHost host, Uri server, NearbyStart? nearby = null, long cacheBytes = CommandLine.DefaultCacheMegabytes * 1024L * 1024)
    {
        var start = new ServerStart(server, nearby, cacheBytes);
        host.Scenes.Register(SplashScene.Name, SplashScene.Build);
        host.Scenes.Register(MainScene.Name, MainScene.Build);
        host.MainThread.Post(_ => _ = start.RunAsync(host), null);
        return start;
    }

    /// <summary>This server's folder inside <paramref name="dataFolder"/>: one per address, so each server keeps its own signed-in session.</summary>
    public static string FolderOf(string dataFolder, Uri server)
    {
        var name = $"{server.Scheme}_{server.Host}_{server.Port}";
        foreach (var invalid in Path.GetInvalidFileNameChars().Append(':'))
        {
            name = name.Replace(invalid, '_');
        }

        return Path.Combine(dataFolder, ServersFolder, name);
    }

    private async Task RunAsync(EngineHost host)
    {
        // Resumes at the next frame: the window's first frame needs none of the clients made here.
        await Task.Yield();
        try
        {
            var folder = Directory.CreateDirectory(FolderOf(host.DataFolder, _server)).FullName;
            var cache = new DatabaseCacheOptions(Path.Combine(folder, CacheFolder)) { MaxBytes = _cacheBytes, Log = host.Log };
            _clients = ServerClients.Open(_server, folder, TimeProvider.System, cache: cache);
            // On the main thread: the reports arrive there.
            _stateWatch = _clients.Connection.ObserveState(state => Report(host.Log, state));
            _push = new PushClient(_clients.Database, folder);
            // Pictures come from the server; its downloads are kept in its folder, with the rest the app holds of it.
            _downloads = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            CloudDefaults.Install(_clients.Database, _clients.Auth, _clients.RemoteConfig, _push,
                new StorageClient(_downloads, _server, BuildSettings.StorageBucket),
                new CachingHttpClient(_downloads, new HttpResponseCache(folder), UIImageStore.MaxDownloadBytes));
            // The app's links open the server's own pages unless its configuration says otherwise.
            TavikRemoteConfig.BackendAddress = _server;
            if (_nearby is not null)
            {
                // Resumes on the main thread: the transport is the host's.
                await _nearby.InstallAsync(host);
            }

            host.Scenes.Load(SplashScene.Name);
            _started.SetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.LogError(e, "The app's folder for the server at {Server} could not be made", _server);
            _started.SetException(e);
            host.Device.Quit();
        }
    }

    /// <summary>Says when the server is lost and found again; the tries in between stay quiet.</summary>
    private void Report(ILogger log, ConnectionState state)
    {
        if (state == ConnectionState.Connecting || state == _reported)
        {
            return;
        }

        _reported = state;
        if (state == ConnectionState.Offline)
        {
            log.LogWarning("The server at {Server} cannot be reached; the app works on what it holds and connects as soon as it can.", _server);
        }
        else
        {
            log.LogInformation("Connected to the server at {Server}.", _server);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_nearby is not null)
        {
            await _nearby.DisposeAsync();
        }

        _stateWatch?.Dispose();
        _push?.Dispose();
        if (_clients is not null)
        {
            await _clients.DisposeAsync();
        }

        _downloads?.Dispose();
    }
}
