using Tavik.Cloud;

namespace Tavik.Backend.Database;

/// <summary>
/// Every session's listens, as a tree of paths, so a write finds the listens it touches by
/// walking its own path and the listens below it, whatever the number of listens elsewhere; and
/// the sessions that listen by the user each was last authenticated as, so a write that changes
/// one user's read access finds that user's listens alone. A session whose token has expired
/// stays filed under its user: it acts for nobody, which its checks then see.
/// Not thread-safe: the store guards it.
/// </summary>
internal sealed class ListenIndex
{
    private readonly Entry _root = new(DatabasePath.Root);
    private readonly Dictionary<string, HashSet<StoreSession>> _byUser = new(StringComparer.Ordinal);
    private readonly Dictionary<StoreSession, Filing> _filings = [];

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
        if (!entry.Sessions.Add(session))
        {
            return;
        }
        if (!_filings.TryGetValue(session, out var filing))
        {
            filing = new Filing(session.AuthenticatedCaller.UserId);
            _filings[session] = filing;
            File(filing.User, session);
        }
        filing.Listens++;
    }

    /// <summary>Files the session's listens under the user it is authenticated as now; after every change of who it acts for.</summary>
    public void Refile(StoreSession session)
    {
        var user = session.AuthenticatedCaller.UserId;
        if (_filings.TryGetValue(session, out var filing) && filing.User != user)
        {
            Unfile(filing.User, session);
            filing.User = user;
            File(user, session);
        }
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
        if (!entry.Sessions.Remove(session))
        {
            return;
        }
        if (--_filings[session].Listens == 0)
        {
            Unfile(_filings[session].User, session);
            _filings.Remove(session);
        }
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

    /// <summary>Adds to <paramref name="listens"/> every listen of the sessions filed under <paramref name="user"/>.</summary>
    public void CollectOf(string user, List<(DatabasePath Path, StoreSession Session)> listens)
    {
        foreach (var session in _byUser.GetValueOrDefault(user) ?? [])
        {
            listens.AddRange(session.Listens.Keys.Select(path => (path, session)));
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

    private void File(string? user, StoreSession session)
    {
        if (user is null)
        {
            return;
        }
        if (!_byUser.TryGetValue(user, out var sessions))
        {
            sessions = [];
            _byUser[user] = sessions;
        }
        sessions.Add(session);
    }

    private void Unfile(string? user, StoreSession session)
    {
        if (user is not null && _byUser.TryGetValue(user, out var sessions) && sessions.Remove(session) && sessions.Count == 0)
        {
            _byUser.Remove(user);
        }
    }

    /// <summary>Whom a session's listens are filed under, and how many it has.</summary>
    private sealed class Filing(string? user)
    {
        public string? User { get; set; } = user;

        public int Listens { get; set; }
    }

    private sealed class Entry(DatabasePath path)
    {
        public DatabasePath Path { get; } = path;

        public Dictionary<string, Entry> Children { get; } = new(StringComparer.Ordinal);

        public HashSet<StoreSession> Sessions { get; } = [];

        public bool IsUnused => Sessions.Count == 0 && Children.Count == 0;
    }
}
