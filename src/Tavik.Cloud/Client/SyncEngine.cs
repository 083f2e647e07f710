namespace Tavik.Cloud;

/// <summary>
/// The client's state: what the backend sent for each listened path, the writes it has not yet
/// acknowledged, and every listener with the view it saw last. Each change to any of them
/// recomputes the visible tree and raises the events that take each listener from its last view
/// to the new one, so local writes, refusals and reconnects all raise their events the same way.
/// With a cache folder, the signed-in user's values and unacknowledged writes are also kept on the
/// device (<see cref="UserCache"/>), so a restart, online or not, begins where the last run ended.
/// </summary>
/// <remarks>
/// Requests go out under <see cref="_sendLock"/> in the order they were made. Messages from the
/// connection take only <see cref="_lock"/> and never send: the embedded connection delivers them
/// while the store holds its own lock, which a send may be waiting for. A connection that has
/// just opened first gets the authentication alone; the rest follows once it is answered, so
/// nothing goes out as nobody's because the token expired while the connection was away.
/// </remarks>
internal sealed partial class SyncEngine(IDatabaseConnection connection, SynchronizationContext fallbackContext, CacheFolder? cacheFolder = null) : IConnectionReceiver
{
    private readonly Lock _sendLock = new();
    private readonly Lock _lock = new();
    private readonly List<ClientMessage> _outbox = [];
    private readonly Dictionary<DatabasePath, ListenState> _listens = [];
    private readonly List<PendingWrite> _pending = [];
    private readonly Dictionary<long, PendingRead> _reads = [];
    private readonly List<Registration> _registrations = [];
    private DataNode _server = DataNode.Empty;
    private DataNode _visible = DataNode.Empty;
    // Names this client to the backend across reconnects, so a write sent again is not made twice;
    // while a user's cache is open, the name kept there, so the same holds across restarts.
    private string _clientId = Guid.NewGuid().ToString("N");
    private long _nextRequestId;
    private long _revision;
    private bool _connected;
    private long _connection;
    private bool _authenticating;
    private bool _closed;
    private string? _accessToken;
    private bool _tokenPending;
    private long _authRequestId;
    // The token sent with the authentication last sent, and the one the backend last took: a session end names the latter.
    private string? _authToken;
    private string? _actingToken;
    // The connection (by number) on which an authentication last went out: the backend acts as it until told otherwise.
    private long _authenticatedOn;
    private TaskCompletionSource? _tokensReleased;
    private string? _actingAs;
    private string? _heldAs;

    /// <summary>Called, on a pool thread, when the backend refuses the access token the connection presented.</summary>
    public Action<string>? TokenRejected { get; set; }

    /// <summary>Called, on a pool thread, when a connection opens while the token of a restored user is still on its way.</summary>
    public Action? TokenNeeded { get; set; }

    /// <summary>True when requests go out: connected, not waiting for the token of a restored user, nor for the answer to the connection's authentication.</summary>
    private bool Ready => _connected && !_tokenPending && !_authenticating;

    /// <summary>
    /// Makes the connection act with <paramref name="token"/> (nobody when null) from the next
    /// request on. While <paramref name="pending"/>, nothing is sent: a restored user's requests
    /// wait for their token rather than go out as nobody's. When <paramref name="userId"/> is
    /// another user than before, the one before leaves the device: the writes they have not sent
    /// are dropped and their cache removed, and the new user's cache is opened.
    /// </summary>
    /// <returns>
    /// Completes once the backend acts with the new token, so every request sent with the old one
    /// has been taken as its user's; at once when no connection acts with the old one.
    /// </returns>
    public Task SetAccessToken(string? token, bool pending, string? userId)
    {
        var released = Task.CompletedTask;
        Exchange(() =>
        {
            if (_closed)
            {
                return;
            }
            if (userId != _cacheUser)
            {
                SwitchCache(userId);
            }
            if (token == _accessToken && pending == _tokenPending)
            {
                return;
            }
            var wasReady = Ready;
            _accessToken = token;
            _tokenPending = pending;
            if (!_connected || _tokenPending)
            {
                return;
            }
            if (wasReady)
            {
                SendAuthentication();
            }
            else
            {
                BeginConnection();
            }
            if (_authenticatedOn == _connection)
            {
                _tokensReleased ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                released = _tokensReleased.Task;
            }
        });
        return released;
    }

    /// <summary>
    /// Applies a write locally at once and sends it. Cancelling <paramref name="cancellationToken"/>
    /// before the backend has acknowledged it withdraws it: its local events are undone, it is never
    /// sent again, and the task is cancelled. One already sent may still be made by the backend,
    /// which its listeners then hear as any other change.
    /// </summary>
    public Task Write(LocalWrite write, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }
        var completion = new TaskCompletionSource();
        var context = CurrentContext();
        long requestId = 0;
        Exchange(() =>
        {
            if (_closed)
            {
                completion.SetException(ClosedException());
                return;
            }
            var request = write.Request(NextRequestId());
            requestId = request.RequestId;
            var pending = new PendingWrite(write, request, completion, context);
            _pending.Add(pending);
            // On the device before anyone hears of it, so a write seen done outlives the app.
            KeepWrite(request);
            _visible = Apply(_visible, write.Changes);
            RaiseEvents();
            SendWrite(pending);
        });
        WithdrawWhenCancelled(cancellationToken, completion.Task, () => WithdrawWrite(requestId, cancellationToken));
        return completion.Task;
    }

    /// <summary>
    /// Reads once, from the client's view when a listener covers the path, else from the backend;
    /// while the backend cannot be reached, from the cache when it holds the path.
    /// Cancelling <paramref name="cancellationToken"/> before the answer withdraws the read: it is
    /// not sent again on a reconnect, a late answer is dropped, and the task is cancelled.
    /// </summary>
    public Task<DataSnapshot> Read(Query query, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled<DataSnapshot>(cancellationToken);
        }
        var completion = new TaskCompletionSource<DataSnapshot>();
        var context = CurrentContext();
        long requestId = 0;
        Exchange(() =>
        {
            if (_closed)
            {
                completion.SetException(ClosedException());
                return;
            }
            if (IsComplete(query.Path))
            {
                new PendingRead(query, new ReadRequest(0, query.Path.ToString()), completion, context).Complete(_visible.GetNode(query.Path), !IsConfirmed(query.Path));
                return;
            }
            var request = new ReadRequest(NextRequestId(), query.Path.ToString());
            requestId = request.RequestId;
            var read = new PendingRead(query, request, completion, context);
            _reads[request.RequestId] = read;
            if (_offline && AnswerFromCache(read))
            {
                return;
            }
            SendRead(read);
        });
        WithdrawWhenCancelled(cancellationToken, completion.Task, () => WithdrawRead(requestId, cancellationToken));
        return completion.Task;
    }

    public void Attach(Query query, ListenerKind kind, Delegate? handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var registration = new Registration(query, kind, handler, CurrentContext());
        Exchange(() =>
        {
            if (_closed)
            {
                return;
            }
            _registrations.Add(registration);
            if (!_listens.TryGetValue(query.Path, out var listen))
            {
                listen = new ListenState(NextRequestId());
                var covered = IsComplete(query.Path);
                _listens[query.Path] = listen;
                if (!covered)
                {
                    LoadFromCache(query.Path, listen);
                }
                SendListen(query.Path, listen);
            }
            listen.Listeners++;
            RaiseEvents();
        });
    }

    public void Detach(Query query, ListenerKind kind, Delegate? handler)
    {
        if (handler is null)
        {
            return;
        }
        Exchange(() =>
        {
            var index = _registrations.FindIndex(registration => registration.Matches(query, kind, handler));
            if (index < 0)
            {
                return;
            }
            var registration = _registrations[index];
            registration.Deactivate();
            _registrations.RemoveAt(index);
            var listen = _listens[registration.Path];
            if (--listen.Listeners == 0)
            {
                // The value as last heard goes to the cache before it is dropped here.
                KeepValue(registration.Path, listen);
                _listens.Remove(registration.Path);
                Send(new UnlistenRequest(NextRequestId(), registration.Path.ToString()));
                PruneServerData(registration.Path);
            }
        });
    }

    public async ValueTask CloseAsync()
    {
        Exchange(() =>
        {
            if (_closed)
            {
                return;
            }
            // The next run resumes every listen from where this one stands.
            foreach (var (path, listen) in _listens)
            {
                KeepValue(path, listen);
            }
            _closed = true;
            var error = new DatabaseError(DatabaseErrorCode.Disconnected, "The database client was closed.");
            _pending.ForEach(write => write.Fail(error));
            _pending.Clear();
            foreach (var read in _reads.Values)
            {
                read.Fail(error);
            }
            _reads.Clear();
            FailCalls(error, sentOnly: false);
            _registrations.ForEach(registration => registration.Deactivate());
            _registrations.Clear();
            _listens.Clear();
            ReleaseTokens();
        });
        CloseCache();
        await connection.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Calls <paramref name="withdraw"/> when the token is cancelled before <paramref name="request"/> has finished, and never after.</summary>
    private static void WithdrawWhenCancelled(CancellationToken cancellationToken, Task request, Action withdraw)
    {
        if (!cancellationToken.CanBeCanceled || request.IsCompleted)
        {
            return;
        }
        var registration = cancellationToken.Register(withdraw);
        request.ContinueWith(_ => registration.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void WithdrawWrite(long requestId, CancellationToken cancellationToken) => Exchange(() =>
    {
        var index = _pending.FindIndex(write => write.Request.RequestId == requestId);
        if (index < 0)
        {
            return;
        }
        var write = _pending[index];
        _pending.RemoveAt(index);
        // Gone from the device at once, so no later run sends what was given up.
        ForgetWrite(requestId);
        RecomputeAndRaise();
        write.Cancel(cancellationToken);
    });

    private void WithdrawRead(long requestId, CancellationToken cancellationToken) => Exchange(() =>
    {
        if (_reads.Remove(requestId, out var read))
        {
            read.Cancel(cancellationToken);
        }
    });

    private void Send(ClientMessage message)
    {
        if (Ready)
        {
            _outbox.Add(message);
        }
    }

    private void Exchange(Action change)
    {
        lock (_sendLock)
        {
            ClientMessage[] outgoing;
            lock (_lock)
            {
                change();
                ScheduleFlush();
                outgoing = [.. _outbox];
                _outbox.Clear();
            }
            foreach (var message in outgoing)
            {
                connection.Send(message);
            }
        }
    }

    private SynchronizationContext CurrentContext() => SynchronizationContext.Current ?? fallbackContext;

    private static DatabaseException ClosedException() =>
        new(new DatabaseError(DatabaseErrorCode.Disconnected, "The database client was closed."));
}
