namespace Tavik.Backend.Auth;

/// <summary>
/// Counts failed sign-ins per address and says how long the next attempt must wait. Kept in
/// memory: a restart forgives, as it does for any attacker who also has to wait for it.
/// </summary>
internal sealed class SignInThrottle(SignInThrottleOptions options, TimeProvider time)
{
    private const int PruneAbove = 10_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, (int Failures, DateTimeOffset Last)> _addresses = new(StringComparer.Ordinal);

    /// <summary>How long until the address may try again; zero when it may now.</summary>
    public TimeSpan Wait(string emailKey)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (!_addresses.TryGetValue(emailKey, out var entry))
            {
                return TimeSpan.Zero;
            }
            var wait = entry.Last + Delay(entry.Failures) - now;
            return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
        }
    }

    public void RecordFailure(string emailKey)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            var failures = _addresses.TryGetValue(emailKey, out var entry) && now - entry.Last < options.ForgetAfter ? entry.Failures : 0;
            _addresses[emailKey] = (failures + 1, now);
            if (_addresses.Count > PruneAbove)
            {
                foreach (var stale in _addresses.Where(pair => now - pair.Value.Last >= options.ForgetAfter).Select(pair => pair.Key).ToList())
                {
                    _addresses.Remove(stale);
                }
            }
        }
    }

    public void Forget(string emailKey)
    {
        lock (_lock)
        {
            _addresses.Remove(emailKey);
        }
    }

    private TimeSpan Delay(int failures)
    {
        var past = failures - options.FreeFailures;
        if (past <= 0)
        {
            return TimeSpan.Zero;
        }
        var delay = options.FirstDelay * Math.Pow(2, Math.Min(past - 1, 30));
        return delay < options.MaxDelay ? delay : options.MaxDelay;
    }
}
