namespace Tavik.Backend.Functions.Game;

/// <summary>Counts one function's calls per caller over a sliding window. Thread-safe.</summary>
internal sealed class CallerRateLimiter(RateLimit limit, TimeProvider time)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> _calls = new(StringComparer.Ordinal);

    /// <summary>Counts a call by <paramref name="caller"/>; false when the caller has used up the window, and then the call is not counted.</summary>
    public bool TryTake(string caller)
    {
        if (limit.Calls == int.MaxValue)
        {
            return true;
        }
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (!_calls.TryGetValue(caller, out var calls))
            {
                calls = new Queue<DateTimeOffset>();
                _calls[caller] = calls;
            }
            while (calls.Count > 0 && calls.Peek() <= now - limit.Window)
            {
                calls.Dequeue();
            }
            if (calls.Count >= limit.Calls)
            {
                return false;
            }
            calls.Enqueue(now);
            return true;
        }
    }
}
