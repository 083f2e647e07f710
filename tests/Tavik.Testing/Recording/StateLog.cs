using Tavik.Cloud;

namespace Tavik.Testing.Recording;

/// <summary>Records an auth client's state reports ("in USER" or "out") and checks each arrives on the pump's thread.</summary>
public sealed class StateLog
{
    private readonly int _threadId = Pump.Active.ThreadId;
    private readonly List<string> _lines = [];
    private readonly List<(int Count, TaskCompletionSource Done)> _waiters = [];

    public StateLog(AuthClient auth) => auth.StateChanged += (_, e) =>
    {
        Assert.Equal(_threadId, Environment.CurrentManagedThreadId);
        _lines.Add(e.User is { } user ? $"in {user.UserId}" : "out");
        foreach (var waiter in _waiters.Where(waiter => _lines.Count >= waiter.Count).ToList())
        {
            _waiters.Remove(waiter);
            waiter.Done.SetResult();
        }
    };

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Completes once <paramref name="count"/> reports arrived (the pump bounds the wait).</summary>
    public Task WaitForCount(int count)
    {
        if (_lines.Count >= count)
        {
            return Task.CompletedTask;
        }
        var done = new TaskCompletionSource();
        _waiters.Add((count, done));
        return done.Task;
    }
}
