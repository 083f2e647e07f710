namespace Tavik.Cloud;

public sealed partial class AuthClient
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan LastRetry = TimeSpan.FromMinutes(5);

    private readonly Lock _lock = new();
    private Session? _session;
    private Task? _refreshing;

    // A connection asked for a token while a refresh was under way: should that refresh find the
    // service away, the connection's opening says it is likely back, so the next try is at once.
    private bool _neededDuringRefresh;
    private ITimer? _timer;
    private readonly RetryDelay _retry = new(FirstRetry, LastRetry);
    private bool _disposed;
    private Func<Task>? _tokenChanged;

    event Func<Task>? IAccessTokenSource.AccessTokenChanged
    {
        add
        {
            lock (_lock)
            {
                _tokenChanged += value;
            }
        }
        remove
        {
            lock (_lock)
            {
                _tokenChanged -= value;
            }
        }
    }

    (string? Token, bool Pending, string? UserId) IAccessTokenSource.AccessToken
    {
        get
        {
            lock (_lock)
            {
                return (_session?.AccessToken, _session is { AccessToken: null }, _session?.User.UserId);
            }
        }
    }

    void IAccessTokenSource.TokenRejected(string token)
    {
        lock (_lock)
        {
            if (_session?.AccessToken != token)
            {
                return;
            }
        }
        _ = RefreshAsync();
    }

    void IAccessTokenSource.TokenNeeded()
    {
        lock (_lock)
        {
            if (_session is not { AccessToken: null })
            {
                return;
            }
            _neededDuringRefresh = _refreshing is not null;
        }
        // The service is likely back with the connection: a try now beats the next of the waits.
        _ = RefreshAsync();
    }

    void IAccessTokenSource.SessionEnded(string token)
    {
        Session? ended;
        lock (_lock)
        {
            ended = _session?.AccessToken == token ? _session : null;
        }
        if (ended is not null)
        {
            // The service has ended the session already; only this side is left to sign out.
            End(ended);
        }
    }

    /// <summary>The access token, after the refresh under way when a restored session has none yet.</summary>
    private async Task<string?> CurrentAccessTokenAsync()
    {
        Task? refreshing;
        lock (_lock)
        {
            if (_session is not { } session || session.AccessToken is { } token)
            {
                return _session?.AccessToken;
            }
            refreshing = _refreshing;
        }
        if (refreshing is not null)
        {
            await refreshing.ConfigureAwait(false);
        }
        lock (_lock)
        {
            return _session?.AccessToken;
        }
    }

    /// <summary>Makes an issued session the current one and stores it; reports a change of user.</summary>
    private AuthUser Begin(SessionIssued issued)
    {
        Session? replaced;
        lock (_lock)
        {
            replaced = _session;
            _session = new Session(issued.User, issued.RefreshToken, issued.AccessToken, issued.AccessTokenExpiresAt);
            _refreshing = null;
            _file.Write(new StoredSession(issued.User, issued.RefreshToken));
            ScheduleRefresh(issued.AccessTokenExpiresAt);
        }
        var released = TokenChanged();
        if (replaced is not null)
        {
            EndOnService(replaced, released);
        }
        if (replaced?.User.UserId != issued.User.UserId)
        {
            _subscribers.Raise(this, new AuthStateChangedEventArgs(issued.User));
        }
        return issued.User;
    }

    /// <summary>
    /// Drops the current session (only when it is still <paramref name="only"/>, when given) and
    /// its file; reports the sign-out. Returns what was dropped, and a task that completes once no
    /// connection acts with its token.
    /// </summary>
    private (Session Session, Task Released)? End(Session? only = null)
    {
        Session? ended;
        lock (_lock)
        {
            ended = _session;
            if (ended is null || (only is not null && !ReferenceEquals(ended, only)))
            {
                return null;
            }
            _session = null;
            _refreshing = null;
            _timer?.Dispose();
            _timer = null;
            _file.Delete();
        }
        var released = TokenChanged();
        _subscribers.Raise(this, new AuthStateChangedEventArgs(null));
        return (ended, released);
    }

    private AuthUser Updated(AuthUser user)
    {
        lock (_lock)
        {
            if (_session is { } session && session.User.UserId == user.UserId)
            {
                _session = session with { User = user };
                _file.Write(new StoredSession(user, session.RefreshToken));
            }
        }
        return user;
    }

    /// <summary>Trades the refresh token for new tokens; one refresh at a time.</summary>
    private Task RefreshAsync()
    {
        lock (_lock)
        {
            if (_session is not { } session || _disposed)
            {
                return Task.CompletedTask;
            }
            return _refreshing ??= Task.Run(() => RefreshOnceAsync(session));
        }
    }

    private async Task RefreshOnceAsync(Session from)
    {
        AuthResponse response;
        try
        {
            response = await _transport.SendAsync(new RefreshSessionRequest(from.RefreshToken)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            response = new AuthRefused(AuthErrorCode.Unavailable, e.Message);
        }
        bool current;
        var neededMeanwhile = false;
        lock (_lock)
        {
            // A sign-in or sign-out since the refresh began has replaced what it would change.
            current = ReferenceEquals(_session, from);
            if (current)
            {
                _refreshing = null;
                neededMeanwhile = _neededDuringRefresh;
                _neededDuringRefresh = false;
            }
        }
        if (!current)
        {
            return;
        }
        switch (response)
        {
            case SessionIssued issued:
                lock (_lock)
                {
                    if (!ReferenceEquals(_session, from))
                    {
                        return;
                    }
                    _session = new Session(issued.User, issued.RefreshToken, issued.AccessToken, issued.AccessTokenExpiresAt);
                    _retry.Reset();
                    ScheduleRefresh(issued.AccessTokenExpiresAt);
                }
                // The connection takes the new token before the file records the new session.
                _ = TokenChanged();
                lock (_lock)
                {
                    if (_session?.RefreshToken == issued.RefreshToken)
                    {
                        _file.Write(new StoredSession(issued.User, issued.RefreshToken));
                    }
                }
                break;
            case AuthRefused { Code: AuthErrorCode.Unavailable } when neededMeanwhile:
                _ = RefreshAsync();
                break;
            case AuthRefused { Code: AuthErrorCode.Unavailable }:
                lock (_lock)
                {
                    if (ReferenceEquals(_session, from))
                    {
                        ScheduleTimer(_retry.Next());
                    }
                }
                break;
            default:
                if (ReferenceEquals(CurrentSession(), from))
                {
                    End();
                }
                break;
        }
    }

    private Session? CurrentSession()
    {
        lock (_lock)
        {
            return _session;
        }
    }

    /// <summary>Refreshes when four fifths of the token's life have passed; called under the lock.</summary>
    private void ScheduleRefresh(DateTimeOffset expiresAt)
    {
        var left = expiresAt - _time.GetUtcNow();
        ScheduleTimer(left > TimeSpan.Zero ? left * 0.8 : TimeSpan.Zero);
    }

    private void ScheduleTimer(TimeSpan due)
    {
        _timer?.Dispose();
        _timer = _disposed ? null : _time.CreateTimer(_ => RefreshAsync(), null, due, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Tells the connections of the new token; completes once none acts with the one before.</summary>
    private Task TokenChanged()
    {
        Func<Task>? handlers;
        lock (_lock)
        {
            handlers = _tokenChanged;
        }
        return handlers is null ? Task.CompletedTask : Task.WhenAll(handlers.GetInvocationList().Select(handler => ((Func<Task>)handler)()));
    }

    /// <summary>
    /// Tells the service the session is over, once <paramref name="released"/> says no connection
    /// acts with its token: requests sent with it before the sign-out would otherwise reach a
    /// server after the session has ended there, and be refused as nobody's. The local sign-out
    /// has already happened, so a failure changes nothing.
    /// </summary>
    private void EndOnService(Session ended, Task released) =>
        _ = released.ContinueWith(_ => _transport.SendAsync(new SignOutRequest(ended.RefreshToken)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)
            .Unwrap()
            .ContinueWith(static task => _ = task.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    /// <summary>A signed-in session: the user, the refresh token, and the access token once there is one.</summary>
    private sealed record Session(AuthUser User, string RefreshToken, string? AccessToken, DateTimeOffset AccessTokenExpiresAt)
    {
        public override string ToString() => $"session of {User.UserId}";
    }
}
