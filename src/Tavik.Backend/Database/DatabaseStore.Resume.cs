using Tavik.Cloud;

namespace Tavik.Backend;

public sealed partial class DatabaseStore
{
    /// <summary>
    /// Listens again to paths a client holds as of <paramref name="revision"/>, sending only the
    /// commits it missed, from the log; when the log no longer reaches back that far, or a missed
    /// commit may have changed read access, each listen starts afresh with its whole value.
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
            if (_closed || revision > state.Revision || !_log.TryGetSince(revision, out var missed) || missed.Any(write => _rules.MayChangeReadAccess(write.Changes)))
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
            var resumed = new HashSet<DatabasePath>();
            foreach (var (listenId, path) in listens)
            {
                if (TryAddListen(session, listenId, path, state, caller))
                {
                    resumed.Add(path);
                }
            }
            var encoded = new Dictionary<DatabasePath, string>();
            foreach (var write in missed)
            {
                encoded.Clear();
                var changes = ChangesFor(caller, resumed, write, encoded);
                if (changes.Count > 0)
                {
                    session.Send(new ChangeBatch(write.Revision, changes));
                }
            }
            session.Send(new Resumed(requestId, state.Revision));
        }
    }
}
