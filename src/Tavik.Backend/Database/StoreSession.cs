using Tavik.Cloud;

namespace Tavik.Backend.Database;

/// <summary>
/// One connection's side of the store: it takes the connection's requests, checks every path and
/// value with the codec, and answers through the connection's send callback. Dispose it when the
/// connection goes, to drop its listens.
/// </summary>
public sealed class StoreSession : IDisposable
{
    private readonly DatabaseStore _store;
    private readonly Action<ServerMessage> _send;
    private readonly TimeProvider _time;
    private volatile SessionIdentity _identity;
    private volatile string? _clientId;
    private IDisposable? _endWatch;
    private bool _closed;

    internal StoreSession(DatabaseStore store, DatabaseCaller caller, Action<ServerMessage> send, TimeProvider time)
    {
        _store = store;
        _send = send;
        _time = time;
        _identity = new SessionIdentity(caller, null);
    }

    /// <summary>Who is behind the connection now: the caller it was started with or last authenticated as, and nobody once that token has expired.</summary>
    public DatabaseCaller Caller => _identity.CallerAt(_time.GetUtcNow());

    /// <summary>Keeps the session's reads behind its earlier writes; guarded by the store's dispatch lock.</summary>
    internal SessionOrder Order { get; } = new();

    /// <summary>The session's listens and the request that started each; guarded by the store's dispatch lock.</summary>
    internal Dictionary<DatabasePath, long> Listens { get; } = [];

    /// <summary>Carries out one request; invalid paths and values are refused at once and write nothing. Thread-safe.</summary>
    public void Handle(ClientMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        try
        {
            switch (message)
            {
                case ListenRequest listen:
                    _store.Listen(this, listen.RequestId, DatabasePath.Parse(listen.Path));
                    break;
                case UnlistenRequest unlisten:
                    _store.Unlisten(this, DatabasePath.Parse(unlisten.Path));
                    break;
                case ReadRequest read:
                    _store.Read(this, read.RequestId, DatabasePath.Parse(read.Path));
                    break;
                case SetRequest set:
                    var setPath = DatabasePath.Parse(set.Path);
                    Submit(set, [new TreeChange(setPath, JsonCodec.Decode(set.Value, setPath))]);
                    break;
                case UpdateRequest update:
                    Submit(update, UpdateChanges(update));
                    break;
                case RemoveRequest remove:
                    Submit(remove, [new TreeChange(DatabasePath.Parse(remove.Path), DataNode.Empty)]);
                    break;
                case ResumeRequest resume:
                    _store.Resume(this, resume.RequestId, resume.Revision, [.. resume.Listens.Select(listen => (listen.RequestId, DatabasePath.Parse(listen.Path)))]);
                    break;
                case HelloRequest hello:
                    _clientId = hello.ClientId;
                    break;
                case AuthenticateRequest authenticate:
                    _store.Authenticate(this, authenticate.RequestId, authenticate.AccessToken);
                    break;
            }
        }
        catch (DatabaseException refusal)
        {
            _store.Refuse(this, message.RequestId, refusal);
        }
    }

    /// <summary>
    /// Carries out <paramref name="request"/> with <paramref name="grant"/>, the host's own check of
    /// its token (null when it has none or it is not valid), for a host that needs the grant itself
    /// and so does not have the token checked twice. Thread-safe.
    /// </summary>
    public void Authenticate(AuthenticateRequest request, AccessGrant? grant)
    {
        ArgumentNullException.ThrowIfNull(request);
        _store.Authenticate(this, request.RequestId, request.AccessToken, grant);
    }

    /// <summary>Drops the session's listens; it sends nothing more.</summary>
    public void Dispose() => _store.Disconnect(this);

    /// <summary>Sends unless closed; always called under the store's dispatch lock, so one at a time.</summary>
    internal void Send(ServerMessage message)
    {
        if (!_closed)
        {
            _send(message);
        }
    }

    internal void Close()
    {
        _closed = true;
        _endWatch?.Dispose();
        _endWatch = null;
    }

    /// <summary>Who the session was last authenticated as, whether or not that token has expired since.</summary>
    internal DatabaseCaller AuthenticatedCaller => _identity.Caller;

    /// <summary>Who the session acts for, as last set.</summary>
    internal SessionIdentity Identity => _identity;

    /// <summary>
    /// Replaces who the session acts for, and the watch on the end of the account session behind
    /// it (none for nobody); called under the store's dispatch lock, which then files the session
    /// under its new user.
    /// </summary>
    internal void SetIdentity(SessionIdentity identity, IDisposable? endWatch)
    {
        _endWatch?.Dispose();
        _endWatch = endWatch;
        _identity = identity;
    }

    private static List<TreeChange> UpdateChanges(UpdateRequest update)
    {
        var location = DatabasePath.Parse(update.Path);
        var changes = new List<TreeChange>(update.Children.Count);
        foreach (var child in update.Children)
        {
            var path = location.Child(child.Path);
            if (path.Equals(location))
            {
                throw DatabaseException.InvalidData($"The update path '{child.Path}' names no child.");
            }
            changes.Add(new TreeChange(path, JsonCodec.Decode(child.Value, path)));
        }
        UpdateOverlap.ThrowIfAny(changes.Select(change => change.Path));
        return changes;
    }

    private void Submit(ClientMessage request, IReadOnlyList<TreeChange> changes)
    {
        var caller = Caller;
        var origin = _clientId is { } client ? new WriteOrigin(client, caller.UserId, request.RequestId) : (WriteOrigin?)null;
        _store.Submit(new WriteCommand(this, caller, request.RequestId, changes, origin));
    }
}
