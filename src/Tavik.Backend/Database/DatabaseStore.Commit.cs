using Microsoft.Data.Sqlite;
using Tavik.Cloud;

namespace Tavik.Backend;

public sealed partial class DatabaseStore
{
    private async Task CommitLoopAsync()
    {
        var batch = new List<WriteCommand>();
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < _options.MaxWritesPerCommit && _queue.Reader.TryRead(out var write))
            {
                batch.Add(write);
            }
            Commit(batch);
            batch.Clear();
        }
    }

    /// <summary>Applies the writes in order, persists those the rules allow in one transaction, then publishes, dispatches and acknowledges them.</summary>
    private void Commit(List<WriteCommand> batch)
    {
        var start = _state;
        var root = start.Root;
        var revision = start.Revision;
        var now = _options.Time.GetUtcNow();
        var outcomes = new List<Outcome>(batch.Count);
        foreach (var write in batch)
        {
            var after = root;
            foreach (var change in write.Changes)
            {
                after = after.WithNode(change.Path, change.Value);
            }
            var refusal = _rules.CheckWrite(write.Caller, write.Changes, root, after);
            if (refusal is not null)
            {
                outcomes.Add(new Outcome(write, null, root, root, refusal));
                continue;
            }
            outcomes.Add(new Outcome(write, new CommittedWrite(++revision, now, write.Changes, write.Origin), root, after, null));
            root = after;
        }
        var committed = outcomes.Where(outcome => outcome.Committed is not null).ToList();
        if (committed.Count > 0 && _file is not null)
        {
            try
            {
                _file.Write([.. committed.Select(outcome => (outcome.Committed!, outcome.Before))]);
            }
            catch (Exception e) when (e is SqliteException or IOException)
            {
                var failure = new DatabaseError(DatabaseErrorCode.WriteFailed, $"The write could not be made durable: {e.Message}");
                outcomes = [.. outcomes.Select(outcome => outcome.Committed is null ? outcome : outcome with { Committed = null, Refusal = failure })];
                root = start.Root;
                revision = start.Revision;
            }
        }
        lock (_dispatchLock)
        {
            _state = new StoreState(root, revision);
            var released = new List<Action>();
            foreach (var outcome in outcomes)
            {
                if (outcome.Committed is { } write)
                {
                    _log.Append(write);
                    Dispatch(write, outcome.After);
                    outcome.Write.Session.Send(new WriteAck(outcome.Write.RequestId, write.Revision));
                }
                else
                {
                    Refuse(outcome.Write.Session, outcome.Write.RequestId, outcome.Refusal);
                }
                released.AddRange(outcome.Write.Session.Order.WriteFinished());
            }
            // After every change of the batch has gone out, so what they read is not older than what was sent.
            RunReleased(released);
        }
    }

    private sealed record Outcome(WriteCommand Write, CommittedWrite? Committed, DataNode Before, DataNode After, DatabaseError? Refusal);
}
