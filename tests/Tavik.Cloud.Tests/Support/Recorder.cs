/*
 * Collects items and lets a test await a condition over them instead of sleeping. Add appends an
 * item and tests the pending conditions under one lock, then completes the met ones outside it;
 * WaitUntilAsync tests its condition at once and otherwise queues it for later calls of Add.
 * Conditions run under the lock on the live list, so they should be quick and not keep it.
 */
namespace Tavik.Cloud.Tests.Support;

/// <summary>What arrives from any thread, in order, and waits for a condition on it, each wait bounded.</summary>
internal sealed class Recorder<T>
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly Lock _lock = new();
    private readonly List<T> _items = [];
    private readonly List<(Func<IReadOnlyList<T>, bool> Condition, TaskCompletionSource Done)> _waiters = [];

    public IReadOnlyList<T> Items
    {
        get
        {
            lock (_lock)
            {
                // A copy, so callers can enumerate it while other threads add.
                return [.. _items];
            }
        }
    }

    public void Add(T item)
    {
        List<TaskCompletionSource> done;
        lock (_lock)
        {
            _items.Add(item);
            var met = _waiters.Where(waiter => waiter.Condition(_items)).ToList();
            met.ForEach(waiter => _waiters.Remove(waiter));
            done = [.. met.Select(waiter => waiter.Done)];
        }
        done.ForEach(waiter => waiter.TrySetResult());
    }

    /// <summary>Completes once <paramref name="condition"/> holds for what arrived; fails after the bound.</summary>
    public Task WaitUntilAsync(Func<IReadOnlyList<T>, bool> condition, string what, TimeSpan? bound = null)
    {
        // Keeps the waiting test's code from running inside the thread that calls Add.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            // Checking and queuing share one lock, so an item added between them cannot be missed.
            if (condition(_items))
            {
                return Task.CompletedTask;
            }
            _waiters.Add((condition, done));
        }
        return WaitAsync(done.Task, what, bound ?? Bound);
    }

    /// <summary>
    /// At least, not exactly: three items meet a count of two.
    /// </summary>
    public Task WaitForCountAsync(int count, string what) => WaitUntilAsync(items => items.Count >= count, what);

    private async Task WaitAsync(Task done, string what, TimeSpan bound)
    {
        try
        {
            await done.WaitAsync(bound);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"Waited {bound.TotalSeconds} s for {what}; got {string.Join(", ", Items)}.");
        }
    }
}
