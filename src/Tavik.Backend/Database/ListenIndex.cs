using Tavik.Cloud;

namespace Tavik.Backend;

/// <summary>
/// Every session's listens, as a tree of paths, so a write finds the listens it touches by
/// walking its own path and the listens below it, whatever the number of listens elsewhere.
/// Not thread-safe: the store guards it.
/// </summary>
internal sealed class ListenIndex
{
    private readonly Entry _root = new(DatabasePath.Root);

    public void Add(DatabasePath path, StoreSession session)
    {
        var entry = _root;
        foreach (var key in path.Keys)
        {
            if (!entry.Children.TryGetValue(key, out var child))
            {
                child = new Entry(entry.Path.Child(key));
                entry.Children[key] = child;
            }
            entry = child;
        }
        entry.Sessions.Add(session);
    }

    public void Remove(DatabasePath path, StoreSession session)
    {
        var trail = new List<(Entry Parent, string Key)>();
        var entry = _root;
        foreach (var key in path.Keys)
        {
            if (!entry.Children.TryGetValue(key, out var child))
            {
                return;
            }
            trail.Add((entry, key));
            entry = child;
        }
        entry.Sessions.Remove(session);
        for (var i = trail.Count - 1; i >= 0 && entry.IsUnused; i--)
        {
            trail[i].Parent.Children.Remove(trail[i].Key);
            entry = trail[i].Parent;
        }
    }

    /// <summary>Adds to <paramref name="touched"/> every listen at, above or below <paramref name="written"/>.</summary>
    public void CollectTouched(DatabasePath written, List<(DatabasePath Path, StoreSession Session)> touched)
    {
        var entry = _root;
        Add(entry, touched);
        foreach (var key in written.Keys)
        {
            if (!entry.Children.TryGetValue(key, out var child))
            {
                return;
            }
            entry = child;
            Add(entry, touched);
        }
        foreach (var child in entry.Children.Values)
        {
            AddSubtree(child, touched);
        }
    }

    /// <summary>Every listen of every session.</summary>
    public List<(DatabasePath Path, StoreSession Session)> All()
    {
        var all = new List<(DatabasePath Path, StoreSession Session)>();
        AddSubtree(_root, all);
        return all;
    }

    private static void Add(Entry entry, List<(DatabasePath Path, StoreSession Session)> touched)
    {
        foreach (var session in entry.Sessions)
        {
            touched.Add((entry.Path, session));
        }
    }

    private static void AddSubtree(Entry entry, List<(DatabasePath Path, StoreSession Session)> touched)
    {
        Add(entry, touched);
        foreach (var child in entry.Children.Values)
        {
            AddSubtree(child, touched);
        }
    }

    private sealed class Entry(DatabasePath path)
    {
        public DatabasePath Path { get; } = path;

        public Dictionary<string, Entry> Children { get; } = new(StringComparer.Ordinal);

        public HashSet<StoreSession> Sessions { get; } = [];

        public bool IsUnused => Sessions.Count == 0 && Children.Count == 0;
    }
}
