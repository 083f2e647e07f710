/*
 * Turns a query's child and value events into one line of text each and lets a test wait for a
 * state of those lines. The On methods return the log so they can be chained, and each stores the
 * action that undoes its subscription for Detach. Every event ends in Append, which checks the
 * thread, adds the line and completes the waiters whose condition now holds. The lists have no
 * lock because that check keeps appends on one thread. A log has to be created while a pump is
 * current, since Pump.Active throws otherwise.
 */
using Tavik.Cloud;

namespace Tavik.Testing.Recording;

/// <summary>
/// Records a query's events as short lines ("added b after a: 2", "value: {…}", "error PermissionDenied")
/// and checks that each arrives on the pump's thread.
/// </summary>
public sealed class EventLog
{
    private readonly List<string> _lines = [];
    private readonly List<(Func<bool> Condition, TaskCompletionSource Done)> _waiters = [];
    private readonly List<Action> _detach = [];
    private readonly int _threadId = Pump.Active.ThreadId;

    public IReadOnlyList<string> Lines => _lines;

    public static EventLog Children(Query query) => new EventLog().OnAdded(query).OnChanged(query).OnRemoved(query);

    public static EventLog All(Query query) => Children(query).OnValue(query);

    public static EventLog Value(Query query) => new EventLog().OnValue(query);

    public EventLog OnAdded(Query query)
    {
        // Kept in a local so that the stored action removes the very delegate that was added.
        EventHandler<ChildChangedEventArgs> handler = (_, e) => Child("added", e);
        query.ChildAdded += handler;
        _detach.Add(() => query.ChildAdded -= handler);
        return this;
    }

    public EventLog OnChanged(Query query)
    {
        EventHandler<ChildChangedEventArgs> handler = (_, e) => Child("changed", e);
        query.ChildChanged += handler;
        _detach.Add(() => query.ChildChanged -= handler);
        return this;
    }

    public EventLog OnRemoved(Query query)
    {
        EventHandler<ChildChangedEventArgs> handler = (_, e) => Child("removed", e);
        query.ChildRemoved += handler;
        _detach.Add(() => query.ChildRemoved -= handler);
        return this;
    }

    public EventLog OnValue(Query query)
    {
        EventHandler<ValueChangedEventArgs> handler = (_, e) => Append(e.DatabaseError is { } error
            ? $"error {error.Code}"
            : $"value: {e.Snapshot!.GetRawJsonValue() ?? "none"}");
        query.ValueChanged += handler;
        _detach.Add(() => query.ValueChanged -= handler);
        return this;
    }

    public void Detach() => _detach.ForEach(detach => detach());

    /// <summary>
    /// Empties the lines only: subscriptions and pending waiters stay, so a pending wait for two
    /// lines then needs two new ones.
    /// </summary>
    public void Clear() => _lines.Clear();

    /// <summary>Completes once the log holds <paramref name="count"/> lines (the pump bounds the wait).</summary>
    public Task WaitForCount(int count) => WaitUntil(() => _lines.Count >= count);

    /// <summary>
    /// The condition is tested now and afterwards only when a line is appended, so it should depend
    /// on the lines; a change elsewhere goes unnoticed until the next event.
    /// </summary>
    public Task WaitUntil(Func<bool> condition)
    {
        if (condition())
        {
            return Task.CompletedTask;
        }
        var done = new TaskCompletionSource();
        _waiters.Add((condition, done));
        return done.Task;
    }

    private void Child(string kind, ChildChangedEventArgs e)
    {
        if (e.DatabaseError is { } error)
        {
            Append($"error {error.Code}");
            return;
        }
        var after = e.PreviousChildName is null ? "" : $" after {e.PreviousChildName}";
        Append($"{kind} {e.Snapshot!.Key}{after}: {e.Snapshot.GetRawJsonValue()}");
    }

    private void Append(string line)
    {
        Assert.Equal(_threadId, Environment.CurrentManagedThreadId);
        _lines.Add(line);
        // ToList finishes the query before the loop changes the list it reads. Each waiter is
        // removed before it is completed, because the awaiting test may resume inside SetResult
        // and register another.
        foreach (var waiter in _waiters.Where(waiter => waiter.Condition()).ToList())
        {
            _waiters.Remove(waiter);
            waiter.Done.SetResult();
        }
    }
}
