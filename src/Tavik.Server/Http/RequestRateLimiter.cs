namespace Tavik.Server;

/// <summary>
/// Token buckets by partition (a user, an address): each holds up to its burst and refills at its
/// steady rate, read from the injected clock. Thread-safe.
/// </summary>
internal sealed class RequestRateLimiter(TimeProvider time)
{
    private const int PruneAbove = 10_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);

    /// <summary>Takes one request from the partition's bucket; false, with how long until one is back, when it is empty.</summary>
    public bool TryTake(string partition, double perSecond, int burst, out TimeSpan retryAfter)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (!_buckets.TryGetValue(partition, out var bucket))
            {
                Prune(now, perSecond, burst);
                bucket = new Bucket(burst, now);
            }
            var tokens = Math.Min(burst, bucket.Tokens + ((now - bucket.Last).TotalSeconds * perSecond));
            if (tokens < 1)
            {
                _buckets[partition] = new Bucket(tokens, now);
                retryAfter = TimeSpan.FromSeconds((1 - tokens) / perSecond);
                return false;
            }
            _buckets[partition] = new Bucket(tokens - 1, now);
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    /// <summary>Forgets buckets that have refilled (as far as this kind of partition's burst): they hold nothing a new bucket would not.</summary>
    private void Prune(DateTimeOffset now, double perSecond, int burst)
    {
        if (_buckets.Count < PruneAbove)
        {
            return;
        }
        foreach (var key in _buckets.Where(pair => pair.Value.Tokens + ((now - pair.Value.Last).TotalSeconds * perSecond) >= burst).Select(pair => pair.Key).ToList())
        {
            _buckets.Remove(key);
        }
    }

    private readonly record struct Bucket(double Tokens, DateTimeOffset Last);
}
