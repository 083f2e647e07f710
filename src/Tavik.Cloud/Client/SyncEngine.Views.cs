namespace Tavik.Cloud;

internal sealed partial class SyncEngine
{
    /// <summary>Recomputes the visible tree and raises what changed; <paramref name="fromBackend"/> when the backend's changes did it, so no event says it came from the cache.</summary>
    private void RecomputeAndRaise(bool fromBackend = false)
    {
        _visible = _server;
        foreach (var write in _pending)
        {
            _visible = Apply(_visible, write.Changes);
        }
        RaiseEvents(fromBackend);
    }

    /// <summary>Raises child events of every listener before any value event, so values follow the child events of the same write.</summary>
    private void RaiseEvents(bool fromBackend = false)
    {
        RaiseEvents(childListeners: true, fromBackend);
        RaiseEvents(childListeners: false, fromBackend);
    }

    private void RaiseEvents(bool childListeners, bool fromBackend)
    {
        foreach (var registration in _registrations)
        {
            if ((registration.Kind != ListenerKind.Value) != childListeners || !IsComplete(registration.Path))
            {
                continue;
            }
            var node = _visible.GetNode(registration.Path);
            if (ReferenceEquals(node, registration.LastNode))
            {
                continue;
            }
            var view = registration.Apply(node);
            foreach (var args in ViewDiff.Events(registration, registration.LastView, view, !fromBackend && !IsConfirmed(registration.Path)))
            {
                registration.Post(args);
            }
            registration.LastNode = node;
            registration.LastView = view;
        }
    }

    /// <summary>Drops what the backend sent for a path no listen covers any more, keeping the data of listens below it.</summary>
    private void PruneServerData(DatabasePath path)
    {
        for (var ancestor = path.Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (_listens.ContainsKey(ancestor))
            {
                return;
            }
        }
        var kept = DataNode.Empty;
        foreach (var listened in _listens.Keys.Where(path.Contains))
        {
            kept = kept.WithNode(path.RelativePathOf(listened), _server.GetNode(listened));
        }
        _server = _server.WithNode(path, kept);
        RecomputeAndRaise();
    }

    private bool IsComplete(DatabasePath path)
    {
        for (var covering = path; covering is not null; covering = covering.Parent)
        {
            if (_listens.TryGetValue(covering, out var listen) && listen.Complete)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when a listen covering the path holds the backend's value rather than only the cache's.</summary>
    private bool IsConfirmed(DatabasePath path)
    {
        for (var covering = path; covering is not null; covering = covering.Parent)
        {
            if (_listens.TryGetValue(covering, out var listen) && listen.Complete && !listen.FromCache)
            {
                return true;
            }
        }
        return false;
    }

    private static DataNode Apply(DataNode tree, IReadOnlyList<(DatabasePath Path, DataNode Value)> changes)
    {
        foreach (var (path, value) in changes)
        {
            tree = tree.WithNode(path, value);
        }
        return tree;
    }
}
