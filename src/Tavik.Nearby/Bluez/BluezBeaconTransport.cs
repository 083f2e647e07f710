using Tmds.DBus.Protocol;

namespace Tavik.Nearby.Bluez;

/// <summary>
/// Beacons over Bluetooth LE through BlueZ, the Linux Bluetooth stack, on the system's D-Bus: an
/// iBeacon advertisement registered with the first adapter's advertising manager, and an LE
/// discovery whose devices' manufacturer data holds the frames heard, their signal strength
/// giving the range (<see cref="RangeEstimate"/>). A beacon is reported until 3 s after its last
/// report. The state follows the adapter: <see cref="BluetoothLowEnergyState.UNSUPPORTED"/> without
/// a bus, without BlueZ on it or without an adapter, else powered on or off as the adapter is.
/// Calls to BlueZ go out one at a time, in order; one that BlueZ refuses is dropped (a second
/// advertisement where the adapter has no room, a scan while another program holds discovery).
/// </summary>
public sealed class BluezBeaconTransport : IBeaconTransport
{
    /// <summary>How long a beacon is reported after its last report.</summary>
    public static readonly TimeSpan KeepFor = TimeSpan.FromSeconds(3);

    private readonly DBusConnection? _bus;
    private readonly string? _adapter;
    private readonly BeaconSightings _sightings;
    private readonly BluezAdvertisement _advertisement;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, BluezDevice> _devices = new(StringComparer.Ordinal);
    private BluetoothLowEnergyState _state;
    private Task _calls = Task.CompletedTask;
    private bool _advertising;
    private bool _scanning;
    private bool _registered;
    private IDisposable? _adapterWatch;
    private List<IDisposable> _deviceWatches = [];

    private BluezBeaconTransport(DBusConnection? bus, string? adapter, BluetoothLowEnergyState state, TimeProvider time)
    {
        _bus = bus;
        _adapter = adapter;
        _state = state;
        _sightings = new BeaconSightings(time, KeepFor, beacons => BeaconsInRange?.Invoke(beacons));
        _advertisement = new BluezAdvertisement(Released);
    }

    /// <summary>
    /// Connects to the bus at <paramref name="busAddress"/> (the system bus when none is given) and
    /// finds the first adapter. Never fails: a machine without one gets a transport whose state is
    /// <see cref="BluetoothLowEnergyState.UNSUPPORTED"/>.
    /// </summary>
    public static Task<BluezBeaconTransport> OpenAsync(string? busAddress = null, TimeProvider? time = null, CancellationToken cancellation = default) =>
        // Off the caller's context: the connection would send its replies and signals there, and a
        // caller busy or blocked on it would hold them up.
        Task.Run(() => ConnectAsync(busAddress, time ?? TimeProvider.System, cancellation), CancellationToken.None);

    private static async Task<BluezBeaconTransport> ConnectAsync(string? busAddress, TimeProvider time, CancellationToken cancellation)
    {
        var address = busAddress ?? DBusAddress.System;
        if (string.IsNullOrEmpty(address))
        {
            return new BluezBeaconTransport(null, null, BluetoothLowEnergyState.UNSUPPORTED, time);
        }

        var bus = new DBusConnection(address);
        try
        {
            await bus.ConnectAsync().AsTask().WaitAsync(cancellation).ConfigureAwait(false);
            var adapter = await BluezCalls.FindAdapterAsync(bus).WaitAsync(cancellation).ConfigureAwait(false);
            if (adapter is null)
            {
                bus.Dispose();
                return new BluezBeaconTransport(null, null, BluetoothLowEnergyState.UNSUPPORTED, time);
            }

            var transport = new BluezBeaconTransport(bus, adapter.Value.Path, adapter.Value.Powered ? BluetoothLowEnergyState.POWERED_ON : BluetoothLowEnergyState.POWERED_OFF, time);
            await transport.WatchAdapterAsync().ConfigureAwait(false);
            return transport;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or OperationCanceledException or System.Net.Sockets.SocketException)
        {
            bus.Dispose();
            return new BluezBeaconTransport(null, null, BluetoothLowEnergyState.UNSUPPORTED, time);
        }
    }

    /// <inheritdoc/>
    public BluetoothLowEnergyState State
    {
        get
        {
            lock (_lock)
            {
                return _state;
            }
        }
    }

    /// <inheritdoc/>
    public event Action<BluetoothLowEnergyState>? StateChanged;

    /// <inheritdoc/>
    public event Action<IReadOnlyList<Beacon>>? BeaconsInRange;

    /// <summary>The adapter's object path; none where there is no adapter.</summary>
    public string? AdapterPath => _adapter;

    /// <inheritdoc/>
    /// <remarks>Asks BlueZ to power the adapter on; a user or policy may refuse.</remarks>
    public void Enable()
    {
        if (_bus is { } bus && _adapter is { } adapter)
        {
            Call(() => BluezCalls.SetPoweredAsync(bus, adapter, true));
        }
    }

    /// <inheritdoc/>
    public void StartAdvertising(BeaconRegion region, sbyte measuredPower = IBeaconFrame.DefaultMeasuredPower)
    {
        var (major, minor) = region.Numbers();
        lock (_lock)
        {
            _advertisement.Frame = IBeaconFrame.Encode(region.ProximityUuid, major, minor, measuredPower);
            if (_bus is null || _state != BluetoothLowEnergyState.POWERED_ON || _advertising)
            {
                // A registered advertisement is read again by BlueZ only when registered anew.
                if (_advertising)
                {
                    Reregister();
                }

                return;
            }

            _advertising = true;
        }

        Register();
    }

    /// <inheritdoc/>
    public void StopAdvertising()
    {
        lock (_lock)
        {
            if (!_advertising)
            {
                return;
            }

            _advertising = false;
        }

        Unregister();
    }

    /// <inheritdoc/>
    public void StartScanning(IReadOnlyList<BeaconRegion> regions)
    {
        lock (_lock)
        {
            if (_bus is null || _state != BluetoothLowEnergyState.POWERED_ON)
            {
                return;
            }

            _sightings.Start(regions);
            if (_scanning)
            {
                return;
            }

            _scanning = true;
        }

        var (bus, adapter) = (_bus, _adapter!);
        Call(async () =>
        {
            var watches = await BluezCalls.WatchDevicesAsync(bus, DeviceChanged).ConfigureAwait(false);
            lock (_lock)
            {
                _deviceWatches = watches;
            }

            await BluezCalls.StartDiscoveryAsync(bus, adapter).ConfigureAwait(false);
        });
    }

    /// <inheritdoc/>
    public void StopScanning()
    {
        List<IDisposable> watches;
        lock (_lock)
        {
            _sightings.Stop();
            if (!_scanning)
            {
                return;
            }

            _scanning = false;
            (watches, _deviceWatches) = (_deviceWatches, []);
            _devices.Clear();
        }

        foreach (var watch in watches)
        {
            watch.Dispose();
        }

        if (_bus is { } bus && _adapter is { } adapter)
        {
            Call(() => BluezCalls.StopDiscoveryAsync(bus, adapter));
        }
    }

    public async ValueTask DisposeAsync()
    {
        StopAdvertising();
        StopScanning();
        Task calls;
        lock (_lock)
        {
            calls = _calls;
        }

        await calls.ConfigureAwait(false);
        _adapterWatch?.Dispose();
        _bus?.Dispose();
    }

    /// <summary>Queues a call to BlueZ behind those before it; a refused or failed call is dropped.</summary>
    private void Call(Func<Task> call)
    {
        lock (_lock)
        {
            _calls = _calls.ContinueWith(async _ =>
            {
                try
                {
                    await call().ConfigureAwait(false);
                }
                catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException)
                {
                    // BlueZ said no, or the bus went: the state watch reports what that means.
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private void Register()
    {
        var (bus, adapter) = (_bus!, _adapter!);
        Call(async () =>
        {
            if (!_registered)
            {
                bus.AddMethodHandler(_advertisement);
                _registered = true;
            }

            await BluezCalls.RegisterAdvertisementAsync(bus, adapter, BluezAdvertisement.ObjectPath).ConfigureAwait(false);
        });
    }

    private void Unregister()
    {
        if (_bus is not { } bus || _adapter is not { } adapter)
        {
            return;
        }

        Call(() => BluezCalls.UnregisterAdvertisementAsync(bus, adapter, BluezAdvertisement.ObjectPath));
    }

    private void Reregister()
    {
        Unregister();
        Register();
    }

    /// <summary>BlueZ let go of the advertisement (the adapter went off); it is registered again when the caller starts again.</summary>
    private void Released()
    {
        lock (_lock)
        {
            _advertising = false;
        }
    }

    private async Task WatchAdapterAsync()
    {
        _adapterWatch = await BluezCalls.WatchPoweredAsync(_bus!, _adapter!, powered =>
        {
            var state = powered ? BluetoothLowEnergyState.POWERED_ON : BluetoothLowEnergyState.POWERED_OFF;
            lock (_lock)
            {
                if (_state == state)
                {
                    return;
                }

                _state = state;
            }

            if (!powered)
            {
                // The adapter's advertisements and discovery ended with it.
                lock (_lock)
                {
                    _advertising = false;
                }

                StopScanning();
            }

            StateChanged?.Invoke(state);
        }).ConfigureAwait(false);
    }

    /// <summary>A device's properties came or changed: a frame heard with its signal strength is a sighting.</summary>
    private void DeviceChanged(string path, BluezDevice update)
    {
        BluezDevice device;
        lock (_lock)
        {
            if (!_scanning)
            {
                return;
            }

            device = _devices.TryGetValue(path, out var held) ? held.With(update) : update;
            _devices[path] = device;
        }

        if (device.Frame is { } frame && IBeaconFrame.TryDecode(frame, out var uuid, out var major, out var minor, out var power))
        {
            _sightings.Heard(uuid, major, minor, RangeEstimate.Of(device.Rssi, power));
        }
    }
}
