/*
 * Grows a mutable tree of builders by walking each path key by key, then turns it into immutable
 * nodes from the bottom up, so a build holds just the leaves added before it.
 */
using System.Collections.Immutable;
using Tavik.Cloud;

namespace Tavik.Backend.Database.Persistence;

/// <summary>Assembles a tree from its leaves, in any order, then freezes it into one <see cref="DataNode"/>.</summary>
internal sealed class TreeBuilder
{
    private readonly Dictionary<string, TreeBuilder> _children = new(StringComparer.Ordinal);
    private DataNode? _leaf;

    public void Add(string path, DataNode leaf)
    {
        var builder = this;
        // An empty path yields no keys, so its leaf lands on this builder itself.
        foreach (var key in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!builder._children.TryGetValue(key, out var child))
            {
                child = new TreeBuilder();
                builder._children.Add(key, child);
            }
            builder = child;
        }
        builder._leaf = leaf;
    }

    public DataNode Build()
    {
        // Children take precedence over a leaf on the same builder; with neither, as when no rows
        // were read, the result is the empty node.
        if (_children.Count == 0)
        {
            return _leaf ?? DataNode.Empty;
        }
        var children = ImmutableSortedDictionary.CreateBuilder<string, DataNode>(KeyOrder.Instance);
        foreach (var (key, child) in _children)
        {
            children.Add(key, child.Build());
        }
        return DataNode.Of(children.ToImmutable());
    }
}
