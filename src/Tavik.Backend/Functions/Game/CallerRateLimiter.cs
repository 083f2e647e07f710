namespace Tavik.Backend.Functions.Game;

/// <summary>Counts one kind of call per caller over a sliding window. Thread-safe.</summary>
internal sealed class CallerRateLimiter(RateLimit limit, TimeProvider time)
{
    private const int PruneAbove = 10_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> _calls = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts a call by <paramref name="caller"/>; false when the caller has used up the window, and
    /// then the call is not counted and <paramref name="retryAfter"/> says when the next one would be.
    /// </summary>
    public bool TryTake(string caller, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (limit.Calls == int.MaxValue)
        {
            return true;
        }
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (!_calls.TryGetValue(caller, out var calls))
            {
                Prune(now);
                calls = new Queue<DateTimeOffset>();
                _calls[caller] = calls;
            }
            while (calls.Count > 0 && calls.Peek() <= now - limit.Window)
            {
                calls.Dequeue();
            }
            if (calls.Count >= limit.Calls)
            {
                retryAfter = calls.Count > 0 ? calls.Peek() + limit.Window - now : limit.Window;
                return false;
            }
            calls.Enqueue(now);
            return true;
        }
    }

    /// <summary>Forgets callers whose calls have all left the window: they hold nothing a new caller would not.</summary>
    private void Prune(DateTimeOffset now)
    {
        if (_calls.Count < PruneAbove)
        {
            return;
        }
        foreach (var idle in _calls.Where(pair => pair.Value.Count == 0 || pair.Value.Last() <= now - limit.Window).Select(pair => pair.Key).ToList())
        {
            _calls.Remove(idle);
        }
    }
}
