using System.Globalization;

namespace Tavik.Data;

/// <summary>How records store lists: as objects keyed by the decimal positions "0", "1", ….</summary>
public static class StoredList
{
    /// <summary>The stored form of a list, or null for an empty or missing list (which is left out of the record).</summary>
    public static Dictionary<string, object?>? From<T>(IEnumerable<T>? items)
    {
        if (items is null)
        {
            return null;
        }

        var stored = new Dictionary<string, object?>();
        var i = 0;
        foreach (var item in items)
        {
            stored[(i++).ToString(CultureInfo.InvariantCulture)] = item;
        }

        return stored.Count == 0 ? null : stored;
    }
}
