using Tavik.Backend;
using Tavik.Backend.Database;

namespace Tavik.Server;

/// <summary>
/// Watches the access token a socket last authenticated with: when it expires before the client
/// sends a fresh one, the observer is told once. Thread-safe.
/// </summary>
internal sealed class TokenExpiry(TimeProvider time)
{
    private readonly Lock _lock = new();
    private ITimer? _timer;
    private Action? _expired;

    /// <summary>Tells <paramref name="expired"/> when a token expires unreplaced; disposing it stops the watch.</summary>
    public IDisposable OnExpired(Action expired)
    {
        lock (_lock)
        {
            _expired = expired;
        }
        return new Watch(this);
    }

    /// <summary>The socket now acts with <paramref name="grant"/>; null (signed out, or a token refused) leaves nothing to expire.</summary>
    public void Authenticated(AccessGrant? grant)
    {
        lock (_lock)
        {
            _timer?.Dispose();
            _timer = null;
            if (grant is not null && _expired is { } expired)
            {
                var left = grant.ExpiresAt - time.GetUtcNow();
                _timer = time.CreateTimer(_ => expired(), null, left > TimeSpan.Zero ? left : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
            }
        }
    }

    private void Stop()
    {
        lock (_lock)
        {
            _expired = null;
            _timer?.Dispose();
            _timer = null;
        }
    }

    private sealed class Watch(TokenExpiry expiry) : IDisposable
    {
        public void Dispose() => expiry.Stop();
    }
}
