using Tavik.Cloud;
using Tavik.Engine.Loop;

/// <summary>
/// The default cloud clients of a host, installed by whoever starts the app before the main scene
/// loads: the embedded backend's or a server's. Each host has its own, so two players can share a
/// process.
/// </summary>
public static class CloudDefaults
{
    private static readonly HostLocal<DatabaseClient> database = new();
    private static readonly HostLocal<AuthClient> auth = new();
    private static readonly HostLocal<RemoteConfigClient> remoteConfig = new();
    private static readonly HostLocal<FunctionsClient> functions = new();
    private static readonly HostLocal<PushClient> push = new();
    private static readonly HostLocal<StorageClient> storage = new();
    private static readonly HostLocal<CachingHttpClient> http = new();

    /// <summary>This host's default database.</summary>
    /// <exception cref="InvalidOperationException">None was installed.</exception>
    public static DatabaseClient Database => database.Value ?? throw new InvalidOperationException("No cloud database is installed on this host.");

    /// <summary>This host's default authentication service.</summary>
    /// <exception cref="InvalidOperationException">None was installed.</exception>
    public static AuthClient Auth => auth.Value ?? throw new InvalidOperationException("No authentication service is installed on this host.");

    /// <summary>This host's remote configuration service.</summary>
    /// <exception cref="InvalidOperationException">None was installed.</exception>
    public static RemoteConfigClient RemoteConfig => remoteConfig.Value ?? throw new InvalidOperationException("No remote configuration service is installed on this host.");

    /// <summary>This host's cloud functions, called over the default database's connection.</summary>
    /// <exception cref="InvalidOperationException">No database was installed.</exception>
    public static FunctionsClient Functions => functions.Value ?? throw new InvalidOperationException("No cloud database is installed on this host.");

    /// <summary>This host's push messaging service; none on a host that receives no messages, which then registers no device.</summary>
    public static PushClient? Push => push.Value;

    /// <summary>This host's file storage, which resolves storage URLs to download addresses; none on a host whose backend serves no files, which then loads no pictures.</summary>
    public static StorageClient? Storage => storage.Value;

    /// <summary>This host's HTTP client for downloads, with its response cache; none on a host that downloads nothing.</summary>
    public static CachingHttpClient? Http => http.Value;

    /// <summary>Installs this host's default clients; the caller keeps owning them.</summary>
    public static void Install(DatabaseClient defaultDatabase, AuthClient defaultAuth, RemoteConfigClient remoteConfiguration, PushClient? pushMessaging = null,
        StorageClient? fileStorage = null, CachingHttpClient? downloads = null)
    {
        database.Value = defaultDatabase;
        auth.Value = defaultAuth;
        remoteConfig.Value = remoteConfiguration;
        functions.Value = new FunctionsClient(defaultDatabase);
        push.Value = pushMessaging;
        storage.Value = fileStorage;
        http.Value = downloads;
    }
}

