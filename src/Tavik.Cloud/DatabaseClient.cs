namespace Tavik.Cloud;

/// <summary>
/// The app's handle on one database: references to its locations, over one connection (to an
/// embedded backend in process, or to a server). Keeps the data of every active listener and
/// the writes not yet acknowledged, and raises every event from them. Given a cache, it also
/// keeps both on the device for the user signed in, so that they outlive the app.
/// </summary>
public sealed class DatabaseClient : IAsyncDisposable
{
    private readonly IDatabaseConnection _connection;
    private readonly IAccessTokenSource? _tokens;
    private readonly ContextHandlers<UnsentWritesDroppedEventArgs> _dropped = new();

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
        : this(connection, time, auth, null)
    {
    }

    /// <summary>
    /// Opens <paramref name="connection"/> as the user signed in to <paramref name="auth"/>, and
    /// keeps in <paramref name="cache"/>, for each user while they are signed in, the values of
    /// the paths read and listened to, with their revisions, and every write not yet
    /// acknowledged, in order: a write is on the device before its events are raised. A listener
    /// attached where the cache holds a value hears it at once, marked
    /// <see cref="DataSnapshot.FromCache"/>, and the listen resumes from the revision kept; a read
    /// the backend cannot answer is answered from the cache; writes an earlier run left unsent are
    /// in the view at once and go out in order. A user who leaves (signs out, or whose session
    /// ends) takes their cache off the device, and their unsent writes are dropped
    /// (<see cref="UnsentWritesDropped"/>).
    /// </summary>
    public DatabaseClient(IDatabaseConnection connection, TimeProvider time, AuthClient? auth, DatabaseCacheOptions? cache)
    {
        ArgumentNullException.ThrowIfNull(connection);
        _connection = connection;
        PushKeys = new PushKeyGenerator(time);
        Sync = new SyncEngine(connection, new SerialSynchronizationContext(), cache is null ? null : new CacheFolder(cache));
        Sync.UnsentWritesDropped = count => _dropped.Raise(this, new UnsentWritesDroppedEventArgs(count));
        if (auth is not null)
        {
            _tokens = auth;
            _tokens.AccessTokenChanged += OnAccessTokenChanged;
            Sync.TokenRejected = _tokens.TokenRejected;
            Sync.TokenNeeded = _tokens.TokenNeeded;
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

    /// <summary>
    /// The writes made and not yet sent to the backend: those a sign-out now would drop. Writes
    /// sent on the open connection are not counted, as the backend takes them as their user's.
    /// </summary>
    public int UnsentWriteCount => Sync.UnsentWriteCount;

    /// <summary>
    /// Raised when writes are dropped unsent because their user left the device (signed out, or
    /// the backend ended the session), on the <see cref="SynchronizationContext"/> that was
    /// current where the handler was added; nothing is raised when none were waiting.
    /// </summary>
    public event EventHandler<UnsentWritesDroppedEventArgs>? UnsentWritesDropped
    {
        add => _dropped.Add(value, this);
        remove => _dropped.Remove(value);
    }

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
        var (token, pending, userId) = _tokens!.AccessToken;
        return Sync.SetAccessToken(token, pending, userId);
    }
}
