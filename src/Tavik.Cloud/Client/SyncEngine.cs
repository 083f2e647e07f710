namespace Tavik.Cloud;

/// <summary>
/// The client's state: what the backend sent for each listened path, the writes it has not yet
/// acknowledged, and every listener with the view it saw last. Each change to any of them
/// recomputes the visible tree and raises the events that take each listener from its last view
/// to the new one, so local writes, refusals and reconnects all raise their events the same way.
/// </summary>
/// <remarks>
/// Requests go out under <see cref="_sendLock"/> in the order they were made. Messages from the
/// connection take only <see cref="_lock"/> and never send: the embedded connection delivers them
/// while the store holds its own lock, which a send may be waiting for. A connection that has
/// just opened first gets the authentication alone; the rest follows once it is answered, so
/// nothing goes out as nobody's because the token expired while the connection was away.
/// </remarks>
internal sealed partial class SyncEngine(IDatabaseConnection connection, SynchronizationContext fallbackContext) : IConnectionReceiver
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
    // Names this client to the backend across reconnects, so a write sent again is not made twice.
    private readonly string _clientId = Guid.NewGuid().ToString("N");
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

    /// <summary>True when requests go out: connected, not waiting for the token of a restored user, nor for the answer to the connection's authentication.</summary>
    private bool Ready => _connected && !_tokenPending && !_authenticating;

    /// <summary>
    /// Makes the connection act with <paramref name="token"/> (nobody when null) from the next
    /// request on. While <paramref name="pending"/>, nothing is sent: a restored user's requests
    /// wait for their token rather than go out as nobody's.
    /// </summary>
    /// <returns>
    /// Completes once the backend acts with the new token, so every request sent with the old one
    /// has been taken as its user's; at once when no connection acts with the old one.
    /// </returns>
    public Task SetAccessToken(string? token, bool pending)
    {
        var released = Task.CompletedTask;
        Exchange(() =>
        {
            if (_closed || (token == _accessToken && pending == _tokenPending))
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

    public Task Write(LocalWrite write)
    {
        var completion = new TaskCompletionSource();
        var context = CurrentContext();
        Exchange(() =>
        {
            if (_closed)
            {
                completion.SetException(ClosedException());
                return;
            }
            var request = write.Request(++_nextRequestId);
            _pending.Add(new PendingWrite(write, request, completion, context));
            _visible = Apply(_visible, write.Changes);
            RaiseEvents();
            Send(request);
        });
        return completion.Task;
    }

    public Task<DataSnapshot> Read(Query query)
    {
        var completion = new TaskCompletionSource<DataSnapshot>();
        var context = CurrentContext();
        Exchange(() =>
        {
            if (_closed)
            {
                completion.SetException(ClosedException());
                return;
            }
            if (IsComplete(query.Path))
            {
                new PendingRead(query, new ReadRequest(0, query.Path.ToString()), completion, context).Complete(_visible.GetNode(query.Path));
                return;
            }
            var request = new ReadRequest(++_nextRequestId, query.Path.ToString());
            _reads[request.RequestId] = new PendingRead(query, request, completion, context);
            Send(request);
        });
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
                listen = new ListenState(++_nextRequestId);
                _listens[query.Path] = listen;
                Send(new ListenRequest(listen.RequestId, query.Path.ToString()));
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
                _listens.Remove(registration.Path);
                Send(new UnlistenRequest(++_nextRequestId, registration.Path.ToString()));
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
        await connection.DisposeAsync().ConfigureAwait(false);
    }

    void IConnectionReceiver.OnConnected() => Exchange(() =>
    {
        _connected = true;
        _connection++;
        if (!_tokenPending)
        {
            BeginConnection();
        }
    });

    /// <summary>Starts a connection that has its token (or acts for nobody): the authentication alone, or, as nobody, everything at once.</summary>
    private void BeginConnection()
    {
        _outbox.Add(new HelloRequest(++_nextRequestId, _clientId));
        // A new connection acts for nobody; one that has authenticated is told so.
        if (_accessToken is null && _authenticatedOn != _connection)
        {
            _authenticating = false;
            _actingAs = null;
            SendEverything();
            return;
        }
        _authenticating = true;
        _authRequestId = ++_nextRequestId;
        _authenticatedOn = _connection;
        _authToken = _accessToken;
        _outbox.Add(new AuthenticateRequest(_authRequestId, _accessToken));
    }

    /// <summary>Sends, on a connection that has just become ready, every listen, unacknowledged write and unanswered read.</summary>
    private void SendEverything()
    {
        // Values held for another user were redacted for them: those listens start afresh.
        SendListens(resume: _heldAs == _actingAs);
        _heldAs = _actingAs;
        _pending.ForEach(write => Send(write.Request));
        foreach (var read in _reads.Values)
        {
            Send(read.Request);
        }
        SendServiceRequests();
    }

    /// <summary>
    /// Sends every listen again: with <paramref name="resume"/>, those whose values the client
    /// holds in one resume from the last revision it saw, so they get just the commits they
    /// missed; the others afresh.
    /// </summary>
    private void SendListens(bool resume)
    {
        var resumed = new List<ResumedListen>();
        var resumeId = ++_nextRequestId;
        foreach (var (path, listen) in _listens)
        {
            listen.RequestId = ++_nextRequestId;
            if (resume && listen.Complete)
            {
                resumed.Add(new ResumedListen(listen.RequestId, path.ToString()));
            }
            else
            {
                Send(new ListenRequest(listen.RequestId, path.ToString()));
            }
        }
        if (resumed.Count > 0)
        {
            Send(new ResumeRequest(resumeId, _revision, resumed));
        }
    }

    private void SendAuthentication()
    {
        _authRequestId = ++_nextRequestId;
        _authenticatedOn = _connection;
        _authToken = _accessToken;
        Send(new AuthenticateRequest(_authRequestId, _accessToken));
    }

    /// <summary>No connection acts with a token older than the newest any more; called under the lock.</summary>
    private void ReleaseTokens()
    {
        _tokensReleased?.TrySetResult();
        _tokensReleased = null;
    }

    void IConnectionReceiver.OnDisconnected()
    {
        // Under the send lock too: requests computed for the old connection go out (and are
        // dropped) before this returns, so none reaches the next connection ahead of its authentication.
        lock (_sendLock)
        {
            lock (_lock)
            {
                _connected = false;
                _authenticating = false;
                _actingToken = null;
                _outbox.Clear();
                ReleaseTokens();
                FailCalls(CallDroppedError, sentOnly: true);
            }
        }
    }

    void IConnectionReceiver.OnMessage(ServerMessage message)
    {
        lock (_lock)
        {
            if (_closed)
            {
                return;
            }
            _revision = Math.Max(_revision, RevisionOf(message));
            switch (message)
            {
                case ListenStarted started:
                    OnListenStarted(started);
                    break;
                case ChangeBatch batch:
                    OnChanges(batch);
                    break;
                case WriteAck ack:
                    OnAck(ack);
                    break;
                case ReadResult result:
                    OnReadResult(result);
                    break;
                case Refusal refusal:
                    OnRefusal(refusal);
                    break;
                case Authenticated authenticated:
                    OnAuthenticated(authenticated);
                    break;
                case SessionEnded:
                    OnSessionEnded();
                    break;
                case CallResult result:
                    OnCallResult(result);
                    break;
                case PushMessage push:
                    PushReceived?.Invoke(push);
                    break;
            }
        }
    }

    /// <summary>The revision a message was sent at: every commit up to it that reaches this client's listens was sent before it.</summary>
    private static long RevisionOf(ServerMessage message) => message switch
    {
        ListenStarted started => started.Revision,
        ReadResult result => result.Revision,
        ChangeBatch batch => batch.Revision,
        WriteAck ack => ack.Revision,
        Resumed resumed => resumed.Revision,
        _ => 0,
    };

    private void OnAuthenticated(Authenticated authenticated)
    {
        if (authenticated.RequestId != _authRequestId)
        {
            return;
        }
        ReleaseTokens();
        _actingAs = authenticated.UserId;
        _actingToken = _authToken;
        if (!_authenticating)
        {
            // The backend sends every listen again as the new caller sees it.
            _heldAs = authenticated.UserId;
            return;
        }
        var connection = _connection;
        var authentication = _authRequestId;
        // Messages never send (see the remarks above): the rest goes out from the pool. Until it
        // has, the client stays not ready, so no new request overtakes those made before.
        ThreadPool.QueueUserWorkItem(_ => Exchange(() =>
        {
            if (!_closed && _authenticating && _connection == connection && _authRequestId == authentication)
            {
                _authenticating = false;
                SendEverything();
            }
        }));
    }

    private void OnListenStarted(ListenStarted started)
    {
        var path = DatabasePath.Parse(started.Path);
        if (!_listens.TryGetValue(path, out var listen) || listen.RequestId != started.RequestId)
        {
            return;
        }
        _server = _server.WithNode(path, JsonCodec.Decode(started.Value, path));
        listen.Complete = true;
        RecomputeAndRaise();
    }

    private void OnChanges(ChangeBatch batch)
    {
        foreach (var change in batch.Changes)
        {
            var path = DatabasePath.Parse(change.Path);
            if (IsComplete(path))
            {
                _server = _server.WithNode(path, JsonCodec.Decode(change.Value, path));
            }
        }
        RecomputeAndRaise();
    }

    private void OnAck(WriteAck ack)
    {
        var index = _pending.FindIndex(write => write.Request.RequestId == ack.RequestId);
        if (index < 0)
        {
            return;
        }
        var write = _pending[index];
        _pending.RemoveAt(index);
        RecomputeAndRaise();
        write.Complete();
    }

    private void OnReadResult(ReadResult result)
    {
        if (!_reads.Remove(result.RequestId, out var read))
        {
            return;
        }
        var path = read.Query.Path;
        var node = JsonCodec.Decode(result.Value, path);
        foreach (var write in _pending)
        {
            foreach (var (changed, value) in write.Changes)
            {
                if (path.Contains(changed))
                {
                    node = node.WithNode(path.RelativePathOf(changed), value);
                }
                else if (changed.Contains(path))
                {
                    node = value.GetNode(changed.RelativePathOf(path));
                }
            }
        }
        read.Complete(node);
    }

    private void OnRefusal(Refusal refusal)
    {
        if (refusal.RequestId == _authRequestId && refusal.Code == DatabaseErrorCode.InvalidToken)
        {
            ReleaseTokens();
            // The connection acts for nobody now; one still authenticating waits for the next token.
            _actingAs = null;
            _actingToken = null;
            if (_accessToken is { } token && TokenRejected is { } rejected)
            {
                // Messages never send (see the remarks above), and the token's owner will.
                ThreadPool.QueueUserWorkItem(_ => rejected(token));
            }
            return;
        }
        var error = new DatabaseError(refusal.Code, refusal.Message);
        var writeIndex = _pending.FindIndex(write => write.Request.RequestId == refusal.RequestId);
        if (writeIndex >= 0)
        {
            var write = _pending[writeIndex];
            _pending.RemoveAt(writeIndex);
            RecomputeAndRaise();
            write.Fail(error);
            return;
        }
        if (_reads.Remove(refusal.RequestId, out var read))
        {
            read.Fail(error);
            return;
        }
        var cancelled = _listens.FirstOrDefault(pair => pair.Value.RequestId == refusal.RequestId).Key;
        if (cancelled is null)
        {
            return;
        }
        _listens.Remove(cancelled);
        foreach (var registration in _registrations.Where(registration => registration.Path.Equals(cancelled)).ToList())
        {
            _registrations.Remove(registration);
            registration.PostCancel(error);
        }
        PruneServerData(cancelled);
    }

    private void RecomputeAndRaise()
    {
        _visible = _server;
        foreach (var write in _pending)
        {
            _visible = Apply(_visible, write.Changes);
        }
        RaiseEvents();
    }

    /// <summary>Raises child events of every listener before any value event, so values follow the child events of the same write.</summary>
    private void RaiseEvents()
    {
        RaiseEvents(childListeners: true);
        RaiseEvents(childListeners: false);
    }

    private void RaiseEvents(bool childListeners)
    {
        foreach (var registration in _registrations)
        {
            if ((registration.Kind != ListenerKind.Value) != childListeners || !IsComplete(registration.Path))
            {
                continue;
            }
            var node = _visible.GetNode(registration.Path);
            if (ReferenceEquals(node, registration.LastNode))
            {
                continue;
            }
            var view = registration.Apply(node);
            foreach (var args in ViewDiff.Events(registration, registration.LastView, view))
            {
                registration.Post(args);
            }
            registration.LastNode = node;
            registration.LastView = view;
        }
    }

    /// <summary>Drops what the backend sent for a path no listen covers any more, keeping the data of listens below it.</summary>
    private void PruneServerData(DatabasePath path)
    {
        for (var ancestor = path.Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (_listens.ContainsKey(ancestor))
            {
                return;
            }
        }
        var kept = DataNode.Empty;
        foreach (var listened in _listens.Keys.Where(path.Contains))
        {
            kept = kept.WithNode(path.RelativePathOf(listened), _server.GetNode(listened));
        }
        _server = _server.WithNode(path, kept);
        RecomputeAndRaise();
    }

    private bool IsComplete(DatabasePath path)
    {
        for (var covering = path; covering is not null; covering = covering.Parent)
        {
            if (_listens.TryGetValue(covering, out var listen) && listen.Complete)
            {
                return true;
            }
        }
        return false;
    }

    private static DataNode Apply(DataNode tree, IReadOnlyList<(DatabasePath Path, DataNode Value)> changes)
    {
        foreach (var (path, value) in changes)
        {
            tree = tree.WithNode(path, value);
        }
        return tree;
    }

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
