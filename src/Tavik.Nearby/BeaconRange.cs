namespace Tavik.Nearby;

/// <summary>How far away a heard beacon is, in the coarse steps a scan reports.</summary>
public enum BeaconRange
{
    /// <summary>Heard, but its distance cannot be told.</summary>
    UNKNOWN = 0,

    /// <summary>Further than a few metres.</summary>
    FAR = 1,

    /// <summary>Within a few metres.</summary>
    NEAR = 2,

    /// <summary>Within touching distance.</summary>
    IMMEDIATE = 3,
}
