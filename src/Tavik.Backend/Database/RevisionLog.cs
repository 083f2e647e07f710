namespace Tavik.Backend.Database;

/// <summary>
/// The most recent commits, bounded in number and age, so a listener that missed some can be
/// brought up to date with exactly those, and a client that sends a write again after a
/// reconnect learns it was committed — also when that commit came before a restart, whose senders
/// the log is given back without their changes. Not thread-safe: the store guards it.
/// </summary>
internal sealed class RevisionLog(int capacity, TimeSpan maxAge, TimeProvider time)
{
    private readonly Queue<CommittedWrite> _writes = new();
    private readonly Queue<SentCommit> _sentBefore = new();
    private readonly Dictionary<WriteOrigin, long> _origins = [];

    /// <summary>The revision the log starts after: it holds every commit later than this one.</summary>
    public long StartsAfter { get; private set; }

    /// <summary>Starts empty after <paramref name="revision"/>, knowing who sent <paramref name="sentBefore"/>, the commits up to it, oldest first.</summary>
    public void Reset(long revision, IReadOnlyList<SentCommit> sentBefore)
    {
        _writes.Clear();
        _sentBefore.Clear();
        _origins.Clear();
        StartsAfter = revision;
        var oldest = time.GetUtcNow() - maxAge;
        foreach (var sent in sentBefore.Where(sent => sent.CommittedAt >= oldest))
        {
            _sentBefore.Enqueue(sent);
            _origins[sent.Origin] = sent.Revision;
        }
    }

    public void Append(CommittedWrite write)
    {
        _writes.Enqueue(write);
        if (write.Origin is { } origin)
        {
            _origins[origin] = write.Revision;
        }
        var oldest = time.GetUtcNow() - maxAge;
        while (_writes.Count > capacity || (_writes.Count > 0 && _writes.Peek().CommittedAt < oldest))
        {
            var dropped = _writes.Dequeue();
            StartsAfter = dropped.Revision;
            if (dropped.Origin is { } gone)
            {
                _origins.Remove(gone);
            }
        }
        while (_sentBefore.Count > 0 && (_sentBefore.Peek().Revision <= write.Revision - capacity || _sentBefore.Peek().CommittedAt < oldest))
        {
            _origins.Remove(_sentBefore.Dequeue().Origin);
        }
    }

    /// <summary>The revision of the commit of a write from <paramref name="origin"/>, when the log still holds it.</summary>
    public bool TryFindCommitted(WriteOrigin origin, out long revision) => _origins.TryGetValue(origin, out revision);

    /// <summary>Every commit after <paramref name="revision"/>, or false when some of them are no longer held.</summary>
    public bool TryGetSince(long revision, out IReadOnlyList<CommittedWrite> writes)
    {
        if (revision < StartsAfter)
        {
            writes = [];
            return false;
        }
        writes = [.. _writes.Where(write => write.Revision > revision)];
        return true;
    }
}
