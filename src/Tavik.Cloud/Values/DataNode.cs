using System.Collections.Immutable;
using System.Text;

namespace Tavik.Cloud;

/// <summary>
/// An immutable node of the database tree: nothing, a leaf value, or children in key order.
/// A node without children does not exist, so changing a node returns a new one and shares
/// everything that did not change.
/// </summary>
public sealed class DataNode
{
    private static readonly ImmutableSortedDictionary<string, DataNode> NoChildren =
        ImmutableSortedDictionary.Create<string, DataNode>(KeyOrder.Instance);

    private readonly object? _leaf;
    private readonly ImmutableSortedDictionary<string, DataNode> _children;

    // A number or boolean leaf counts as this many bytes.
    private const int ScalarBytes = 8;

    private DataNode(DataNodeKind kind, object? leaf, ImmutableSortedDictionary<string, DataNode> children, long byteSize)
    {
        Kind = kind;
        _leaf = leaf;
        _children = children;
        ByteSize = byteSize;
    }

    /// <summary>The node of a location that does not exist.</summary>
    public static DataNode Empty { get; } = new(DataNodeKind.Empty, null, NoChildren, 0);

    /// <summary>What the node holds.</summary>
    public DataNodeKind Kind { get; }

    /// <summary>True when the location does not exist.</summary>
    public bool IsEmpty => Kind == DataNodeKind.Empty;

    /// <summary>True for a boolean, number or string.</summary>
    public bool IsLeaf => Kind is not (DataNodeKind.Empty or DataNodeKind.Object);

    /// <summary>The leaf's value (bool, long, double or string), or null for an empty node or an object.</summary>
    public object? LeafValue => _leaf;

    /// <summary>The children in key order; none for a leaf or an empty node.</summary>
    public ImmutableSortedDictionary<string, DataNode> Children => _children;

    /// <summary>How many children the node has.</summary>
    public int ChildCount => _children.Count;

    /// <summary>
    /// How much the node holds: the UTF-8 bytes of every key and string below it, and 8 bytes for
    /// each number and boolean. Kept with the node as it is made, so reading it costs nothing.
    /// </summary>
    public long ByteSize { get; }

    /// <summary>A boolean leaf.</summary>
    public static DataNode Of(bool value) => new(DataNodeKind.Boolean, value, NoChildren, ScalarBytes);

    /// <summary>An integer leaf.</summary>
    public static DataNode Of(long value) => new(DataNodeKind.Integer, value, NoChildren, ScalarBytes);

    /// <summary>A number leaf: whole numbers within the 64-bit range become integers, so 1 and 1.0 are one value.</summary>
    /// <exception cref="DatabaseException">The number is NaN or infinite.</exception>
    public static DataNode Of(double value)
    {
        if (!double.IsFinite(value))
        {
            throw DatabaseException.InvalidData($"The number {value} cannot be stored: only finite numbers can.");
        }
        const double TwoToThe63 = 9223372036854775808.0;
        if (Math.Floor(value) == value && value >= -TwoToThe63 && value < TwoToThe63)
        {
            return Of((long)value);
        }
        return new DataNode(DataNodeKind.Double, value, NoChildren, ScalarBytes);
    }

    /// <summary>A string leaf.</summary>
    public static DataNode Of(string value) => new(DataNodeKind.String, value, NoChildren, Encoding.UTF8.GetByteCount(value));

    /// <summary>A node with the given children; empty children are left out, and no children gives <see cref="Empty"/>.</summary>
    public static DataNode Of(ImmutableSortedDictionary<string, DataNode> children)
    {
        if (children.KeyComparer != KeyOrder.Instance)
        {
            children = children.WithComparers(KeyOrder.Instance);
        }
        if (children.Values.Any(child => child.IsEmpty))
        {
            children = children.RemoveRange(children.Where(pair => pair.Value.IsEmpty).Select(pair => pair.Key).ToList());
        }
        return children.IsEmpty ? Empty : new DataNode(DataNodeKind.Object, null, children, children.Sum(pair => EntryBytes(pair.Key, pair.Value)));
    }

    /// <summary>The child under <paramref name="key"/>, or <see cref="Empty"/>.</summary>
    public DataNode GetChild(string key) => _children.TryGetValue(key, out var child) ? child : Empty;

    /// <summary>The node at <paramref name="path"/> below this one, or <see cref="Empty"/>.</summary>
    public DataNode GetNode(DatabasePath path)
    {
        var node = this;
        foreach (var key in path.Keys)
        {
            node = node.GetChild(key);
            if (node.IsEmpty)
            {
                break;
            }
        }
        return node;
    }

    /// <summary>This node with <paramref name="key"/> replaced by <paramref name="child"/> (removed when it is empty).</summary>
    public DataNode WithChild(string key, DataNode child)
    {
        var children = Kind == DataNodeKind.Object ? _children : NoChildren;
        var size = Kind == DataNodeKind.Object ? ByteSize : 0;
        var replaced = children.TryGetValue(key, out var old);
        if (child.IsEmpty)
        {
            if (!replaced)
            {
                return this;
            }
            children = children.Remove(key);
            return children.IsEmpty ? Empty : new DataNode(DataNodeKind.Object, null, children, size - EntryBytes(key, old!));
        }
        return new DataNode(DataNodeKind.Object, null, children.SetItem(key, child), size - (replaced ? EntryBytes(key, old!) : 0) + EntryBytes(key, child));
    }

    /// <summary>
    /// This node with the node at <paramref name="path"/> replaced by <paramref name="value"/>.
    /// Ancestors left without children disappear; a leaf on the way is replaced by an object.
    /// </summary>
    public DataNode WithNode(DatabasePath path, DataNode value) => WithNode(path.Keys, 0, value);

    /// <summary>True when both nodes hold the same value, compared structurally.</summary>
    public bool ValueEquals(DataNode other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }
        if (Kind != other.Kind)
        {
            return false;
        }
        if (Kind != DataNodeKind.Object)
        {
            return Equals(_leaf, other._leaf);
        }
        if (_children.Count != other._children.Count)
        {
            return false;
        }
        using var mine = _children.GetEnumerator();
        using var theirs = other._children.GetEnumerator();
        while (mine.MoveNext() && theirs.MoveNext())
        {
            if (!string.Equals(mine.Current.Key, theirs.Current.Key, StringComparison.Ordinal)
                || !mine.Current.Value.ValueEquals(theirs.Current.Value))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// True when every key is a non-negative integer and more than half of the positions
    /// 0 to the largest key are present: such an object reads back as a list.
    /// </summary>
    public bool IsListLike(out int length)
    {
        length = 0;
        if (Kind != DataNodeKind.Object)
        {
            return false;
        }
        var largest = -1;
        foreach (var key in _children.Keys)
        {
            if (!KeyOrder.TryParseInteger(key, out var index) || index < 0)
            {
                return false;
            }
            largest = index;
        }
        if ((long)_children.Count * 2 <= (long)largest + 1)
        {
            return false;
        }
        length = largest + 1;
        return true;
    }

    private static long EntryBytes(string key, DataNode child) => Encoding.UTF8.GetByteCount(key) + child.ByteSize;

    private DataNode WithNode(IReadOnlyList<string> keys, int index, DataNode value)
    {
        if (index == keys.Count)
        {
            return value;
        }
        var key = keys[index];
        var child = Kind == DataNodeKind.Object ? GetChild(key) : Empty;
        var replaced = child.WithNode(keys, index + 1, value);
        if (ReferenceEquals(replaced, child))
        {
            return this;
        }
        return (Kind == DataNodeKind.Object ? this : Empty).WithChild(key, replaced);
    }
}
