/*
 * Narrows a node to the children a query selects. Apply sorts the children, keeps those within
 * both bounds, then trims to the limits, so a limit counts only children in range. The sort and
 * the bound checks share SortValue and the same tie-break by key, which keeps the range consistent
 * with the order.
 */
using System.Collections.Immutable;

namespace Tavik.Cloud;

/// <summary>
/// The ordering, range and limit of a query. Two criteria with the same parts are equal, so a
/// listener removed through a freshly built query finds the one attached through an earlier one.
/// </summary>
internal sealed record QueryCriteria(QueryOrder Order, DatabasePath? ChildPath, QueryBound? Start, QueryBound? End, int? LimitFirst, int? LimitLast)
{
    public static QueryCriteria Default { get; } = new(QueryOrder.Key, null, null, null, null, null);

    public bool IsDefault => Equals(Default);

    /// <summary>The part of <paramref name="node"/> this query selects.</summary>
    public QueryView Apply(DataNode node)
    {
        // The default query passes the node through whole, so a leaf keeps its value; under other
        // criteria a leaf gives an empty view.
        if (IsDefault)
        {
            return new QueryView(node, [.. node.Children.Keys]);
        }
        if (node.Kind != DataNodeKind.Object)
        {
            return new QueryView(DataNode.Empty, []);
        }
        // Key order does no sorting here: it relies on Children already enumerating by key.
        IEnumerable<KeyValuePair<string, DataNode>> children = Order == QueryOrder.Key
            ? node.Children
            : node.Children.OrderBy(pair => pair, Comparer<KeyValuePair<string, DataNode>>.Create(CompareByValue));
        var selected = children.Where(pair => AfterStart(pair) && BeforeEnd(pair)).ToList();
        if (LimitFirst is { } first && selected.Count > first)
        {
            selected.RemoveRange(first, selected.Count - first);
        }
        // Works on what LimitFirst left: of a, b, c, d, a LimitLast of 2 keeps c and d.
        if (LimitLast is { } last && selected.Count > last)
        {
            selected.RemoveRange(0, selected.Count - last);
        }
        // Equal counts mean nothing was dropped, so the node is reused. A rebuilt node is sorted
        // by key; the query's order survives only in the view's keys.
        var filtered = selected.Count == node.ChildCount
            ? node
            : DataNode.Of(ImmutableSortedDictionary.CreateRange(KeyOrder.Instance, selected));
        return new QueryView(filtered, [.. selected.Select(pair => pair.Key)]);
    }

    private DataNode SortValue(DataNode child) => Order == QueryOrder.Child ? child.GetNode(ChildPath!) : child;

    private int CompareByValue(KeyValuePair<string, DataNode> x, KeyValuePair<string, DataNode> y)
    {
        var byValue = ValueOrder.Compare(SortValue(x.Value), SortValue(y.Value));
        return byValue != 0 ? byValue : KeyOrder.Instance.Compare(x.Key, y.Key);
    }

    private bool AfterStart(KeyValuePair<string, DataNode> child) => Start is null || CompareToBound(child, Start) >= 0;

    private bool BeforeEnd(KeyValuePair<string, DataNode> child) => End is null || CompareToBound(child, End) <= 0;

    /// <summary>
    /// Zero counts as inside either bound. Without a key, a bound of 5 admits every child valued 5;
    /// a start of 5 with key c drops b at 5 but keeps c.
    /// </summary>
    private int CompareToBound(KeyValuePair<string, DataNode> child, QueryBound bound)
    {
        if (Order == QueryOrder.Key)
        {
            // Key order needs a string as the bound's value, and ignores the bound's Key.
            return KeyOrder.Instance.Compare(child.Key, (string)bound.Value.LeafValue!);
        }
        var byValue = ValueOrder.Compare(SortValue(child.Value), bound.Value);
        return byValue != 0 || bound.Key is null ? byValue : KeyOrder.Instance.Compare(child.Key, bound.Key);
    }
}
