using System.Collections.Concurrent;

namespace Tavik.Vision.Tests.Support;

/// <summary>A main thread of the test's own: work posted from other threads waits in a queue until the test runs it.</summary>
public sealed class QueuedContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = [];

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    /// <summary>Runs what was posted until <paramref name="done"/> holds, waiting for more as needed; false when it still does not hold after <paramref name="timeout"/>.</summary>
    public bool RunUntil(Func<bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            if (_queue.TryTake(out var work, left))
            {
                work.Callback(work.State);
            }
        }

        return true;
    }

    /// <summary>Runs what is queued now.</summary>
    public void RunPending()
    {
        while (_queue.TryTake(out var work))
        {
            work.Callback(work.State);
        }
    }
}
