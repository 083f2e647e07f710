namespace Tavik.Nearby;

/// <summary>
/// A beacon's range from the strength it was received at and the strength its frame says it has
/// at one metre: the distance of the log-distance path model with the exponent of open space, cut
/// into the scan's steps.
/// </summary>
public static class RangeEstimate
{
    /// <summary>Closer than this is touching distance.</summary>
    public const double ImmediateMetres = 0.5;

    /// <summary>Closer than this, and not touching, is near.</summary>
    public const double NearMetres = 4;

    private const double PathLossExponent = 2;

    /// <summary>The estimated distance in metres; none without a signal strength.</summary>
    public static double? Metres(int? rssi, sbyte measuredPower) =>
        rssi is { } received and < 0 ? Math.Pow(10, (measuredPower - received) / (10 * PathLossExponent)) : null;

    /// <summary>The range of a beacon received at <paramref name="rssi"/> dBm; unknown without a usable strength.</summary>
    public static BeaconRange Of(int? rssi, sbyte measuredPower) => Metres(rssi, measuredPower) switch
    {
        null => BeaconRange.UNKNOWN,
        < ImmediateMetres => BeaconRange.IMMEDIATE,
        < NearMetres => BeaconRange.NEAR,
        _ => BeaconRange.FAR,
    };
}
