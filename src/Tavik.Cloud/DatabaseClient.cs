namespace Tavik.Cloud;

/// <summary>
/// The app's handle on one database: references to its locations, over one connection (to an
/// embedded backend in process, or to a server). Keeps the data of every active listener and
/// the writes not yet acknowledged, and raises every event from them.
/// </summary>
public sealed class DatabaseClient : IAsyncDisposable
{
    private readonly IDatabaseConnection _connection;
    private readonly IAccessTokenSource? _tokens;

    /// <summary>Opens <paramref name="connection"/> and serves the database behind it as nobody; push keys read the time from <paramref name="time"/>.</summary>
    public DatabaseClient(IDatabaseConnection connection, TimeProvider time)
        : this(connection, time, null)
    {
    }

    /// <summary>
    /// Opens <paramref name="connection"/> and serves the database behind it as the user signed in
    /// to <paramref name="auth"/>: the connection authenticates with that user's access token, and
    /// again at every sign-in, sign-out and refresh. A restored user's first requests wait for the token.
    /// </summary>
    public DatabaseClient(IDatabaseConnection connection, TimeProvider time, AuthClient? auth)
    {
        ArgumentNullException.ThrowIfNull(connection);
        _connection = connection;
        PushKeys = new PushKeyGenerator(time);
        Sync = new SyncEngine(connection, new SerialSynchronizationContext());
        if (auth is not null)
        {
            _tokens = auth;
            _tokens.AccessTokenChanged += OnAccessTokenChanged;
            Sync.TokenRejected = _tokens.TokenRejected;
            Sync.SessionEnd = _tokens.SessionEnded;
            _ = OnAccessTokenChanged();
        }
        connection.Open(Sync);
    }

    /// <summary>The root of the database.</summary>
    public DatabaseReference RootReference => new(this, DatabasePath.Root);

    /// <summary>
    /// Whether the backend can be reached now: always <see cref="Cloud.ConnectionState.Connected"/>
    /// in process; over the network, connecting, connected or offline. Writes made while not
    /// connected raise their events at once and are sent when the connection is back.
    /// </summary>
    public ConnectionState ConnectionState => _connection.State;

    internal SyncEngine Sync { get; }

    internal PushKeyGenerator PushKeys { get; }

    /// <summary>The location at a "/"-joined path from the root.</summary>
    /// <exception cref="DatabaseException">A key is invalid or the path too deep.</exception>
    public DatabaseReference GetReference(string path) => new(this, DatabasePath.Parse(path));

    /// <summary>
    /// Calls <paramref name="observer"/> with <see cref="ConnectionState"/> now, then with each
    /// change, in order, on the <see cref="SynchronizationContext"/> current here; disposing the
    /// subscription stops it (a report already on its way may still arrive).
    /// </summary>
    public IDisposable ObserveConnectionState(Action<ConnectionState> observer) => _connection.ObserveState(observer);

    /// <summary>Closes the connection; unfinished tasks fault with <see cref="DatabaseErrorCode.Disconnected"/> and listeners stop.</summary>
    public ValueTask DisposeAsync()
    {
        if (_tokens is not null)
        {
            _tokens.AccessTokenChanged -= OnAccessTokenChanged;
        }
        return Sync.CloseAsync();
    }

    private Task OnAccessTokenChanged()
    {
        var (token, pending) = _tokens!.AccessToken;
        return Sync.SetAccessToken(token, pending);
    }
}
