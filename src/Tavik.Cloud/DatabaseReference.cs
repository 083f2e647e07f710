namespace Tavik.Cloud;

/// <summary>
/// A location in the database. Writes raise their listeners' events at once, before the task
/// completes; tasks complete on the caller's <see cref="SynchronizationContext"/> once the backend
/// has made the write durable, and fault with <see cref="DatabaseException"/> when it was invalid or
/// refused (its local events are then undone). A write given a cancellation token is withdrawn
/// when the token is cancelled before the backend acknowledged it: its local events are undone,
/// it is not sent again, and its task is cancelled; one already sent may still be made.
/// </summary>
public sealed class DatabaseReference : Query
{
    internal DatabaseReference(DatabaseClient client, DatabasePath path)
        : base(client, path, QueryCriteria.Default)
    {
    }

    /// <summary>The last key of the location; null for the root.</summary>
    public string? Key => Path.LastKey;

    /// <summary>The location one level up; null for the root.</summary>
    public DatabaseReference? Parent => Path.Parent is { } parent ? new DatabaseReference(Client, parent) : null;

    /// <summary>The root of the database.</summary>
    public DatabaseReference Root => new(Client, DatabasePath.Root);

    /// <summary>The location at a key or "/"-joined path below this one.</summary>
    /// <exception cref="DatabaseException">A key is invalid or the path too deep.</exception>
    public DatabaseReference Child(string path) => new(Client, Path.Child(path));

    /// <summary>A new child with a fresh push key, later in order than every key made before; nothing is written.</summary>
    public DatabaseReference Push() => new(Client, Path.Child(Client.PushKeys.Next()));

    /// <summary>
    /// Replaces the value here: null, a string, bool or number, a dictionary with string keys, or a
    /// list (stored as an object keyed "0", "1", …). Null and empty objects remove the value.
    /// </summary>
    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) => Write(cancellationToken, () =>
    {
        var node = JsonCodec.FromObject(value, Path);
        return new LocalWrite([(Path, node)], id => new SetRequest(id, Path.ToString(), JsonCodec.Encode(node)));
    });

    /// <summary>Replaces the value here with the value of JSON text.</summary>
    public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default) => Write(cancellationToken, () =>
    {
        var node = JsonCodec.Decode(json, Path);
        return new LocalWrite([(Path, node)], id => new SetRequest(id, Path.ToString(), JsonCodec.Encode(node)));
    });

    /// <summary>
    /// Replaces the value at each key or "/"-joined path relative to here, in one atomic write:
    /// every reader and listener sees all of them or none. Two paths of which one contains the
    /// other are refused.
    /// </summary>
    public Task UpdateChildrenAsync<TValue>(IDictionary<string, TValue> update, CancellationToken cancellationToken = default) => Write(cancellationToken, () =>
    {
        ArgumentNullException.ThrowIfNull(update);
        var changes = new List<(DatabasePath Path, DataNode Value)>(update.Count);
        var relative = new List<PathValue>(update.Count);
        foreach (var (key, value) in update)
        {
            var path = Path.Child(key);
            if (path.Equals(Path))
            {
                throw DatabaseException.InvalidData($"The update path '{key}' names no child.");
            }
            var node = JsonCodec.FromObject(value, path);
            changes.Add((path, node));
            relative.Add(new PathValue(Path.RelativePathOf(path).ToString(), JsonCodec.Encode(node)));
        }
        UpdateOverlap.ThrowIfAny(changes.Select(change => change.Path));
        return new LocalWrite(changes, id => new UpdateRequest(id, Path.ToString(), relative));
    });

    /// <summary>Removes the value here and everything below it.</summary>
    public Task RemoveValueAsync(CancellationToken cancellationToken = default) =>
        Write(cancellationToken, () => new LocalWrite([(Path, DataNode.Empty)], id => new RemoveRequest(id, Path.ToString())));

    private Task Write(CancellationToken cancellationToken, Func<LocalWrite> prepare)
    {
        LocalWrite write;
        try
        {
            write = prepare();
        }
        catch (DatabaseException e)
        {
            return Task.FromException(e);
        }
        return Client.Sync.Write(write, cancellationToken);
    }
}
