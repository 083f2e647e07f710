using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend;

public sealed partial class DatabaseStore
{
    // A replay this small goes out as changes whatever the values weigh: the bound is for readers that fell far behind.
    private const long ReplayBytesAlwaysSent = 1024 * 1024;

    /// <summary>
    /// Listens again to paths a client holds as of <paramref name="revision"/>, sending only the
    /// commits it missed, from the log; when the log no longer reaches back that far, a missed
    /// commit may have changed read access, or the missed changes outweigh the values they reach
    /// (a reader cut off for falling behind would fall behind again on them), each listen starts
    /// afresh with its whole value.
    /// </summary>
    internal void Resume(StoreSession session, long requestId, long revision, IReadOnlyList<(long RequestId, DatabasePath Path)> listens)
    {
        lock (_dispatchLock)
        {
            if (session.Order.Hold(() => Resume(session, requestId, revision, listens), readsTheTree: true))
            {
                return;
            }
            var state = _state;
            var caller = session.Caller;
            var replay = _closed || revision > state.Revision || !_log.TryGetSince(revision, out var missed) || missed.Any(write => _rules.MayChangeReadAccess(write.Changes))
                ? null
                : Replay(session, listens, state, missed);
            if (replay is null)
            {
                foreach (var (listenId, path) in listens)
                {
                    if (TryAddListen(session, listenId, path, state, caller))
                    {
                        session.Send(new ListenStarted(listenId, path.ToString(), JsonCodec.Encode(_rules.Redact(caller, path, state.Root.GetNode(path))), state.Revision));
                    }
                }
                return;
            }
            foreach (var batch in replay)
            {
                session.Send(batch);
            }
            session.Send(new Resumed(requestId, state.Revision));
        }
    }

    /// <summary>The missed commits as the listens see them, or null when they outweigh, past a mebibyte, the values the listens hold now.</summary>
    private List<ChangeBatch>? Replay(StoreSession session, IReadOnlyList<(long RequestId, DatabasePath Path)> listens, StoreState state, IReadOnlyList<CommittedWrite> missed)
    {
        var resumed = new HashSet<DatabasePath>();
        foreach (var (listenId, path) in listens)
        {
            if (TryAddListen(session, listenId, path, state, session.Caller))
            {
                resumed.Add(path);
            }
        }
        var wholeBytes = resumed.Sum(path => state.Root.GetNode(path).ByteSize);
        var replayBytes = 0L;
        var batches = new List<ChangeBatch>();
        var encoded = new Dictionary<DatabasePath, string>();
        foreach (var write in missed)
        {
            encoded.Clear();
            var changes = ChangesFor(session.Caller, resumed, write, encoded);
            if (changes.Count == 0)
            {
                continue;
            }
            replayBytes += changes.Sum(change => (long)change.Path.Length + change.Value.Length);
            if (replayBytes > Math.Max(wholeBytes, ReplayBytesAlwaysSent))
            {
                return null;
            }
            batches.Add(new ChangeBatch(write.Revision, changes));
        }
        return batches;
    }
}
