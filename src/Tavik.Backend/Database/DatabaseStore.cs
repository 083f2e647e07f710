using System.Threading.Channels;
using Tavik.Backend.Database;
using Tavik.Backend.Database.Persistence;
using Tavik.Cloud;

namespace Tavik.Backend;

/// <summary>
/// The database tree of the backend: held in memory, each commit numbered by a revision, recent
/// commits kept in a bounded log, and (when opened on a file or a database) persisted in SQLite or
/// PostgreSQL before any write is acknowledged. Writes from all sessions queue for one committer,
/// which puts every write that waits into one durable transaction. Thread-safe; each session sees
/// changes in commit order.
/// </summary>
public sealed partial class DatabaseStore : IAsyncDisposable
{
    private readonly DatabaseStoreOptions _options;
    private readonly GuardedRules _rules;
    private readonly HoldingLimit _holdings;
    private readonly ITreeFile? _file;
    private readonly Channel<WriteCommand> _queue = Channel.CreateUnbounded<WriteCommand>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lock _dispatchLock = new();
    private readonly ListenIndex _listens = new();
    private readonly RevisionLog _log;
    private readonly Task _committer;
    private readonly Task _follower;
    private readonly CancellationTokenSource _stopFollowing = new();
    private volatile StoreState _state;
    private bool _closed;

    private DatabaseStore(DatabaseStoreOptions options, ITreeFile? file, DataNode root, long revision, IReadOnlyList<SentCommit> senders)
    {
        _options = options;
        _rules = new GuardedRules(options.Rules, options.Logger);
        _holdings = new HoldingLimit(options.MaxBytesPerUser, _rules);
        _file = file;
        _state = new StoreState(root, revision);
        _log = new RevisionLog(options.LogCapacity, options.LogMaxAge, options.Time);
        _log.Reset(revision, senders);
        _committer = Task.Run(CommitLoopAsync);
        _follower = file is PostgresTreeFile shared ? Task.Run(() => FollowAsync(shared)) : Task.CompletedTask;
    }

    /// <summary>The revision of the last commit; 0 for a new store.</summary>
    public long Revision => _state.Revision;

    /// <summary>The whole committed tree.</summary>
    public DataNode Root => _state.Root;

    /// <summary>Opens the store in an SQLite file, creating it when missing, and loads its tree.</summary>
    /// <exception cref="StoreFileException">The file is of another format or a newer version; it is left untouched.</exception>
    public static Task<DatabaseStore> OpenAsync(string file, DatabaseStoreOptions? options = null) => Task.Run(() =>
    {
        options ??= new DatabaseStoreOptions();
        var (treeFile, root, revision, senders) = SqliteTreeFile.Open(file, options.LogCapacity);
        return new DatabaseStore(options, treeFile, root, revision, senders);
    });

    /// <summary>
    /// Opens the store in a PostgreSQL database, whose schema <paramref name="database"/> has made,
    /// and loads its tree. Every write is judged over the tree as of the revision it commits after,
    /// whichever node wrote before it.
    /// </summary>
    /// <exception cref="Postgres.StoreUnavailableException">The database cannot be read.</exception>
    public static Task<DatabaseStore> OpenAsync(Postgres.PostgresDatabase database, DatabaseStoreOptions? options = null) => Task.Run(() =>
    {
        ArgumentNullException.ThrowIfNull(database);
        options ??= new DatabaseStoreOptions();
        var (treeFile, root, revision, senders) = PostgresTreeFile.Open(database, options.LogCapacity);
        return new DatabaseStore(options, treeFile, root, revision, senders);
    });

    /// <summary>A store that keeps nothing on disk: writes are acknowledged once committed in memory.</summary>
    public static DatabaseStore CreateInMemory(DatabaseStoreOptions? options = null) =>
        new(options ?? new DatabaseStoreOptions(), null, DataNode.Empty, 0, []);

    /// <summary>
    /// Starts a session for one connection: it takes the connection's requests through
    /// <see cref="StoreSession.Handle"/> and answers through <paramref name="send"/>, which is
    /// called one message at a time and must not block.
    /// </summary>
    public StoreSession Connect(DatabaseCaller caller, Action<ServerMessage> send) => new(this, caller, send, _options.Time);

    /// <summary>The commits after <paramref name="revision"/>, or false when the log no longer holds all of them.</summary>
    public bool TryGetChangesSince(long revision, out IReadOnlyList<CommittedWrite> writes)
    {
        lock (_dispatchLock)
        {
            return _log.TryGetSince(revision, out writes);
        }
    }

    /// <summary>Commits the writes already queued, then closes the file; later requests are refused.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (_dispatchLock)
        {
            if (_closed)
            {
                return;
            }
            _closed = true;
            _queue.Writer.Complete();
        }
        await _committer.ConfigureAwait(false);
        await _stopFollowing.CancelAsync().ConfigureAwait(false);
        await _follower.ConfigureAwait(false);
        // A catch-up under way ends before the file closes; one that begins later finds the store stopping.
        lock (_commitLock)
        {
            _file?.Dispose();
        }
        _stopFollowing.Dispose();
    }

    internal void Listen(StoreSession session, long requestId, DatabasePath path)
    {
        lock (_dispatchLock)
        {
            if (session.Order.Hold(() => Listen(session, requestId, path), readsTheTree: true))
            {
                return;
            }
            var state = _state;
            var caller = session.Caller;
            if (TryAddListen(session, requestId, path, state, caller))
            {
                session.Send(new ListenStarted(requestId, path.ToString(), JsonCodec.Encode(_rules.Redact(caller, path, state.Root.GetNode(path))), state.Revision));
            }
        }
    }

    /// <summary>
    /// Adds the listen unless the store is closed, the session holds as many listens as it may or
    /// the caller may not read it, which is refused; under the dispatch lock.
    /// </summary>
    private bool TryAddListen(StoreSession session, long requestId, DatabasePath path, StoreState state, DatabaseCaller caller)
    {
        var isNew = !session.Listens.ContainsKey(path);
        var refusal = _closed ? ClosedError()
            : isNew && session.Listens.Count >= _options.MaxListensPerSession ? TooManyListens()
            : _rules.CheckRead(caller, path, state.Root);
        if (Refuse(session, requestId, refusal))
        {
            return false;
        }
        if (isNew)
        {
            _listens.Add(path, session);
        }
        session.Listens[path] = requestId;
        return true;
    }

    internal void Unlisten(StoreSession session, DatabasePath path)
    {
        lock (_dispatchLock)
        {
            if (session.Order.Hold(() => Unlisten(session, path), readsTheTree: false))
            {
                return;
            }
            if (session.Listens.Remove(path))
            {
                _listens.Remove(path, session);
            }
        }
    }

    internal void Read(StoreSession session, long requestId, DatabasePath path)
    {
        lock (_dispatchLock)
        {
            if (session.Order.Hold(() => Read(session, requestId, path), readsTheTree: true))
            {
                return;
            }
            var state = _state;
            var caller = session.Caller;
            if (!Refuse(session, requestId, _closed ? ClosedError() : _rules.CheckRead(caller, path, state.Root)))
            {
                session.Send(new ReadResult(requestId, path.ToString(), JsonCodec.Encode(_rules.Redact(caller, path, state.Root.GetNode(path))), state.Revision));
            }
        }
    }

    internal void Submit(WriteCommand write)
    {
        lock (_dispatchLock)
        {
            write.Session.Order.WriteSubmitted();
            if (_closed || !_queue.Writer.TryWrite(write))
            {
                Refuse(write.Session, write.RequestId, ClosedError());
                RunReleased(write.Session.Order.WriteFinished().ToList());
            }
        }
    }

    internal void Refuse(StoreSession session, long requestId, DatabaseException refusal)
    {
        lock (_dispatchLock)
        {
            Refuse(session, requestId, refusal.Error);
        }
    }

    internal void Disconnect(StoreSession session)
    {
        lock (_dispatchLock)
        {
            foreach (var path in session.Listens.Keys)
            {
                _listens.Remove(path, session);
            }
            session.Listens.Clear();
            session.Order.Drop();
            session.Close();
        }
    }

    private static bool Refuse(StoreSession session, long requestId, DatabaseError? refusal)
    {
        if (refusal is null)
        {
            return false;
        }
        session.Send(new Refusal(requestId, refusal.Code, refusal.Message));
        return true;
    }

    /// <summary>Runs requests a session held back; called under the dispatch lock, which they take again.</summary>
    private static void RunReleased(List<Action> released)
    {
        foreach (var request in released)
        {
            request();
        }
    }

    private DatabaseError TooManyListens() => new(DatabaseErrorCode.LimitExceeded,
        $"This connection already keeps {_options.MaxListensPerSession} listens, as many as one connection may; stop one before starting another.");

    private static DatabaseError ClosedError() => new(DatabaseErrorCode.Disconnected, "The database store is closed.");
}
