namespace Tavik.Cloud;

internal sealed partial class SyncEngine
{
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
