using Tavik.Engine.Loop;
using Tavik.Nearby;

namespace Brassel.Tavik.Core.iBeacon;

/// <summary>
/// The beacon transport of a host, installed by whoever starts the app before the main scene
/// loads: Bluetooth, the local network, or an in-memory air in tests. A host without one has no
/// Mingle. Each host has its own; the installer keeps owning it.
/// </summary>
public static class NearbyDefaults
{
    private static readonly HostLocal<IBeaconTransport> transport = new();

    /// <summary>This host's transport; none where nothing was installed.</summary>
    public static IBeaconTransport? Transport => transport.Value;

    public static void Install(IBeaconTransport beacons) => transport.Value = beacons;
}
