namespace Tavik.Nearby;

/// <summary>
/// The beacons a scan has heard, reported once a second until <c>keepFor</c> after each was last
/// heard: what a scanning transport hands on through <see cref="IBeaconTransport.BeaconsInRange"/>.
/// Heard from any thread; reports come on the clock's timer. Thread-safe.
/// </summary>
internal sealed class BeaconSightings(TimeProvider time, TimeSpan keepFor, Action<IReadOnlyList<Beacon>> report) : IDisposable
{
    /// <summary>How often a scan reports.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    private readonly Lock _lock = new();
    // In the order first heard; a beacon heard again keeps its place.
    private readonly List<Beacon> _heard = [];
    private IReadOnlyList<BeaconRegion> _regions = [];
    private ITimer? _timer;

    /// <summary>True from <see cref="Start"/> to <see cref="Stop"/>.</summary>
    public bool IsRunning
    {
        get
        {
            lock (_lock)
            {
                return _timer is not null;
            }
        }
    }

    /// <summary>Takes in the beacons of <paramref name="regions"/> from now on, and reports once a second.</summary>
    public void Start(IReadOnlyList<BeaconRegion> regions)
    {
        lock (_lock)
        {
            _regions = [.. regions];
            _heard.RemoveAll(beacon => !InRegions(beacon.ProximityUuid, beacon.Major, beacon.Minor));
            _timer ??= time.CreateTimer(_ => Tick(), null, Period, Period);
        }
    }

    /// <summary>Stops reporting and forgets every beacon heard.</summary>
    public void Stop()
    {
        ITimer? timer;
        lock (_lock)
        {
            (timer, _timer) = (_timer, null);
            _heard.Clear();
        }

        timer?.Dispose();
    }

    /// <summary>A beacon was heard just now at <paramref name="range"/>; ignored unless running and in one of the regions.</summary>
    public void Heard(Guid proximityUuid, int major, int minor, BeaconRange range)
    {
        lock (_lock)
        {
            if (_timer is null || !InRegions(proximityUuid, major, minor))
            {
                return;
            }

            var beacon = new Beacon(proximityUuid, major, minor, range, time.GetUtcNow());
            var index = _heard.FindIndex(held => held.ProximityUuid == proximityUuid && held.Major == major && held.Minor == minor);
            if (index >= 0)
            {
                _heard[index] = beacon;
            }
            else
            {
                _heard.Add(beacon);
            }
        }
    }

    /// <summary>The beacons heard within <c>keepFor</c>, forgetting the older ones.</summary>
    public IReadOnlyList<Beacon> InRange()
    {
        lock (_lock)
        {
            var now = time.GetUtcNow();
            _heard.RemoveAll(beacon => now - beacon.LastSeen > keepFor);
            return [.. _heard];
        }
    }

    public void Dispose() => Stop();

    private bool InRegions(Guid proximityUuid, int major, int minor) => _regions.Any(region => region.Contains(proximityUuid, major, minor));

    private void Tick()
    {
        if (!IsRunning)
        {
            return;
        }

        report(InRange());
    }
}
