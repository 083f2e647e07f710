namespace Tavik.Nearby;

/// <summary>One beacon as a scan last heard it: what it carries, how far away it was, and when.</summary>
/// <param name="ProximityUuid">The UUID every beacon of one service shares.</param>
/// <param name="Major">The first of the two 16-bit numbers the beacon carries.</param>
/// <param name="Minor">The second.</param>
/// <param name="Range">How far away it was when last heard.</param>
/// <param name="LastSeen">When the scan last heard it, on the transport's clock.</param>
public sealed record Beacon(Guid ProximityUuid, int Major, int Minor, BeaconRange Range, DateTimeOffset LastSeen);
