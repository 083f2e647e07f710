using Microsoft.Data.Sqlite;
using Tavik.Backend.Database;
using Tavik.Backend.Database.Persistence;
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
            lock (_commitLock)
            {
                Commit(batch);
            }
            batch.Clear();
        }
    }

    /// <summary>
    /// Applies the writes in order, persists those the rules allow in one transaction, then
    /// publishes, dispatches and acknowledges them. When another writer of a shared database
    /// committed first, its commits are taken in and the writes judged again over them.
    /// </summary>
    private void Commit(List<WriteCommand> batch)
    {
        while (true)
        {
            var start = _state;
            var (outcomes, state) = Judge(batch);
            var committed = outcomes.Where(outcome => outcome.Committed is not null).ToList();
            if (committed.Count > 0 && _file is not null)
            {
                try
                {
                    // Its own announcement comes back to the follower before the batch is published: nothing to take in.
                    Volatile.Write(ref _writingUpTo, state.Revision);
                    if (_file.Write(start.Revision, [.. committed.Select(outcome => (outcome.Committed!, outcome.Before))], state.Root) is { } behind)
                    {
                        TakeIn(behind);
                        continue;
                    }
                }
                catch (Exception e) when (e is SqliteException or IOException)
                {
                    // Others' announcements heard meanwhile were taken for this batch's; the next catch-up looks again.
                    Volatile.Write(ref _writingUpTo, start.Revision);
                    CatchUpSoon();
                    var failure = new DatabaseError(DatabaseErrorCode.WriteFailed, $"The write could not be made durable: {e.Message}");
                    outcomes = [.. outcomes.Select(outcome => outcome.Committed is null && !(outcome.MadeAt > start.Revision)
                        ? outcome
                        : outcome with { Committed = null, MadeAt = null, Refusal = failure })];
                    state = start;
                }
            }
            Publish(outcomes, state);
            return;
        }
    }

    /// <summary>What becomes of each write of the batch, judged in order over the committed tree, and the state after those allowed. Under the commit lock.</summary>
    private (List<Outcome> Outcomes, StoreState State) Judge(List<WriteCommand> batch)
    {
        var start = _state;
        var root = start.Root;
        var revision = start.Revision;
        var now = _options.Time.GetUtcNow();
        var outcomes = new List<Outcome>(batch.Count);
        var made = CommittedOrigins(batch);
        foreach (var write in batch)
        {
            // Sent again by a client whose connection dropped before the acknowledgement came. Its first
            // copy was queued ahead of it, so it is committed (earlier, or in this batch) or was refused
            // by now; made once already, it is not made again over what others wrote since.
            if (write.Origin is { } resent && made.TryGetValue(resent, out var madeAt))
            {
                outcomes.Add(new Outcome(write, null, root, root, null, madeAt));
                continue;
            }
            var after = root;
            foreach (var change in write.Changes)
            {
                after = after.WithNode(change.Path, change.Value);
            }
            var refusal = _rules.CheckWrite(write.Caller, write.Changes, root, after) ?? _holdings.Check(write.Caller, root, after);
            if (refusal is not null)
            {
                outcomes.Add(new Outcome(write, null, root, root, refusal));
                continue;
            }
            outcomes.Add(new Outcome(write, new CommittedWrite(++revision, now, write.Changes, write.Origin), root, after, null));
            root = after;
            if (write.Origin is { } origin)
            {
                made[origin] = revision;
            }
        }
        return (outcomes, new StoreState(root, revision));
    }

    /// <summary>Makes the outcomes the store's: the new state, then each commit dispatched and acknowledged, each refusal sent, in order.</summary>
    private void Publish(List<Outcome> outcomes, StoreState state)
    {
        lock (_dispatchLock)
        {
            _state = state;
            var released = new List<Action>();
            foreach (var outcome in outcomes)
            {
                if (outcome.Committed is { } write)
                {
                    _log.Append(write);
                    Dispatch(write, outcome.Before, outcome.After);
                    outcome.Write.Session.Send(new WriteAck(outcome.Write.RequestId, write.Revision));
                }
                else if (outcome.MadeAt is { } madeAt)
                {
                    outcome.Write.Session.Send(new WriteAck(outcome.Write.RequestId, madeAt));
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

    /// <summary>
    /// Takes in what other writers of the database committed, as if committed here: each commit
    /// published and dispatched in order; a whole tree, when their commits are no longer all kept,
    /// as one change of the root, after which the log starts afresh. Under the commit lock.
    /// </summary>
    private void TakeIn(TreeCatchUp behind)
    {
        lock (_dispatchLock)
        {
            if (behind.Tree is { } tree)
            {
                var before = _state.Root;
                _state = new StoreState(tree, behind.Revision);
                _log.Reset(behind.Revision, []);
                Dispatch(new CommittedWrite(behind.Revision, _options.Time.GetUtcNow(), [new TreeChange(DatabasePath.Root, tree)]), before, tree);
                return;
            }
            foreach (var write in behind.Commits)
            {
                var before = _state.Root;
                var after = before;
                foreach (var change in write.Changes)
                {
                    after = after.WithNode(change.Path, change.Value);
                }
                _state = new StoreState(after, write.Revision);
                _log.Append(write);
                Dispatch(write, before, after);
            }
        }
    }

    /// <summary>The revisions of the commits the log still holds of writes in <paramref name="batch"/>, by who sent them.</summary>
    private Dictionary<WriteOrigin, long> CommittedOrigins(List<WriteCommand> batch)
    {
        var made = new Dictionary<WriteOrigin, long>();
        lock (_dispatchLock)
        {
            foreach (var write in batch)
            {
                if (write.Origin is { } origin && _log.TryFindCommitted(origin, out var revision))
                {
                    made[origin] = revision;
                }
            }
        }
        return made;
    }

    /// <summary>What became of one write: its commit, the earlier commit of the same write sent before, or its refusal.</summary>
    private sealed record Outcome(WriteCommand Write, CommittedWrite? Committed, DataNode Before, DataNode After, DatabaseError? Refusal, long? MadeAt = null);
}
