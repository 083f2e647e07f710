using System.Collections.Immutable;

namespace Tavik.Cloud;

/// <summary>An immutable copy of the data at a location, as a read or a listener saw it.</summary>
public sealed class DataSnapshot
{
    private readonly DataNode _node;
    private readonly ImmutableArray<string>? _order;

    internal DataSnapshot(DatabaseReference reference, DataNode node, ImmutableArray<string>? order = null, bool fromCache = false)
    {
        Reference = reference;
        _node = node;
        _order = order;
        FromCache = fromCache;
    }

    /// <summary>Where the data was read.</summary>
    public DatabaseReference Reference { get; }

    /// <summary>The last key of the location; null for the root.</summary>
    public string? Key => Reference.Key;

    /// <summary>
    /// True when the data comes from this device's cache, kept by an earlier run, and the backend
    /// has not yet confirmed it: changes made elsewhere since may be missing. Events raised by what
    /// the backend sends are never marked; once it has answered, listeners hear of whatever differs.
    /// </summary>
    public bool FromCache { get; }

    /// <summary>True when the location holds a value.</summary>
    public bool Exists => !_node.IsEmpty;

    /// <summary>
    /// The value: null, string, bool, long, double, an ordered dictionary of the children in key
    /// order, or a list when the keys are positions 0, 1, … (mostly present; gaps are null).
    /// </summary>
    public object? Value => JsonCodec.ToObject(_node);

    /// <summary>The children, in key order or, for a query, in the query's order.</summary>
    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            var keys = _order ?? [.. _node.Children.Keys];
            foreach (var key in keys)
            {
                yield return new DataSnapshot(Reference.Child(key), _node.GetChild(key), fromCache: FromCache);
            }
        }
    }

    /// <summary>How many children there are.</summary>
    public long ChildrenCount => _node.ChildCount;

    /// <summary>True when there is at least one child.</summary>
    public bool HasChildren => _node.ChildCount > 0;

    /// <summary>The data at a key or "/"-joined path below this location; it need not exist.</summary>
    /// <exception cref="DatabaseException">The path is invalid.</exception>
    public DataSnapshot Child(string path)
    {
        var child = Reference.Child(path);
        return new DataSnapshot(child, _node.GetNode(Reference.Path.RelativePathOf(child.Path)), fromCache: FromCache);
    }

    /// <summary>True when the key or "/"-joined path below this location holds a value.</summary>
    /// <exception cref="DatabaseException">The path is invalid.</exception>
    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The value as JSON text (lists as arrays), or null when nothing is there.</summary>
    public string? GetRawJsonValue() => _node.IsEmpty ? null : JsonCodec.Encode(_node);
}
