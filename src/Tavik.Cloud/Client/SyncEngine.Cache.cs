using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tavik.Cloud;

/// <summary>
/// The engine's side of the cache: the signed-in user's writes go to their file before their
/// events, and the values the backend sends are gathered under the lock and written after, off
/// it, a batch at a time; an attach or a read the backend cannot answer finds the value kept.
/// </summary>
internal sealed partial class SyncEngine
{
    private static readonly DatabaseError LeftDeviceError =
        new(DatabaseErrorCode.SignedOut, "The user who made the write left the device before it was sent; it was dropped.");

    private readonly Lock _flushLock = new();
    private CacheChanges _cacheChanges = new();
    private UserCache? _cache;
    // The user whose cache is open, or would be: the one the client's token belongs to.
    private string? _cacheUser;
    private long _reservedUpTo;
    // The connection's last try failed: reads are answered from the cache where it can.
    private bool _offline;
    private bool _flushQueued;

    /// <summary>
    /// Called, under the lock, with the number of writes dropped because their user left the
    /// device (signed out, or the session ended) before they were sent: it must hand it on and return.
    /// </summary>
    public Action<int>? UnsentWritesDropped { get; set; }

    /// <summary>The writes made and not yet sent on a connection that is open; a sign-out would drop them.</summary>
    public int UnsentWriteCount
    {
        get
        {
            lock (_lock)
            {
                return _pending.Count(write => !write.Sent);
            }
        }
    }

    private ILogger CacheLog => cacheFolder!.Log;

    private long NextRequestId()
    {
        var id = ++_nextRequestId;
        if (_cache is { } cache && id >= _reservedUpTo)
        {
            TryCache(cache, () => _reservedUpTo = cache.ReserveRequestIds(id));
        }
        return id;
    }

    /// <summary>The user leaving the device takes what they have not sent and their cache with them; the one coming gets theirs.</summary>
    private void SwitchCache(string? userId)
    {
        var leaving = _cacheUser;
        _cacheUser = userId;
        if (cacheFolder is null)
        {
            return;
        }
        if (leaving is not null)
        {
            LeaveDevice(leaving);
        }
        if (userId is not null)
        {
            OpenCache(userId);
        }
    }

    private void LeaveDevice(string leaving)
    {
        // Any other caller would have them refused; and they are not theirs to send.
        var unsent = _pending.Where(write => !write.Sent).ToList();
        foreach (var write in unsent)
        {
            _pending.Remove(write);
            write.Fail(LeftDeviceError);
        }
        foreach (var listen in _listens.Values.Where(listen => listen.FromCache))
        {
            listen.ResumeFrom = null;
            listen.ResumeRequestId = 0;
        }
        _cacheChanges = new CacheChanges();
        if (_cache is { } cache)
        {
            _cache = null;
            try
            {
                cache.Delete();
            }
            catch (IOException e)
            {
                CacheLog.LogError(e, "The cache of user {User} could not be removed from the device.", leaving);
            }
        }
        UseClientId(Guid.NewGuid().ToString("N"));
        if (unsent.Count > 0)
        {
            RecomputeAndRaise();
            UnsentWritesDropped?.Invoke(unsent.Count);
        }
    }

    private void OpenCache(string userId)
    {
        var idsUsed = _nextRequestId;
        if (cacheFolder!.Open(userId) is not { } cache)
        {
            return;
        }
        _cache = cache;
        _nextRequestId = Math.Max(_nextRequestId, cache.RequestIdsFrom);
        _reservedUpTo = cache.ReservedUpTo;
        if (_nextRequestId >= _reservedUpTo)
        {
            TryCache(cache, () => _reservedUpTo = cache.ReserveRequestIds(_nextRequestId));
        }
        UseClientId(cache.ClientId);
        foreach (var kept in cache.UnsentWrites)
        {
            var write = LocalWrite.Of(kept);
            var request = kept;
            if (request.RequestId <= idsUsed)
            {
                // This run has used the id on its connection already: the write goes under a new one.
                request = write.Request(NextRequestId());
                ForgetWrite(kept.RequestId);
                KeepWrite(request);
            }
            var pending = new PendingWrite(write, request, new TaskCompletionSource(), fallbackContext);
            _pending.Add(pending);
            SendWrite(pending);
        }
        if (cache.UnsentWrites.Count > 0)
        {
            CacheLog.LogInformation("{Count} writes not yet sent were taken back from the cache of user {User}.", cache.UnsentWrites.Count, userId);
            RecomputeAndRaise();
        }
    }

    /// <summary>Names the client anew from the next connection on, and on the connection now open at once.</summary>
    private void UseClientId(string clientId)
    {
        if (clientId == _clientId)
        {
            return;
        }
        _clientId = clientId;
        if (_connected)
        {
            _outbox.Add(new HelloRequest(NextRequestId(), _clientId));
        }
    }

    /// <summary>Gives a new listen the cache's value of its path, when the cache holds one: its listeners see it at once.</summary>
    private void LoadFromCache(DatabasePath path, ListenState listen)
    {
        if (_cache is not { } cache || Find(cache, path) is not { } cached)
        {
            return;
        }
        // Values of listens below, which the backend sent, are fresher than the cache's.
        var node = cached.Node;
        foreach (var (listened, other) in _listens)
        {
            if (other.Complete && !listened.Equals(path) && path.Contains(listened))
            {
                node = node.WithNode(path.RelativePathOf(listened), _server.GetNode(listened));
            }
        }
        _server = _server.WithNode(path, node);
        listen.Complete = true;
        listen.FromCache = true;
        listen.ResumeFrom = cached.Revision;
        _cacheChanges.Used.Add(path);
        RecomputeAndRaise();
    }

    /// <summary>Answers a read from the cache, as the writes not yet acknowledged change it; false when the cache does not hold its path.</summary>
    private bool AnswerFromCache(PendingRead read)
    {
        var path = read.Query.Path;
        if (_cache is not { } cache || Find(cache, path) is not { } cached)
        {
            return false;
        }
        _reads.Remove(read.Request.RequestId);
        _cacheChanges.Used.Add(path);
        read.Complete(WithPendingWrites(path, cached.Node), fromCache: true);
        return true;
    }

    private CachedValue? Find(UserCache cache, DatabasePath path)
    {
        CachedValue? found = null;
        TryCache(cache, () => found = cache.Find(path));
        return found;
    }

    private void KeepWrite(ClientMessage request)
    {
        if (_cache is { } cache)
        {
            TryCache(cache, () => cache.AddWrite(request));
        }
    }

    private void ForgetWrite(long requestId)
    {
        if (_cache is { } cache)
        {
            TryCache(cache, () => cache.RemoveWrite(requestId));
        }
    }

    /// <summary>Keeps the value of a listen that holds the backend's value for the cache's user, as of the revision the client has seen.</summary>
    private void KeepValue(DatabasePath path, ListenState listen)
    {
        if (_cache is not null && listen.Complete && !listen.FromCache && _heldAs == _cacheUser)
        {
            _cacheChanges.Keep(path, new CachedValue(_server.GetNode(path), _revision));
        }
    }

    /// <summary>Keeps the values of the listens that <paramref name="changed"/> reaches.</summary>
    private void KeepChanged(IEnumerable<DatabasePath> changed)
    {
        if (_cache is null)
        {
            return;
        }
        var paths = changed.ToList();
        foreach (var (path, listen) in _listens)
        {
            if (paths.Any(change => path.Contains(change) || change.Contains(path)))
            {
                KeepValue(path, listen);
            }
        }
    }

    /// <summary>Keeps a read's answer, unless a listen holds the path and keeps it already.</summary>
    private void KeepRead(DatabasePath path, CachedValue value)
    {
        if (_cache is not null && !IsConfirmed(path))
        {
            _cacheChanges.Keep(path, value);
        }
    }

    /// <summary>Has what was gathered written off the lock, soon; called under the lock.</summary>
    private void ScheduleFlush()
    {
        if (_cache is null || _flushQueued || _cacheChanges.IsEmpty)
        {
            return;
        }
        _flushQueued = true;
        ThreadPool.UnsafeQueueUserWorkItem(static engine => engine.Flush(), this, preferLocal: false);
    }

    /// <summary>Writes what was gathered; one flush at a time, so the file follows the order things were gathered in.</summary>
    private void Flush()
    {
        lock (_flushLock)
        {
            UserCache? cache;
            CacheChanges changes;
            lock (_lock)
            {
                _flushQueued = false;
                cache = _cache;
                changes = _cacheChanges;
                _cacheChanges = new CacheChanges();
            }
            if (cache is null || changes.IsEmpty)
            {
                return;
            }
            try
            {
                cache.Apply(changes);
            }
            catch (Exception e) when (e is SqliteException or IOException)
            {
                Exchange(() => DropCache(cache, e));
            }
        }
    }

    /// <summary>Writes what is left and closes the file; called once the client is closed.</summary>
    private void CloseCache()
    {
        Flush();
        UserCache? cache;
        lock (_lock)
        {
            cache = _cache;
            _cache = null;
        }
        cache?.Dispose();
    }

    /// <summary>Runs work on the file; when it fails, the client goes on without a cache and says so.</summary>
    private void TryCache(UserCache cache, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            DropCache(cache, e);
        }
    }

    private void DropCache(UserCache cache, Exception e)
    {
        if (_cache != cache)
        {
            return;
        }
        CacheLog.LogError(e, "The cache '{Path}' failed; the client keeps nothing more on the device in this run.", cache.Path);
        _cache = null;
        cache.Dispose();
        // Ids handed out from here on were never reserved in the file: under its name, a later run could hand them out again.
        UseClientId(Guid.NewGuid().ToString("N"));
    }
}
