/*
 * Compares two views of a query and yields the events one listener should hear, in the order of
 * the view's keys. The listener's kind picks one of four iterators, so a listener of several kinds
 * of change needs a registration for each. The iterators run lazily: nothing is compared until the
 * caller enumerates. The three child iterators carry along the key before the current one, which
 * goes into the event as its position.
 */
namespace Tavik.Cloud;

/// <summary>Turns the change from one view of a query to the next into the events of one listener.</summary>
internal static class ViewDiff
{
    /// <summary>
    /// The events for <paramref name="registration"/>; a null <paramref name="before"/> means the
    /// listener is new. Their snapshots say <paramref name="fromCache"/>: whether the backend has yet to confirm the view.
    /// </summary>
    public static IEnumerable<EventArgs> Events(Registration registration, QueryView? before, QueryView after, bool fromCache) => registration.Kind switch
    {
        ListenerKind.Value => ValueEvent(registration, before, after, fromCache),
        ListenerKind.ChildAdded => Added(registration, before, after, fromCache),
        ListenerKind.ChildChanged => Changed(registration, before, after, fromCache),
        _ => Removed(registration, before, after, fromCache),
    };

    private static IEnumerable<EventArgs> ValueEvent(Registration registration, QueryView? before, QueryView after, bool fromCache)
    {
        // A new listener hears a value even when the location is empty; later, an equal node
        // raises nothing.
        if (before is null || !before.Node.ValueEquals(after.Node))
        {
            yield return new ValueChangedEventArgs(new DataSnapshot(registration.ReferenceTo(null), after.Node, after.Keys, fromCache), null);
        }
    }

    private static IEnumerable<EventArgs> Added(Registration registration, QueryView? before, QueryView after, bool fromCache)
    {
        string? previous = null;
        foreach (var key in after.Keys)
        {
            if (before is null || !before.Node.Children.ContainsKey(key))
            {
                yield return ChildEvent(registration, key, after.Node.GetChild(key), previous, fromCache);
            }
            // Advances past unchanged keys too, so the event names the neighbour in the whole
            // view: from a, c to a, b, c, the event for b carries a.
            previous = key;
        }
    }

    private static IEnumerable<EventArgs> Changed(Registration registration, QueryView? before, QueryView after, bool fromCache)
    {
        if (before is null)
        {
            yield break;
        }
        string? previous = null;
        foreach (var key in after.Keys)
        {
            var now = after.Node.GetChild(key);
            // Keys missing from the old view fail the lookup and are left to the added events.
            if (before.Node.Children.TryGetValue(key, out var then) && !then.ValueEquals(now))
            {
                yield return ChildEvent(registration, key, now, previous, fromCache);
            }
            previous = key;
        }
    }

    private static IEnumerable<EventArgs> Removed(Registration registration, QueryView? before, QueryView after, bool fromCache)
    {
        if (before is null)
        {
            yield break;
        }
        string? previous = null;
        // Walks the old view, since removed keys and their last data exist only there. From a, b,
        // c to a, the event for c carries b, although b is gone too.
        foreach (var key in before.Keys)
        {
            if (!after.Node.Children.ContainsKey(key))
            {
                yield return ChildEvent(registration, key, before.Node.GetChild(key), previous, fromCache);
            }
            previous = key;
        }
    }

    private static ChildChangedEventArgs ChildEvent(Registration registration, string key, DataNode child, string? previous, bool fromCache) =>
        new(new DataSnapshot(registration.ReferenceTo(key), child, fromCache: fromCache), previous, null);
}
