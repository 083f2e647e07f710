using Tavik.Cloud;

namespace Tavik.Backend;

/// <summary>
/// One connection's side of the store: it takes the connection's requests, checks every path and
/// value with the codec, and answers through the connection's send callback. Dispose it when the
/// connection goes, to drop its listens.
/// </summary>
public sealed class StoreSession : IDisposable
{
    private readonly DatabaseStore _store;
    private readonly Action<ServerMessage> _send;
    private bool _closed;

    internal StoreSession(DatabaseStore store, DatabaseCaller caller, Action<ServerMessage> send)
    {
        _store = store;
        _send = send;
        Caller = caller;
    }

    /// <summary>Who is behind the connection.</summary>
    public DatabaseCaller Caller { get; }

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
            }
        }
        catch (DatabaseException refusal)
        {
            _store.Refuse(this, message.RequestId, refusal);
        }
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

    internal void Close() => _closed = true;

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

    private void Submit(ClientMessage request, IReadOnlyList<TreeChange> changes) =>
        _store.Submit(new WriteCommand(this, request.RequestId, changes));
}
