namespace Tavik.Data;

/// <summary>One throw of the dice shared with the table: the face each die showed, who threw, and when (milliseconds since 1970, the thrower's clock).</summary>
public sealed record DiceThrow(string Key, IReadOnlyList<DiceSide> Faces, string Thrower, long ThrownAt)
{
    /// <summary>When the throw was made, in universal time.</summary>
    public DateTimeOffset When => DateTimeOffset.FromUnixTimeMilliseconds(ThrownAt);
}
