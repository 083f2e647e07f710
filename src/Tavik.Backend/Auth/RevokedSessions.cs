namespace Tavik.Backend.Auth;

/// <summary>
/// Sessions ended while access tokens of theirs may still be unexpired: their tokens are refused
/// at once instead of at expiry. An entry is kept only as long as such a token can live.
/// </summary>
internal sealed class RevokedSessions(TimeProvider time, TimeSpan tokenLifetime)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, DateTimeOffset> _until = new(StringComparer.Ordinal);

    public void Add(IEnumerable<string> sessionIds)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            foreach (var (id, until) in _until.Where(pair => pair.Value <= now).ToList())
            {
                _until.Remove(id);
            }
            foreach (var id in sessionIds)
            {
                _until[id] = now + tokenLifetime;
            }
        }
    }

    public bool Contains(string sessionId)
    {
        lock (_lock)
        {
            return _until.ContainsKey(sessionId);
        }
    }
}
