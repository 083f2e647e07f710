using System.Collections.Immutable;

namespace Tavik.Cloud;

/// <summary>
/// The handlers of <see cref="AuthClient.StateChanged"/>, each with the context it was added on.
/// The list is replaced with a compare-and-swap on add and remove; raising posts in order.
/// </summary>
internal sealed class StateSubscribers
{
    private static readonly SynchronizationContext Fallback = new SerialSynchronizationContext();

    private readonly Lock _raiseLock = new();
    private ImmutableArray<(EventHandler<AuthStateChangedEventArgs> Handler, SynchronizationContext Context)> _handlers = [];

    public void Add(EventHandler<AuthStateChangedEventArgs>? handler)
    {
        if (handler is not null)
        {
            var context = SynchronizationContext.Current ?? Fallback;
            ImmutableInterlocked.Update(ref _handlers, handlers => handlers.Add((handler, context)));
        }
    }

    public void Remove(EventHandler<AuthStateChangedEventArgs>? handler)
    {
        if (handler is not null)
        {
            ImmutableInterlocked.Update(ref _handlers, handlers =>
            {
                for (var i = handlers.Length - 1; i >= 0; i--)
                {
                    if (handlers[i].Handler == handler)
                    {
                        return handlers.RemoveAt(i);
                    }
                }
                return handlers;
            });
        }
    }

    /// <summary>Posts the event to every handler's context; reports raised one after another keep their order.</summary>
    public void Raise(object sender, AuthStateChangedEventArgs args)
    {
        lock (_raiseLock)
        {
            foreach (var (handler, context) in _handlers)
            {
                context.Post(_ => handler(sender, args), null);
            }
        }
    }
}
