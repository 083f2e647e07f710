namespace Tavik.Cloud;

/// <summary>
/// One installation's clients of a backend server: accounts over HTTP, the database, function
/// calls and push messages over the WebSocket connection (acting as whoever is signed in), and
/// the remote configuration over HTTP. The session and configuration are kept in the data folder.
/// </summary>
public sealed class ServerClients : IAsyncDisposable
{
    private readonly HttpClient _http;

    private ServerClients(HttpClient http, WebSocketConnection connection, AuthClient auth, DatabaseClient database, RemoteConfigClient remoteConfig)
    {
        _http = http;
        Connection = connection;
        Auth = auth;
        Database = database;
        RemoteConfig = remoteConfig;
    }

    /// <summary>The database's connection, whose state says whether the server is reached.</summary>
    public WebSocketConnection Connection { get; }

    /// <summary>The accounts; a session stored in the data folder is signed in at once.</summary>
    public AuthClient Auth { get; }

    /// <summary>The database, as whoever is signed in to <see cref="Auth"/>.</summary>
    public DatabaseClient Database { get; }

    /// <summary>The remote configuration, activated values kept in the data folder.</summary>
    public RemoteConfigClient RemoteConfig { get; }

    /// <summary>
    /// Makes the clients of the server at <paramref name="server"/>; the connection starts at once
    /// and keeps trying until it reaches it. With <paramref name="cache"/>, the database keeps the
    /// signed-in user's values and unsent writes on the device, so they outlive the app.
    /// </summary>
    public static ServerClients Open(Uri server, string dataFolder, TimeProvider time, WebSocketConnectionOptions? options = null, DatabaseCacheOptions? cache = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var connection = new WebSocketConnection(server, time, options);
        var auth = new AuthClient(new HttpAuthTransport(http, server), dataFolder, time);
        return new ServerClients(http, connection, auth, new DatabaseClient(connection, time, auth, cache), new RemoteConfigClient(new HttpRemoteConfigSource(http, server), dataFolder, time));
    }

    /// <summary>Closes the connection and stops the session's refreshes; the stored session stays for the next run.</summary>
    public async ValueTask DisposeAsync()
    {
        await Database.DisposeAsync().ConfigureAwait(false);
        await Auth.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
    }
}
