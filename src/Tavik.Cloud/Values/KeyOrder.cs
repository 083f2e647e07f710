namespace Tavik.Cloud;

/// <summary>
/// The order of children: keys that are 32-bit integers (in their plain decimal form) first,
/// numerically; then every other key, ordinally.
/// </summary>
public sealed class KeyOrder : IComparer<string>
{
    private KeyOrder()
    {
    }

    /// <summary>The one instance.</summary>
    public static KeyOrder Instance { get; } = new();

    /// <inheritdoc/>
    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }
        if (x is null || y is null)
        {
            return x is null ? -1 : 1;
        }
        var xIsInteger = TryParseInteger(x, out var xValue);
        var yIsInteger = TryParseInteger(y, out var yValue);
        if (xIsInteger && yIsInteger)
        {
            return xValue.CompareTo(yValue);
        }
        if (xIsInteger != yIsInteger)
        {
            return xIsInteger ? -1 : 1;
        }
        return string.CompareOrdinal(x, y);
    }

    /// <summary>
    /// True when <paramref name="key"/> is a 32-bit integer written without a plus sign or
    /// leading zeros ("7", "-12"; not "07", "-0" or "+1").
    /// </summary>
    public static bool TryParseInteger(string key, out int value)
    {
        value = 0;
        var negative = key.Length > 0 && key[0] == '-';
        var start = negative ? 1 : 0;
        var digits = key.Length - start;
        if (digits is < 1 or > 10 || (key[start] == '0' && (digits > 1 || negative)))
        {
            return false;
        }
        long magnitude = 0;
        for (var i = start; i < key.Length; i++)
        {
            var c = key[i];
            if (c is < '0' or > '9')
            {
                return false;
            }
            magnitude = (magnitude * 10) + (c - '0');
        }
        var signed = negative ? -magnitude : magnitude;
        if (signed is < int.MinValue or > int.MaxValue)
        {
            return false;
        }
        value = (int)signed;
        return true;
    }
}
