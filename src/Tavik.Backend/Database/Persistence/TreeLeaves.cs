using Tavik.Cloud;

namespace Tavik.Backend.Database.Persistence;

/// <summary>How a tree lies on disk as leaves, one row per leaf keyed by its "/"-joined path, whichever database holds them.</summary>
internal static class TreeLeaves
{
    /// <summary>The ancestor of <paramref name="path"/> that is a leaf in <paramref name="tree"/>: a value written below replaces it.</summary>
    public static DatabasePath? LeafAbove(DataNode tree, DatabasePath path)
    {
        var node = tree;
        var at = DatabasePath.Root;
        foreach (var key in path.Keys)
        {
            if (node.IsLeaf)
            {
                return at;
            }
            node = node.GetChild(key);
            if (node.IsEmpty)
            {
                return null;
            }
            at = at.Child(key);
        }
        return null;
    }

    /// <summary>Every leaf of <paramref name="node"/>, which lies at <paramref name="path"/>, with its path and encoded value.</summary>
    public static void Collect(string path, DataNode node, Action<string, string> leaf)
    {
        if (node.IsEmpty)
        {
            return;
        }
        if (node.IsLeaf)
        {
            leaf(path, JsonCodec.Encode(node));
            return;
        }
        foreach (var (key, child) in node.Children)
        {
            Collect(path.Length == 0 ? key : path + "/" + key, child, leaf);
        }
    }

    /// <summary>The first path after every path below <paramref name="path"/>: keys cannot hold "/", and "0" follows it.</summary>
    public static string EndOfBelow(string path) => path + "0";
}
