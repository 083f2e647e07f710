namespace Tavik.Backend.Auth;

/// <summary>
/// Counts failed sign-ins per client and e-mail address, and per client across addresses, and says
/// how long the next attempt must wait. A client is its network address (<see cref="ClientNetwork"/>),
/// never a name it gives itself, so failures from one machine do not lock the owner out on another.
/// Kept in memory: a restart forgives, as it does for any attacker who also has to wait for it.
/// </summary>
internal sealed class SignInThrottle(SignInThrottleOptions options, TimeProvider time)
{
    private const int PruneAbove = 10_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, (int Failures, DateTimeOffset Last)> _counts = new(StringComparer.Ordinal);

    /// <summary>How long until the client may try the address again; zero when it may now.</summary>
    public TimeSpan Wait(string client, string emailKey)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            var pair = WaitOf(PairKey(client, emailKey), options.FreeFailures, now);
            var across = WaitOf(client, options.FreeFailuresPerClient, now);
            return pair > across ? pair : across;
        }
    }

    public void RecordFailure(string client, string emailKey)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            Count(PairKey(client, emailKey), now);
            Count(client, now);
            if (_counts.Count > PruneAbove)
            {
                foreach (var stale in _counts.Where(pair => now - pair.Value.Last >= options.ForgetAfter).Select(pair => pair.Key).ToList())
                {
                    _counts.Remove(stale);
                }
            }
        }
    }

    /// <summary>
    /// Clears the client's failures for the address. Its failures across addresses stay until they
    /// are forgotten with time: else signing in to an account of its own would let a client spray on.
    /// </summary>
    public void Forget(string client, string emailKey)
    {
        lock (_lock)
        {
            _counts.Remove(PairKey(client, emailKey));
        }
    }

    /// <summary>Clears every client's failures for the address, as when its password has been reset.</summary>
    public void ForgetAddress(string emailKey)
    {
        lock (_lock)
        {
            foreach (var key in _counts.Keys.Where(key => EmailOf(key) == emailKey).ToList())
            {
                _counts.Remove(key);
            }
        }
    }

    // A client holds no space, so the first one ends it: a pair's key is neither another pair's nor a client's.
    private static string PairKey(string client, string emailKey) => client + " " + emailKey;

    private static string? EmailOf(string key) => key.IndexOf(' ', StringComparison.Ordinal) is var space and >= 0 ? key[(space + 1)..] : null;

    private void Count(string key, DateTimeOffset now)
    {
        var failures = _counts.TryGetValue(key, out var entry) && now - entry.Last < options.ForgetAfter ? entry.Failures : 0;
        _counts[key] = (failures + 1, now);
    }

    private TimeSpan WaitOf(string key, int freeFailures, DateTimeOffset now)
    {
        if (!_counts.TryGetValue(key, out var entry))
        {
            return TimeSpan.Zero;
        }
        var wait = entry.Last + Delay(entry.Failures - freeFailures) - now;
        return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
    }

    private TimeSpan Delay(int past)
    {
        if (past <= 0)
        {
            return TimeSpan.Zero;
        }
        var delay = options.FirstDelay * Math.Pow(2, Math.Min(past - 1, 30));
        return delay < options.MaxDelay ? delay : options.MaxDelay;
    }
}
