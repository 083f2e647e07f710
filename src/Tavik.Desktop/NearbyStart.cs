using Brassel.Tavik.Core.iBeacon;
using Microsoft.Extensions.Logging;
using Tavik.Engine;
using Tavik.Nearby;
using Tavik.Nearby.Bluez;
using Tavik.Nearby.Lan;

namespace Tavik.Desktop;

/// <summary>Which beacon transport Mingle uses (<c>--nearby</c>).</summary>
internal enum NearbyMode
{
    /// <summary>Bluetooth where the machine has a powered adapter, else the local network.</summary>
    Auto,
    Bluetooth,
    Lan,
    /// <summary>The local network kept to this machine: windows on it find each other, nothing leaves it.</summary>
    Loopback,
    Off,
}

/// <summary>Opens the beacon transport asked for and installs it as the host's, for the app's run; closes it when disposed.</summary>
internal sealed class NearbyStart(NearbyMode mode) : IAsyncDisposable
{
    /// <summary>How long the search for a Bluetooth adapter may take before the local network is used.</summary>
    private static readonly TimeSpan BluetoothProbe = TimeSpan.FromSeconds(3);

    private IBeaconTransport? _transport;

    /// <summary>Opens the transport and installs it; on the host's main thread, before the main scene loads.</summary>
    public async Task InstallAsync(EngineHost host)
    {
        _transport = await OpenAsync(host.Log).ConfigureAwait(true);
        if (_transport is not null)
        {
            NearbyDefaults.Install(_transport);
            host.Log.LogInformation("Mingle's beacons travel by {Transport}, {State}.", _transport.GetType().Name, _transport.State);
        }
    }

    private async Task<IBeaconTransport?> OpenAsync(ILogger log)
    {
        switch (mode)
        {
            case NearbyMode.Off:
                return null;
            case NearbyMode.Lan:
                return new LanBeaconTransport();
            case NearbyMode.Loopback:
                return new LanBeaconTransport(new LanBeaconOptions { LoopbackOnly = true });
            case NearbyMode.Bluetooth:
                return await BluezBeaconTransport.OpenAsync().ConfigureAwait(true);
        }

        using var probe = new CancellationTokenSource(BluetoothProbe);
        var bluetooth = await BluezBeaconTransport.OpenAsync(cancellation: probe.Token).ConfigureAwait(true);
        if (bluetooth.State == BluetoothLowEnergyState.POWERED_ON)
        {
            return bluetooth;
        }

        log.LogInformation("No powered Bluetooth adapter: Mingle uses the local network.");
        await bluetooth.DisposeAsync().ConfigureAwait(true);
        return new LanBeaconTransport();
    }

    public async ValueTask DisposeAsync()
    {
        if (_transport is not null)
        {
            await _transport.DisposeAsync().ConfigureAwait(false);
        }
    }
}
