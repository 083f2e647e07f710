using Tavik.Cloud;

namespace Tavik.Backend;

public sealed partial class DatabaseStore
{
    /// <summary>
    /// Sends one commit to every session with a listen it touches, as one batch per session.
    /// A listen the rules no longer allow is cancelled first, so it never sees the new data.
    /// Runs under the dispatch lock.
    /// </summary>
    private void Dispatch(CommittedWrite write, DataNode after)
    {
        var touched = new List<(DatabasePath Path, StoreSession Session)>();
        foreach (var change in write.Changes)
        {
            _listens.CollectTouched(change.Path, touched);
        }
        if (touched.Count == 0)
        {
            return;
        }
        foreach (var (path, session) in touched.Distinct())
        {
            if (_options.Rules.CheckRead(session.Caller, path, after) is { } refusal && session.Listens.Remove(path, out var requestId))
            {
                _listens.Remove(path, session);
                session.Send(new Refusal(requestId, refusal.Code, refusal.Message));
            }
        }
        var encoded = new Dictionary<DatabasePath, string>();
        foreach (var session in touched.Select(pair => pair.Session).Distinct())
        {
            var changes = ChangesFor(session, write, encoded);
            if (changes.Count > 0)
            {
                session.Send(new ChangeBatch(write.Revision, changes));
            }
        }
    }

    /// <summary>
    /// What of <paramref name="write"/> reaches the session's listens: a change inside a listen as
    /// it is; a change above listens as the part of its value at each of them.
    /// </summary>
    private static List<PathValue> ChangesFor(StoreSession session, CommittedWrite write, Dictionary<DatabasePath, string> encoded)
    {
        var changes = new List<PathValue>();
        foreach (var change in write.Changes)
        {
            if (IsListenedAtOrAbove(session, change.Path))
            {
                changes.Add(Encode(change.Path, change.Value, encoded));
                continue;
            }
            var below = session.Listens.Keys.Where(change.Path.Contains).OrderBy(path => path.Depth).ToList();
            foreach (var listened in below)
            {
                if (!below.Any(other => other.Depth < listened.Depth && other.Contains(listened)))
                {
                    changes.Add(Encode(listened, change.Value.GetNode(change.Path.RelativePathOf(listened)), encoded));
                }
            }
        }
        return changes;
    }

    private static bool IsListenedAtOrAbove(StoreSession session, DatabasePath path)
    {
        for (var covering = path; covering is not null; covering = covering.Parent)
        {
            if (session.Listens.ContainsKey(covering))
            {
                return true;
            }
        }
        return false;
    }

    private static PathValue Encode(DatabasePath path, DataNode value, Dictionary<DatabasePath, string> encoded)
    {
        if (!encoded.TryGetValue(path, out var json))
        {
            json = JsonCodec.Encode(value);
            encoded[path] = json;
        }
        return new PathValue(path.ToString(), json);
    }
}
