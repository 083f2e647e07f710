namespace Tavik.Nearby;

/// <summary>
/// A named set of beacons: those of one UUID, and of one major and minor where they are given. An
/// advertiser sends the one beacon of its region (major and minor given); a scanner reports the
/// beacons its regions take in.
/// </summary>
public sealed record BeaconRegion(string Identifier, Guid ProximityUuid, int? Major = null, int? Minor = null)
{
    /// <summary>The numbers of a beacon: two 16-bit values.</summary>
    public const int MaxValue = ushort.MaxValue;

    /// <summary>True when a beacon of these numbers belongs to the region.</summary>
    public bool Contains(Guid proximityUuid, int major, int minor) =>
        proximityUuid == ProximityUuid && (Major is null || Major == major) && (Minor is null || Minor == minor);

    /// <summary>The region's one beacon, for advertising it.</summary>
    /// <exception cref="ArgumentException">The region leaves its major or minor open, or one is beyond 16 bits.</exception>
    public (ushort Major, ushort Minor) Numbers() => Major is >= 0 and <= MaxValue && Minor is >= 0 and <= MaxValue
        ? ((ushort)Major.Value, (ushort)Minor.Value)
        : throw new ArgumentException($"Region '{Identifier}' names no one beacon to advertise: its major and minor must both be 16-bit numbers.");
}
