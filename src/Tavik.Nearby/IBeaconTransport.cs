namespace Tavik.Nearby;

/// <summary>
/// A way of sending one beacon to devices nearby and hearing theirs: Bluetooth LE where the machine
/// has a powered adapter, the local network's multicast elsewhere. Advertising and scanning are
/// independent. They work only while <see cref="State"/> is <see cref="BluetoothLowEnergyState.POWERED_ON"/>:
/// when the state leaves it they stop, and the caller starts them again once it comes back (it
/// hears so through <see cref="StateChanged"/>). Starting what runs replaces its region; stopping
/// what does not run does nothing.
/// Events come on the transport's own threads, never while a call into it is still running on
/// the caller's thread; a caller with a main thread moves them there. Methods may be called
/// from any one thread at a time.
/// </summary>
public interface IBeaconTransport : IAsyncDisposable
{
    /// <summary>What the transport can do just now.</summary>
    BluetoothLowEnergyState State { get; }

    /// <summary>The state changed; the new one.</summary>
    event Action<BluetoothLowEnergyState>? StateChanged;

    /// <summary>
    /// While scanning, about once a second: the beacons of the scanned regions heard lately, in
    /// the order they were first heard, each with its range and when it was last heard. An empty
    /// list when none is in range.
    /// </summary>
    event Action<IReadOnlyList<Beacon>>? BeaconsInRange;

    /// <summary>Starts following the radio's state, and asks for it to be switched on where it can be; safe to repeat.</summary>
    void Enable();

    /// <summary>Sends the one beacon of <paramref name="region"/>, with the power it measures at one metre.</summary>
    /// <exception cref="ArgumentException">The region names no one beacon.</exception>
    void StartAdvertising(BeaconRegion region, sbyte measuredPower = IBeaconFrame.DefaultMeasuredPower);

    void StopAdvertising();

    /// <summary>Reports the beacons of <paramref name="regions"/> through <see cref="BeaconsInRange"/>.</summary>
    void StartScanning(IReadOnlyList<BeaconRegion> regions);

    void StopScanning();
}
