namespace Tavik.Nearby.Memory;

/// <summary>
/// The air that in-memory transports share: each hears what the others on it advertise, at the
/// range the air sets between them (touching distance unless told otherwise). For several app
/// hosts in one process. Thread-safe.
/// </summary>
public sealed class MemoryBeaconAir
{
    private readonly Lock _lock = new();
    // In the order they started advertising.
    private readonly List<(MemoryBeaconTransport Sender, Guid Uuid, int Major, int Minor)> _advertised = [];
    private readonly Dictionary<MemoryBeaconTransport, BeaconRange> _ranges = [];

    /// <summary>Sets how far <paramref name="sender"/>'s beacon is from every scanner.</summary>
    public void SetRange(MemoryBeaconTransport sender, BeaconRange range)
    {
        lock (_lock)
        {
            _ranges[sender] = range;
        }
    }

    internal void Advertise(MemoryBeaconTransport sender, Guid uuid, int major, int minor)
    {
        lock (_lock)
        {
            var index = _advertised.FindIndex(entry => entry.Sender == sender);
            if (index >= 0)
            {
                _advertised[index] = (sender, uuid, major, minor);
            }
            else
            {
                _advertised.Add((sender, uuid, major, minor));
            }
        }
    }

    internal void Silence(MemoryBeaconTransport sender)
    {
        lock (_lock)
        {
            _advertised.RemoveAll(entry => entry.Sender == sender);
        }
    }

    internal bool IsAdvertising(MemoryBeaconTransport sender)
    {
        lock (_lock)
        {
            return _advertised.Any(entry => entry.Sender == sender);
        }
    }

    /// <summary>What <paramref name="listener"/> hears now: every other sender's beacon and range.</summary>
    internal IReadOnlyList<(Guid Uuid, int Major, int Minor, BeaconRange Range)> HeardBy(MemoryBeaconTransport listener)
    {
        lock (_lock)
        {
            return [.. _advertised.Where(entry => entry.Sender != listener)
                .Select(entry => (entry.Uuid, entry.Major, entry.Minor, _ranges.GetValueOrDefault(entry.Sender, BeaconRange.IMMEDIATE)))];
        }
    }
}
