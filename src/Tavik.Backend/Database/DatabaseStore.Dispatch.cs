using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend;

public sealed partial class DatabaseStore
{
    /// <summary>
    /// Sends one commit to every session with a listen it touches, as one batch per session, each
    /// value as that session's caller may see it. A listen the rules no longer allow is cancelled
    /// first, so it never sees the new data; the listens elsewhere whose access the rules say the
    /// commit may change (the users' it concerns, or everyone's) are checked too. Runs under the
    /// dispatch lock.
    /// </summary>
    private void Dispatch(CommittedWrite write, DataNode before, DataNode after)
    {
        var touched = new List<(DatabasePath Path, StoreSession Session)>();
        foreach (var change in write.Changes)
        {
            _listens.CollectTouched(change.Path, touched);
        }
        foreach (var (path, session) in ListensToCheck(write, before, after, touched).Distinct())
        {
            if (_rules.CheckRead(session.Caller, path, after) is { } refusal && session.Listens.Remove(path, out var requestId))
            {
                _listens.Remove(path, session);
                session.Send(new Refusal(requestId, refusal.Code, refusal.Message));
            }
        }
        if (touched.Count == 0)
        {
            return;
        }
        var encoded = new Dictionary<DatabasePath, string>();
        foreach (var session in touched.Select(pair => pair.Session).Distinct())
        {
            var changes = ChangesFor(session.Caller, session.Listens.Keys, write, encoded);
            if (changes.Count > 0)
            {
                session.Send(new ChangeBatch(write.Revision, changes));
            }
        }
    }

    /// <summary>The listens whose read access <paramref name="write"/> may change: those it touched, and those the rules say it reaches.</summary>
    private List<(DatabasePath Path, StoreSession Session)> ListensToCheck(CommittedWrite write, DataNode before, DataNode after, List<(DatabasePath Path, StoreSession Session)> touched)
    {
        var reach = _rules.ReadAccessReachOf(write.Changes, before, after);
        if (reach.IsEveryone)
        {
            return _listens.All();
        }
        var listens = new List<(DatabasePath Path, StoreSession Session)>(touched);
        foreach (var path in reach.Paths)
        {
            _listens.CollectTouched(path, listens);
        }
        foreach (var user in reach.Users)
        {
            _listens.CollectOf(user, listens);
        }
        return listens;
    }

    /// <summary>
    /// What of <paramref name="write"/> reaches <paramref name="listens"/>: a change inside a listen
    /// as it is; a change above listens as the part of its value at each of them.
    /// </summary>
    private List<PathValue> ChangesFor(DatabaseCaller caller, ICollection<DatabasePath> listens, CommittedWrite write, Dictionary<DatabasePath, string> encoded)
    {
        var changes = new List<PathValue>();
        foreach (var change in write.Changes)
        {
            if (IsListenedAtOrAbove(listens, change.Path))
            {
                changes.Add(Encode(caller, change.Path, change.Value, encoded));
                continue;
            }
            var below = listens.Where(change.Path.Contains).OrderBy(path => path.Depth).ToList();
            foreach (var listened in below)
            {
                if (!below.Any(other => other.Depth < listened.Depth && other.Contains(listened)))
                {
                    changes.Add(Encode(caller, listened, change.Value.GetNode(change.Path.RelativePathOf(listened)), encoded));
                }
            }
        }
        return changes;
    }

    private static bool IsListenedAtOrAbove(ICollection<DatabasePath> listens, DatabasePath path)
    {
        for (var covering = path; covering is not null; covering = covering.Parent)
        {
            if (listens.Contains(covering))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The JSON of the value as the caller may see it; values the rules leave whole are encoded once for all sessions.</summary>
    private PathValue Encode(DatabaseCaller caller, DatabasePath path, DataNode value, Dictionary<DatabasePath, string> encoded)
    {
        var visible = _rules.Redact(caller, path, value);
        if (!ReferenceEquals(visible, value))
        {
            return new PathValue(path.ToString(), JsonCodec.Encode(visible));
        }
        if (!encoded.TryGetValue(path, out var json))
        {
            json = JsonCodec.Encode(value);
            encoded[path] = json;
        }
        return new PathValue(path.ToString(), json);
    }
}
