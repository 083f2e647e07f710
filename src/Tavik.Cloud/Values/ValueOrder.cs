namespace Tavik.Cloud;

/// <summary>
/// The order of values in queries: nothing, false, true, numbers (numerically), strings
/// (ordinally), then objects, which are all equal to each other.
/// </summary>
public static class ValueOrder
{
    /// <summary>Compares two values; ties are for the caller to break by key.</summary>
    public static int Compare(DataNode x, DataNode y)
    {
        var rank = Rank(x).CompareTo(Rank(y));
        if (rank != 0)
        {
            return rank;
        }
        return x.Kind switch
        {
            DataNodeKind.Integer or DataNodeKind.Double => CompareNumbers(x, y),
            DataNodeKind.String => string.CompareOrdinal((string)x.LeafValue!, (string)y.LeafValue!),
            _ => 0,
        };
    }

    private static int Rank(DataNode node) => node.Kind switch
    {
        DataNodeKind.Empty => 0,
        DataNodeKind.Boolean => (bool)node.LeafValue! ? 2 : 1,
        DataNodeKind.Integer or DataNodeKind.Double => 3,
        DataNodeKind.String => 4,
        _ => 5,
    };

    private static int CompareNumbers(DataNode x, DataNode y)
    {
        if (x.LeafValue is long a && y.LeafValue is long b)
        {
            return a.CompareTo(b);
        }
        return Convert.ToDouble(x.LeafValue, System.Globalization.CultureInfo.InvariantCulture)
            .CompareTo(Convert.ToDouble(y.LeafValue, System.Globalization.CultureInfo.InvariantCulture));
    }
}
