namespace Tavik.Cloud;

/// <summary>
/// Keeps the frames one socket sends within what its server allows, so that a large backlog
/// drains at the server's pace rather than being cut off as a flood: a token bucket of the rate
/// and burst the server's <see cref="Welcome"/> announces, read from the injected clock. It
/// spends at most half the burst at once and then half the rate, so frames bunched on the way (a
/// server that reads late takes at once what was sent over a while) still fit in the other half:
/// a server may read as late as its burst lasts at its rate. Until the
/// server's first message it keeps to a small burst of its own; a server whose first message is
/// no welcome announces nothing, and is sent to unpaced, as before servers announced limits.
/// Thread-safe: one sender takes, the receiver learns.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The frames a socket sends at once before the server has said what it allows.</summary>
    internal const int BurstBeforeWelcome = 16;

    /// <summary>The frames a second after that, until the server's first message.</summary>
    internal const double RateBeforeWelcome = 64;

    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly TaskCompletionSource _learned = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private double _rate = RateBeforeWelcome;
    private double _capacity = BurstBeforeWelcome;
    private double _tokens = BurstBeforeWelcome;
    private long _stamp;
    private long _sent;
    private bool _known;
    private bool _unpaced;

    public FramePacer(TimeProvider time)
    {
        _time = time;
        _stamp = time.GetTimestamp();
    }

    /// <summary>
    /// What the server's first message says of its limits: <paramref name="welcome"/>, or null
    /// when that message was something else. Later calls change nothing.
    /// </summary>
    public void Learn(Welcome? welcome)
    {
        lock (_lock)
        {
            if (_known)
            {
                return;
            }
            _known = true;
            if (welcome is null || welcome.FramesPerSecond <= 0 || welcome.FrameBurst < 1)
            {
                _unpaced = true;
            }
            else
            {
                _rate = welcome.FramesPerSecond / 2;
                _capacity = Math.Max(1, welcome.FrameBurst / 2);
                // The server's bucket started full as this socket's first frame came; what went out
                // since is taken from it, the refill meanwhile left aside.
                _tokens = Math.Max(0, _capacity - _sent);
                _stamp = _time.GetTimestamp();
            }
            _learned.TrySetResult();
        }
    }

    /// <summary>Waits until one more frame may go, and counts it as sent.</summary>
    public async ValueTask TakeAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            TimeSpan wait;
            Task? learned;
            lock (_lock)
            {
                if (_unpaced)
                {
                    return;
                }
                var now = _time.GetTimestamp();
                _tokens = Math.Min(_capacity, _tokens + (_time.GetElapsedTime(_stamp, now).TotalSeconds * _rate));
                _stamp = now;
                if (_tokens >= 1)
                {
                    _tokens--;
                    _sent++;
                    return;
                }
                wait = TimeSpan.FromSeconds((1 - _tokens) / _rate);
                learned = _known ? null : _learned.Task;
            }
            if (learned is null)
            {
                await Task.Delay(wait, _time, cancellationToken).ConfigureAwait(false);
                continue;
            }
            // Learning the server's limits ends the wait early: they may allow the frame at once.
            using var waited = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            await Task.WhenAny(Task.Delay(wait, _time, waited.Token), learned).ConfigureAwait(false);
            await waited.CancelAsync().ConfigureAwait(false);
            cancellationToken.ThrowIfCancellationRequested();
        }
    }
}
