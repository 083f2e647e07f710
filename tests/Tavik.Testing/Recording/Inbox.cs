namespace Tavik.Testing.Recording;

/// <summary>What event handlers received, in order, each checked to arrive on the pump's thread; waits for a count.</summary>
public sealed class Inbox<T>
{
    private readonly int _threadId = Pump.Active.ThreadId;
    private readonly List<T> _items = [];
    private readonly List<(int Count, TaskCompletionSource Done)> _waiters = [];

    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        Assert.Equal(_threadId, Environment.CurrentManagedThreadId);
        _items.Add(item);
        foreach (var waiter in _waiters.Where(waiter => _items.Count >= waiter.Count).ToList())
        {
            _waiters.Remove(waiter);
            waiter.Done.SetResult();
        }
    }

    /// <summary>Completes once <paramref name="count"/> items arrived (the pump bounds the wait).</summary>
    public Task WaitForCount(int count)
    {
        if (_items.Count >= count)
        {
            return Task.CompletedTask;
        }
        var done = new TaskCompletionSource();
        _waiters.Add((count, done));
        return done.Task;
    }
}
