using Tavik.Backend.Services;

namespace Tavik.Backend.Push;

/// <summary>The open connections by the push registration token of the installation each belongs to. Thread-safe.</summary>
public sealed class DeviceRegistry
{
    private readonly Lock _lock = new();
    private readonly Dictionary<ClientSession, string> _tokens = [];
    private readonly Dictionary<string, HashSet<ClientSession>> _sessions = new(StringComparer.Ordinal);

    /// <summary>Records that <paramref name="session"/> belongs to the installation of <paramref name="token"/>, in place of any token it named before.</summary>
    public void Register(ClientSession session, string token)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(token);
        lock (_lock)
        {
            Forget(session);
            _tokens[session] = token;
            if (!_sessions.TryGetValue(token, out var sessions))
            {
                sessions = [];
                _sessions[token] = sessions;
            }
            sessions.Add(session);
        }
    }

    /// <summary>Drops a session that has closed.</summary>
    public void Unregister(ClientSession session)
    {
        lock (_lock)
        {
            Forget(session);
        }
    }

    /// <summary>The open sessions of the installation of <paramref name="token"/>.</summary>
    public IReadOnlyList<ClientSession> SessionsOf(string token)
    {
        lock (_lock)
        {
            return _sessions.TryGetValue(token, out var sessions) ? [.. sessions] : [];
        }
    }

    private void Forget(ClientSession session)
    {
        if (_tokens.Remove(session, out var token) && _sessions.TryGetValue(token, out var sessions))
        {
            sessions.Remove(session);
            if (sessions.Count == 0)
            {
                _sessions.Remove(token);
            }
        }
    }
}
