namespace Tavik.Backend.Database;

/// <summary>
/// Keeps one session's reads behind its own earlier writes: a read or a listen that arrives while
/// writes the session sent before it still wait for the committer is held until those writes are
/// committed or refused, so a session always reads what it has written. Requests that are held
/// keep their order. Guarded by the store's dispatch lock.
/// </summary>
internal sealed class SessionOrder
{
    private readonly Queue<(long AfterWrite, Action Request)> _held = new();
    private long _submitted;
    private long _finished;

    public void WriteSubmitted() => _submitted++;

    /// <summary>Counts one of the session's writes as done; the requests it held back, in arrival order.</summary>
    public IEnumerable<Action> WriteFinished()
    {
        _finished++;
        while (_held.Count > 0 && _held.Peek().AfterWrite <= _finished)
        {
            yield return _held.Dequeue().Request;
        }
    }

    /// <summary>Forgets what is held: the session has gone.</summary>
    public void Drop() => _held.Clear();

    /// <summary>
    /// Holds <paramref name="request"/> when it must wait: when it reads the tree while earlier writes
    /// are pending, or when requests before it are held. False when it may run now.
    /// </summary>
    public bool Hold(Action request, bool readsTheTree)
    {
        if (_held.Count == 0 && (!readsTheTree || _finished == _submitted))
        {
            return false;
        }

        _held.Enqueue((_submitted, request));
        return true;
    }
}
