namespace Tavik.Cloud;

/// <summary>
/// A location with an optional ordering, range and limit. Queries are immutable: each method
/// returns a new one. Listeners attach through the events; each event is raised on the
/// <see cref="SynchronizationContext"/> that was current when its handler was added.
/// </summary>
public class Query
{
    private protected Query(DatabaseClient client, DatabasePath path, QueryCriteria criteria)
    {
        Client = client;
        Path = path;
        Criteria = criteria;
    }

    /// <summary>The query's location without ordering or limits.</summary>
    public DatabaseReference Reference => this as DatabaseReference ?? new DatabaseReference(Client, Path);

    internal DatabaseClient Client { get; }

    internal DatabasePath Path { get; }

    internal QueryCriteria Criteria { get; }

    /// <summary>
    /// Raised once when attached with the query's value (a snapshot that does not exist when
    /// empty), then after the child events of every write that changes it.
    /// </summary>
    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => Client.Sync.Attach(this, ListenerKind.Value, value);
        remove => Client.Sync.Detach(this, ListenerKind.Value, value);
    }

    /// <summary>Raised once per existing child when attached, in order, then once per child that appears.</summary>
    public event EventHandler<ChildChangedEventArgs> ChildAdded
    {
        add => Client.Sync.Attach(this, ListenerKind.ChildAdded, value);
        remove => Client.Sync.Detach(this, ListenerKind.ChildAdded, value);
    }

    /// <summary>Raised when anything below a child changes.</summary>
    public event EventHandler<ChildChangedEventArgs> ChildChanged
    {
        add => Client.Sync.Attach(this, ListenerKind.ChildChanged, value);
        remove => Client.Sync.Detach(this, ListenerKind.ChildChanged, value);
    }

    /// <summary>Raised when a child goes, its ancestor goes, or it stops matching the query.</summary>
    public event EventHandler<ChildChangedEventArgs> ChildRemoved
    {
        add => Client.Sync.Attach(this, ListenerKind.ChildRemoved, value);
        remove => Client.Sync.Detach(this, ListenerKind.ChildRemoved, value);
    }

    /// <summary>Children in key order (the default).</summary>
    public Query OrderByKey() => WithOrder(QueryOrder.Key, null);

    /// <summary>Children ordered by their own value, ties by key.</summary>
    public Query OrderByValue() => WithOrder(QueryOrder.Value, null);

    /// <summary>Children ordered by the value at <paramref name="path"/> below each child (nothing sorts first), ties by key.</summary>
    /// <exception cref="DatabaseException">The path is invalid.</exception>
    public Query OrderByChild(string path) => WithOrder(QueryOrder.Child, DatabasePath.Parse(path));

    /// <summary>Only children at or after <paramref name="value"/> in the query's order (and <paramref name="key"/>, for ties).</summary>
    public Query StartAt(string? value, string? key = null) => WithStart(Bound(value is null ? DataNode.Empty : DataNode.Of(value), key));

    /// <inheritdoc cref="StartAt(string?, string?)"/>
    public Query StartAt(double value, string? key = null) => WithStart(Bound(DataNode.Of(value), key));

    /// <inheritdoc cref="StartAt(string?, string?)"/>
    public Query StartAt(bool value, string? key = null) => WithStart(Bound(DataNode.Of(value), key));

    /// <summary>Only children at or before <paramref name="value"/> in the query's order (and <paramref name="key"/>, for ties).</summary>
    public Query EndAt(string? value, string? key = null) => WithEnd(Bound(value is null ? DataNode.Empty : DataNode.Of(value), key));

    /// <inheritdoc cref="EndAt(string?, string?)"/>
    public Query EndAt(double value, string? key = null) => WithEnd(Bound(DataNode.Of(value), key));

    /// <inheritdoc cref="EndAt(string?, string?)"/>
    public Query EndAt(bool value, string? key = null) => WithEnd(Bound(DataNode.Of(value), key));

    /// <summary>Only children equal to <paramref name="value"/> in the query's order.</summary>
    public Query EqualTo(string? value, string? key = null) => StartAt(value, key).EndAt(value, key);

    /// <inheritdoc cref="EqualTo(string?, string?)"/>
    public Query EqualTo(double value, string? key = null) => StartAt(value, key).EndAt(value, key);

    /// <inheritdoc cref="EqualTo(string?, string?)"/>
    public Query EqualTo(bool value, string? key = null) => StartAt(value, key).EndAt(value, key);

    /// <summary>Only the first <paramref name="limit"/> children in the query's order.</summary>
    public Query LimitToFirst(int limit) => WithLimit(limit, first: true);

    /// <summary>Only the last <paramref name="limit"/> children in the query's order.</summary>
    public Query LimitToLast(int limit) => WithLimit(limit, first: false);

    /// <summary>
    /// Reads the query's value once: from the client's view when a listener already covers the
    /// location, else from the backend. Completes on the caller's <see cref="SynchronizationContext"/>;
    /// faults with <see cref="DatabaseException"/> when the read is refused. While the backend
    /// cannot be reached the read waits for it; cancelling <paramref name="cancellationToken"/>
    /// gives it up for good (it is not sent on the reconnect) and cancels the task.
    /// </summary>
    public Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default) => Client.Sync.Read(this, cancellationToken);

    /// <summary>The location as "/"-joined keys with a leading slash.</summary>
    public override string ToString() => "/" + Path;

    private static QueryBound Bound(DataNode value, string? key)
    {
        if (key is not null)
        {
            DatabasePath.ValidateKey(key);
        }
        return new QueryBound(value, key);
    }

    private Query WithOrder(QueryOrder order, DatabasePath? childPath)
    {
        if (Criteria.Order != QueryOrder.Key || Criteria.Start is not null || Criteria.End is not null)
        {
            throw new InvalidOperationException("A query is ordered once, before its range is set.");
        }
        return new Query(Client, Path, Criteria with { Order = order, ChildPath = childPath });
    }

    private Query WithStart(QueryBound bound)
    {
        if (Criteria.Start is not null)
        {
            throw new InvalidOperationException("The query already has a start.");
        }
        CheckBound(bound);
        return new Query(Client, Path, Criteria with { Start = bound });
    }

    private Query WithEnd(QueryBound bound)
    {
        if (Criteria.End is not null)
        {
            throw new InvalidOperationException("The query already has an end.");
        }
        CheckBound(bound);
        return new Query(Client, Path, Criteria with { End = bound });
    }

    private void CheckBound(QueryBound bound)
    {
        if (Criteria.Order == QueryOrder.Key && (bound.Value.Kind != DataNodeKind.String || bound.Key is not null))
        {
            throw new ArgumentException("A query ordered by key takes a key as its start, end or equal value, and no tie-break key.");
        }
    }

    private Query WithLimit(int limit, bool first)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        if (Criteria.LimitFirst is not null || Criteria.LimitLast is not null)
        {
            throw new InvalidOperationException("A query takes one limit.");
        }
        return new Query(Client, Path, first ? Criteria with { LimitFirst = limit } : Criteria with { LimitLast = limit });
    }
}
