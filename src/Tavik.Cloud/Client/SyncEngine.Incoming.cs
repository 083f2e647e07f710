/*
 * Takes what the connection reports and turns it into changes of the client's state. OnMessage
 * updates the revision and hands each message to one handler, which finds the request it answers
 * by its id and drops the answer when that request is no longer held. Handlers that change the
 * backend's tree or the pending writes end in RecomputeAndRaise, which rebuilds the visible tree
 * and posts the events. It all runs under _lock, shared with the calls that made the requests, so
 * handlers see tables that do not move beneath them.
 */
namespace Tavik.Cloud;

internal sealed partial class SyncEngine
{
    void IConnectionReceiver.OnMessage(ServerMessage message)
    {
        lock (_lock)
        {
            // CloseAsync has emptied the tables by the time this is set, so a message that arrives
            // late must not fill them again.
            if (_closed)
            {
                return;
            }
            // The revision only grows: at 12, a message sent at 9 leaves it at 12, and so does one
            // that carries none and counts as 0.
            _revision = Math.Max(_revision, RevisionOf(message));
            switch (message)
            {
                case ListenStarted started:
                    OnListenStarted(started);
                    break;
                case ChangeBatch batch:
                    OnChanges(batch);
                    break;
                case WriteAck ack:
                    OnAck(ack);
                    break;
                case ReadResult result:
                    OnReadResult(result);
                    break;
                case Refusal refusal:
                    OnRefusal(refusal);
                    break;
                case Authenticated authenticated:
                    OnAuthenticated(authenticated);
                    break;
                case SessionEnded:
                    OnSessionEnded();
                    break;
                case CallResult result:
                    OnCallResult(result);
                    break;
                case PushMessage push:
                    PushReceived?.Invoke(push);
                    break;
                case Resumed resumed:
                    OnResumed(resumed);
                    break;
            }
            ScheduleFlush();
        }
    }

    void IConnectionReceiver.OnOffline()
    {
        lock (_lock)
        {
            // A report that comes once a connection is open is out of date and must not switch
            // reads to the cache.
            if (_closed || _connected)
            {
                return;
            }
            _offline = true;
            // Reads waiting for the backend are answered from the cache where it holds them.
            foreach (var read in _reads.Values.ToList())
            {
                AnswerFromCache(read);
            }
            ScheduleFlush();
        }
    }

    /// <summary>The revision a message was sent at: every commit up to it that reaches this client's listens was sent before it.</summary>
    private static long RevisionOf(ServerMessage message) => message switch
    {
        ListenStarted started => started.Revision,
        ReadResult result => result.Revision,
        ChangeBatch batch => batch.Revision,
        WriteAck ack => ack.Revision,
        Resumed resumed => resumed.Revision,
        _ => 0,
    };

    private void OnListenStarted(ListenStarted started)
    {
        var path = DatabasePath.Parse(started.Path);
        // Detaching and attaching again gives the path a new request id. If the first listen was
        // request 5 and the new one is 7, a late answer to 5 finds the path but not its id, and is
        // dropped.
        if (!_listens.TryGetValue(path, out var listen) || listen.RequestId != started.RequestId)
        {
            return;
        }
        _server = _server.WithNode(path, JsonCodec.Decode(started.Value, path));
        // Set before the recompute, because RaiseEvents skips listeners whose path no complete
        // listen covers.
        listen.Complete = true;
        listen.Confirm();
        KeepValue(path, listen);
        RecomputeAndRaise();
    }

    /// <summary>The listens resumed from the cache's revisions have every commit they missed: their values are the backend's now.</summary>
    private void OnResumed(Resumed resumed)
    {
        foreach (var (path, listen) in _listens.Where(pair => pair.Value.ResumeRequestId == resumed.RequestId))
        {
            listen.Confirm();
            KeepValue(path, listen);
        }
    }

    private void OnChanges(ChangeBatch batch)
    {
        foreach (var change in batch.Changes)
        {
            var path = DatabasePath.Parse(change.Path);
            // A change counts only where a complete listen sits at its path or above it. One
            // arriving after the listen was dropped would otherwise put back data that
            // PruneServerData removed.
            if (IsComplete(path))
            {
                _server = _server.WithNode(path, JsonCodec.Decode(change.Value, path));
            }
        }
        KeepChanged(batch.Changes.Select(change => DatabasePath.Parse(change.Path)));
        // Also while a listen resumes from the cache's revision: what these events show, the backend sent.
        RecomputeAndRaise(fromBackend: true);
    }

    private void OnAck(WriteAck ack)
    {
        var index = _pending.FindIndex(write => write.Request.RequestId == ack.RequestId);
        // A write withdrawn by its caller is no longer pending, so its acknowledgement finds
        // nothing.
        if (index < 0)
        {
            return;
        }
        var write = _pending[index];
        _pending.RemoveAt(index);
        _cacheChanges.DoneWrites.Add(ack.RequestId);
        // The visible tree now shows the value only as far as _server holds it. Events are raised
        // before the write's task completes.
        RecomputeAndRaise();
        write.Complete();
    }

    private void OnReadResult(ReadResult result)
    {
        if (!_reads.Remove(result.RequestId, out var read))
        {
            return;
        }
        var path = read.Query.Path;
        var node = JsonCodec.Decode(result.Value, path);
        // The user may have changed since the read went out; its value belongs only in the cache
        // of the user it was sent as.
        if (read.SentAs == _cacheUser)
        {
            // Stored without the pending writes, which the caller's answer below does include.
            KeepRead(path, new CachedValue(node, result.Revision));
        }
        read.Complete(WithPendingWrites(path, node), fromCache: false);
    }

    /// <summary><paramref name="node"/>, the backend's value at <paramref name="path"/>, as the writes not yet acknowledged change it.</summary>
    private DataNode WithPendingWrites(DatabasePath path, DataNode node)
    {
        // Oldest first, so a later write wins. Reading /a, a pending change at /a/b sets b inside
        // the node, while one at the root replaces the node with the a found in its value. Changes
        // elsewhere leave it alone.
        foreach (var write in _pending)
        {
            foreach (var (changed, value) in write.Changes)
            {
                if (path.Contains(changed))
                {
                    node = node.WithNode(path.RelativePathOf(changed), value);
                }
                else if (changed.Contains(path))
                {
                    node = value.GetNode(changed.RelativePathOf(path));
                }
            }
        }
        return node;
    }

    private void OnRefusal(Refusal refusal)
    {
        if (refusal.RequestId == _authRequestId && refusal.Code == DatabaseErrorCode.InvalidToken)
        {
            ReleaseTokens();
            // The connection acts for nobody now; one still authenticating waits for the next token.
            _actingAs = null;
            _actingToken = null;
            // The token is copied to a local, so the pool thread reports this one even if
            // _accessToken changes before it runs.
            if (_accessToken is { } token && TokenRejected is { } rejected)
            {
                // Messages never send (see the remarks on the class), and the token's owner will.
                ThreadPool.QueueUserWorkItem(_ => rejected(token));
            }
            return;
        }
        var error = new DatabaseError(refusal.Code, refusal.Message);
        var writeIndex = _pending.FindIndex(write => write.Request.RequestId == refusal.RequestId);
        if (writeIndex >= 0)
        {
            var write = _pending[writeIndex];
            _pending.RemoveAt(writeIndex);
            _cacheChanges.DoneWrites.Add(refusal.RequestId);
            // Rebuilding without the refused write undoes it locally: listeners hear the values go
            // back before the write fails.
            RecomputeAndRaise();
            write.Fail(error);
            return;
        }
        if (_reads.Remove(refusal.RequestId, out var read))
        {
            read.Fail(error);
            return;
        }
        // When nothing matches, the default pair has a null key, which the next check relies on.
        var cancelled = _listens.FirstOrDefault(pair => pair.Value.RequestId == refusal.RequestId).Key;
        if (cancelled is null)
        {
            return;
        }
        _listens.Remove(cancelled);
        // The user may no longer read it: the device no longer keeps it either.
        _cacheChanges.Forget(cancelled);
        // Copied first, since the loop removes from the list it searches. With these listeners
        // gone before the pruning, they get the cancellation and no events for the data vanishing.
        foreach (var registration in _registrations.Where(registration => registration.Path.Equals(cancelled)).ToList())
        {
            _registrations.Remove(registration);
            registration.PostCancel(error);
        }
        // Needs the listen already removed, or its data would be kept as still listened to. A
        // listen on an ancestor leaves the data in place.
        PruneServerData(cancelled);
    }
}
