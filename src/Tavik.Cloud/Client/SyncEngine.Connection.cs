namespace Tavik.Cloud;

internal sealed partial class SyncEngine
{
    void IConnectionReceiver.OnConnected() => Exchange(() =>
    {
        _connected = true;
        _offline = false;
        _connection++;
        if (!_tokenPending)
        {
            BeginConnection();
        }
        else if (TokenNeeded is { } needed)
        {
            ThreadPool.QueueUserWorkItem(_ => needed());
        }
    });

    /// <summary>Starts a connection that has its token (or acts for nobody): the authentication alone, or, as nobody, everything at once.</summary>
    private void BeginConnection()
    {
        _outbox.Add(new HelloRequest(NextRequestId(), _clientId));
        // A new connection acts for nobody; one that has authenticated is told so.
        if (_accessToken is null && _authenticatedOn != _connection)
        {
            _authenticating = false;
            _actingAs = null;
            SendEverything();
            return;
        }
        _authenticating = true;
        _authRequestId = NextRequestId();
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
        _pending.ForEach(SendWrite);
        foreach (var read in _reads.Values)
        {
            SendRead(read);
        }
        SendServiceRequests();
    }

    /// <summary>
    /// Sends every listen again: with <paramref name="resume"/>, those whose values the client
    /// holds in one resume from the last revision it saw, so they get just the commits they
    /// missed; those whose values come from the cache resume from the revision kept with each;
    /// the others afresh.
    /// </summary>
    private void SendListens(bool resume)
    {
        var resumed = new SortedDictionary<long, List<(ListenState Listen, ResumedListen Request)>>();
        foreach (var (path, listen) in _listens)
        {
            listen.RequestId = NextRequestId();
            listen.ResumeRequestId = 0;
            long? from = listen.FromCache
                ? (_cacheUser == _actingAs ? listen.ResumeFrom : null)
                : (resume && listen.Complete ? _revision : null);
            if (from is { } revision)
            {
                if (!resumed.TryGetValue(revision, out var group))
                {
                    resumed[revision] = group = [];
                }
                group.Add((listen, new ResumedListen(listen.RequestId, path.ToString())));
            }
            else
            {
                Send(new ListenRequest(listen.RequestId, path.ToString()));
            }
        }
        foreach (var (revision, group) in resumed)
        {
            var resumeId = NextRequestId();
            foreach (var (listen, _) in group.Where(entry => entry.Listen.FromCache))
            {
                listen.ResumeRequestId = resumeId;
            }
            Send(new ResumeRequest(resumeId, revision, [.. group.Select(entry => entry.Request)]));
        }
    }

    /// <summary>Sends a new listen: from the cache's revision when its value came from there and the connection acts for the cache's user, else afresh.</summary>
    private void SendListen(DatabasePath path, ListenState listen)
    {
        if (listen.FromCache && listen.ResumeFrom is { } revision && _cacheUser == _actingAs && Ready)
        {
            listen.ResumeRequestId = NextRequestId();
            Send(new ResumeRequest(listen.ResumeRequestId, revision, [new ResumedListen(listen.RequestId, path.ToString())]));
            return;
        }
        Send(new ListenRequest(listen.RequestId, path.ToString()));
    }

    private void SendWrite(PendingWrite write)
    {
        if (Ready)
        {
            write.Sent = true;
            Send(write.Request);
        }
    }

    private void SendRead(PendingRead read)
    {
        if (Ready)
        {
            read.SentAs = _actingAs;
            Send(read.Request);
        }
    }

    private void SendAuthentication()
    {
        _authRequestId = NextRequestId();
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
                _pending.ForEach(write => write.Sent = false);
                foreach (var listen in _listens.Values.Where(listen => listen.ResumeRequestId != 0))
                {
                    // Cut off part way: some of the commits may have come, so a resume from the
                    // cache's revision would bring them twice. The next connection starts it afresh.
                    listen.ResumeFrom = null;
                    listen.ResumeRequestId = 0;
                }
                ReleaseTokens();
                FailCalls(CallDroppedError, sentOnly: true);
            }
        }
    }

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
        // Messages never send (see the remarks on the class): the rest goes out from the pool. Until it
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
}
