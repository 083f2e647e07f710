namespace Tavik.Cloud;

internal sealed partial class SyncEngine
{
    void IConnectionReceiver.OnMessage(ServerMessage message)
    {
        lock (_lock)
        {
            if (_closed)
            {
                return;
            }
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
            }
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
        if (!_listens.TryGetValue(path, out var listen) || listen.RequestId != started.RequestId)
        {
            return;
        }
        _server = _server.WithNode(path, JsonCodec.Decode(started.Value, path));
        listen.Complete = true;
        RecomputeAndRaise();
    }

    private void OnChanges(ChangeBatch batch)
    {
        foreach (var change in batch.Changes)
        {
            var path = DatabasePath.Parse(change.Path);
            if (IsComplete(path))
            {
                _server = _server.WithNode(path, JsonCodec.Decode(change.Value, path));
            }
        }
        RecomputeAndRaise();
    }

    private void OnAck(WriteAck ack)
    {
        var index = _pending.FindIndex(write => write.Request.RequestId == ack.RequestId);
        if (index < 0)
        {
            return;
        }
        var write = _pending[index];
        _pending.RemoveAt(index);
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
        read.Complete(node);
    }

    private void OnRefusal(Refusal refusal)
    {
        if (refusal.RequestId == _authRequestId && refusal.Code == DatabaseErrorCode.InvalidToken)
        {
            ReleaseTokens();
            // The connection acts for nobody now; one still authenticating waits for the next token.
            _actingAs = null;
            _actingToken = null;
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
            RecomputeAndRaise();
            write.Fail(error);
            return;
        }
        if (_reads.Remove(refusal.RequestId, out var read))
        {
            read.Fail(error);
            return;
        }
        var cancelled = _listens.FirstOrDefault(pair => pair.Value.RequestId == refusal.RequestId).Key;
        if (cancelled is null)
        {
            return;
        }
        _listens.Remove(cancelled);
        foreach (var registration in _registrations.Where(registration => registration.Path.Equals(cancelled)).ToList())
        {
            _registrations.Remove(registration);
            registration.PostCancel(error);
        }
        PruneServerData(cancelled);
    }
}
