using System.Globalization;
using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>Leaf values of a read, converted as records take them.</summary>
internal static class SnapshotValues
{
    /// <summary>The value as text; none when nothing is stored.</summary>
    public static string? Text(this DataSnapshot snapshot) => snapshot.Value switch
    {
        null => null,
        string text => text,
        bool flag => flag ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => snapshot.GetRawJsonValue(),
    };

    /// <summary>The value as a 32-bit integer; none when nothing, or no number in range, is stored.</summary>
    public static int? Int32(this DataSnapshot snapshot) => snapshot.Value switch
    {
        long number when number is >= int.MinValue and <= int.MaxValue => (int)number,
        double number when number is >= int.MinValue and <= int.MaxValue => (int)number,
        _ => null,
    };
}
