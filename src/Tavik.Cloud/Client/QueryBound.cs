namespace Tavik.Cloud;

/// <summary>A start or end of a query: a value in the query's order, with a key to break ties.</summary>
internal sealed class QueryBound(DataNode value, string? key) : IEquatable<QueryBound>
{
    public DataNode Value { get; } = value;

    public string? Key { get; } = key;

    public bool Equals(QueryBound? other) =>
        other is not null && Value.ValueEquals(other.Value) && string.Equals(Key, other.Key, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as QueryBound);

    public override int GetHashCode() => HashCode.Combine(Value.Kind, Value.LeafValue, Key);
}
