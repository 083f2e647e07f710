namespace Tavik.Cloud;

/// <summary>
/// The handlers of one event, each with the <see cref="SynchronizationContext"/> it was added on
/// (a serial pool context when there was none); raising posts to each, so reports raised one after
/// another reach every handler in order.
/// </summary>
internal sealed class ContextHandlers<TArgs>
{
    private static readonly SynchronizationContext Fallback = new SerialSynchronizationContext();

    private readonly Lock _lock = new();
    private readonly List<(EventHandler<TArgs> Handler, SynchronizationContext Context)> _handlers = [];

    /// <summary>Adds <paramref name="handler"/>; <paramref name="first"/>, when given, is posted to it alone before any later report.</summary>
    public void Add(EventHandler<TArgs>? handler, object sender, Func<TArgs>? first = null)
    {
        if (handler is null)
        {
            return;
        }
        var context = SynchronizationContext.Current ?? Fallback;
        lock (_lock)
        {
            _handlers.Add((handler, context));
            if (first is not null)
            {
                var args = first();
                context.Post(_ => handler(sender, args), null);
            }
        }
    }

    public void Remove(EventHandler<TArgs>? handler)
    {
        lock (_lock)
        {
            var index = _handlers.FindLastIndex(entry => entry.Handler == handler);
            if (index >= 0)
            {
                _handlers.RemoveAt(index);
            }
        }
    }

    /// <summary>Posts <paramref name="args"/> to every handler's context; <paramref name="change"/>, when given, runs first under the same lock, so no handler added meanwhile misses it or gets it twice.</summary>
    public void Raise(object sender, TArgs args, Action? change = null)
    {
        lock (_lock)
        {
            change?.Invoke();
            foreach (var (handler, context) in _handlers)
            {
                context.Post(_ => handler(sender, args), null);
            }
        }
    }
}
