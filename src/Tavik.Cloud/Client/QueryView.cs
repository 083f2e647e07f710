using System.Collections.Immutable;

namespace Tavik.Cloud;

/// <summary>What a query sees of a node: the children it selects, and their keys in the query's order.</summary>
internal sealed class QueryView(DataNode node, ImmutableArray<string> keys)
{
    public DataNode Node { get; } = node;

    public ImmutableArray<string> Keys { get; } = keys;
}
