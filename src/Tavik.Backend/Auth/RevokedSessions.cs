namespace Tavik.Backend.Auth;

/// <summary>
/// Sessions ended while access tokens of theirs may still be unexpired: their tokens are refused
/// at once instead of at expiry, and the connections acting with them are told. An entry is kept
/// only as long as such a token can live. The accounts file holds the same entries, written
/// before they are added here, so this set is loaded from it at start.
/// </summary>
internal sealed class RevokedSessions(TimeProvider time, Dictionary<string, DateTimeOffset> loaded)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, DateTimeOffset> _until = new(loaded, StringComparer.Ordinal);
    private readonly Dictionary<string, List<SessionWatch>> _watches = new(StringComparer.Ordinal);

    /// <summary>Refuses the sessions' tokens until <paramref name="until"/>, then tells each connection watching one of them.</summary>
    public void Add(IReadOnlyCollection<string> sessionIds, DateTimeOffset until)
    {
        var now = time.GetUtcNow();
        var ended = new List<SessionWatch>();
        lock (_lock)
        {
            foreach (var (id, _) in _until.Where(pair => pair.Value <= now).ToList())
            {
                _until.Remove(id);
            }
            foreach (var id in sessionIds)
            {
                _until[id] = until;
                if (_watches.Remove(id, out var watches))
                {
                    ended.AddRange(watches);
                }
            }
        }
        // Outside the lock: a watcher takes locks of its own and may validate tokens.
        foreach (var watch in ended)
        {
            watch.Ended();
        }
    }

    public bool Contains(string sessionId)
    {
        lock (_lock)
        {
            return _until.ContainsKey(sessionId);
        }
    }

    /// <summary>Calls <paramref name="ended"/> once when the session is revoked; null, calling nothing, when it already is. Disposing it stops the watch.</summary>
    public IDisposable? Watch(string sessionId, Action ended)
    {
        lock (_lock)
        {
            if (_until.ContainsKey(sessionId))
            {
                return null;
            }
            var watch = new SessionWatch(this, sessionId, ended);
            if (!_watches.TryGetValue(sessionId, out var watches))
            {
                watches = [];
                _watches[sessionId] = watches;
            }
            watches.Add(watch);
            return watch;
        }
    }

    private void Remove(SessionWatch watch)
    {
        lock (_lock)
        {
            if (_watches.TryGetValue(watch.SessionId, out var watches) && watches.Remove(watch) && watches.Count == 0)
            {
                _watches.Remove(watch.SessionId);
            }
        }
    }

    private sealed class SessionWatch(RevokedSessions owner, string sessionId, Action ended) : IDisposable
    {
        public string SessionId => sessionId;

        public void Ended() => ended();

        public void Dispose() => owner.Remove(this);
    }
}
