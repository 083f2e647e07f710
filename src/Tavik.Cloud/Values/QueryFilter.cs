namespace Tavik.Cloud;

/// <summary>
/// A query's ordering, range and limit applied to a node held whole, for a backend that answers
/// a query on behalf of a caller that keeps no copy of the data. Selects exactly what a
/// <see cref="Query"/> with the same parts selects.
/// </summary>
public sealed class QueryFilter
{
    /// <summary>The ordering by key.</summary>
    public const string ByKey = "$key";

    /// <summary>The ordering by each child's own value.</summary>
    public const string ByValue = "$value";

    private readonly QueryCriteria _criteria;

    private QueryFilter(QueryCriteria criteria) => _criteria = criteria;

    /// <summary>
    /// A filter ordered by <paramref name="orderBy"/> (<see cref="ByKey"/>, <see cref="ByValue"/>
    /// or a child path), keeping the children from <paramref name="startAt"/> to
    /// <paramref name="endAt"/> in that order, then the first or last of them.
    /// </summary>
    /// <exception cref="DatabaseException">The child path is invalid, a bound of a key ordering is not a key, or a bound is an object.</exception>
    /// <exception cref="ArgumentException">A limit is below 1, or both limits are given.</exception>
    public static QueryFilter Create(string orderBy, DataNode? startAt, DataNode? endAt, int? limitToFirst, int? limitToLast)
    {
        ArgumentNullException.ThrowIfNull(orderBy);
        var (order, childPath) = orderBy switch
        {
            ByKey => (QueryOrder.Key, null),
            ByValue => (QueryOrder.Value, null),
            _ => (QueryOrder.Child, DatabasePath.Parse(orderBy)),
        };
        if (limitToFirst is < 1 || limitToLast is < 1)
        {
            throw new ArgumentException("A limit keeps at least one child.");
        }
        if (limitToFirst is not null && limitToLast is not null)
        {
            throw new ArgumentException("A query takes one limit.");
        }
        return new QueryFilter(new QueryCriteria(order, childPath, Bound(order, startAt), Bound(order, endAt), limitToFirst, limitToLast));
    }

    /// <summary>The children of <paramref name="node"/> the filter keeps, in its order; none for a leaf or nothing.</summary>
    public IReadOnlyList<KeyValuePair<string, DataNode>> Apply(DataNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var view = _criteria.Apply(node);
        return [.. view.Keys.Select(key => new KeyValuePair<string, DataNode>(key, view.Node.GetChild(key)))];
    }

    private static QueryBound? Bound(QueryOrder order, DataNode? value)
    {
        if (value is null)
        {
            return null;
        }
        if (value.Kind == DataNodeKind.Object)
        {
            throw DatabaseException.InvalidData("A query bound is a string, number, boolean or null, not an object.");
        }
        if (order == QueryOrder.Key)
        {
            if (value.LeafValue is not string key)
            {
                throw DatabaseException.InvalidData("A query ordered by key takes a key as its bound.");
            }
            DatabasePath.ValidateKey(key);
        }
        return new QueryBound(value, null);
    }
}
