namespace Tavik.Cloud;

/// <summary>The waits between tries of something that failed: each one twice the last, up to the longest. Not thread-safe.</summary>
internal sealed class RetryDelay(TimeSpan first, TimeSpan longest)
{
    private TimeSpan? _next;

    /// <summary>The wait before the next try; the one after it doubles.</summary>
    public TimeSpan Next()
    {
        var wait = _next ?? first;
        _next = wait < longest / 2 ? wait * 2 : longest;
        return wait;
    }

    /// <summary>A try succeeded: the next failure waits the first delay again.</summary>
    public void Reset() => _next = null;
}
