namespace Tavik.Nearby.Memory;

/// <summary>
/// A transport on a <see cref="MemoryBeaconAir"/>, for hosts in one process: while scanning it
/// reports, once a second on its clock, every other transport's beacon on the air at the range the
/// air sets. Its state is set by the test; a state other than
/// <see cref="BluetoothLowEnergyState.POWERED_ON"/> silences it and stops its scan, as a radio
/// switched off does.
/// </summary>
public sealed class MemoryBeaconTransport(MemoryBeaconAir air, TimeProvider time, BluetoothLowEnergyState state = BluetoothLowEnergyState.POWERED_ON) : IBeaconTransport
{
    private readonly Lock _lock = new();
    private BluetoothLowEnergyState _state = state;
    private IReadOnlyList<BeaconRegion> _regions = [];
    private ITimer? _scanning;
    private int _enableRequests;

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

    /// <summary>How often <see cref="Enable"/> was called.</summary>
    public int EnableRequests
    {
        get
        {
            lock (_lock)
            {
                return _enableRequests;
            }
        }
    }

    /// <summary>True while this transport's beacon is on the air.</summary>
    public bool IsAdvertising => air.IsAdvertising(this);

    /// <summary>True while this transport scans.</summary>
    public bool IsScanning
    {
        get
        {
            lock (_lock)
            {
                return _scanning is not null;
            }
        }
    }

    /// <inheritdoc/>
    public void Enable()
    {
        lock (_lock)
        {
            _enableRequests++;
        }
    }

    /// <summary>Moves the radio to <paramref name="state"/> and raises <see cref="StateChanged"/>, as a user switching Bluetooth does.</summary>
    public void SetState(BluetoothLowEnergyState state)
    {
        lock (_lock)
        {
            _state = state;
        }

        if (state != BluetoothLowEnergyState.POWERED_ON)
        {
            StopAdvertising();
            StopScanning();
        }

        StateChanged?.Invoke(state);
    }

    /// <inheritdoc/>
    public void StartAdvertising(BeaconRegion region, sbyte measuredPower = IBeaconFrame.DefaultMeasuredPower)
    {
        var (major, minor) = region.Numbers();
        if (State == BluetoothLowEnergyState.POWERED_ON)
        {
            air.Advertise(this, region.ProximityUuid, major, minor);
        }
    }

    /// <inheritdoc/>
    public void StopAdvertising() => air.Silence(this);

    /// <inheritdoc/>
    public void StartScanning(IReadOnlyList<BeaconRegion> regions)
    {
        lock (_lock)
        {
            if (_state != BluetoothLowEnergyState.POWERED_ON)
            {
                return;
            }

            _regions = [.. regions];
            _scanning ??= time.CreateTimer(_ => Report(), null, BeaconSightings.Period, BeaconSightings.Period);
        }
    }

    /// <inheritdoc/>
    public void StopScanning()
    {
        ITimer? scanning;
        lock (_lock)
        {
            (scanning, _scanning) = (_scanning, null);
        }

        scanning?.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        StopAdvertising();
        StopScanning();
        return ValueTask.CompletedTask;
    }

    private void Report()
    {
        IReadOnlyList<BeaconRegion> regions;
        lock (_lock)
        {
            if (_scanning is null)
            {
                return;
            }

            regions = _regions;
        }

        var now = time.GetUtcNow();
        BeaconsInRange?.Invoke([.. air.HeardBy(this)
            .Where(heard => regions.Any(region => region.Contains(heard.Uuid, heard.Major, heard.Minor)))
            .Select(heard => new Beacon(heard.Uuid, heard.Major, heard.Minor, heard.Range, now))]);
    }
}
