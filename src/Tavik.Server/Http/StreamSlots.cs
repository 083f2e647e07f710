namespace Tavik.Server;

/// <summary>How many event streams each caller holds open, against the per-caller limit. Thread-safe.</summary>
internal sealed class StreamSlots(int perCaller)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);

    /// <summary>A slot for one more stream of <paramref name="caller"/>, given back when disposed; null when the caller holds all it may.</summary>
    public IDisposable? TryOpen(string caller)
    {
        lock (_lock)
        {
            var count = _open.GetValueOrDefault(caller);
            if (count >= perCaller)
            {
                return null;
            }
            _open[caller] = count + 1;
        }
        return new Slot(this, caller);
    }

    private void Close(string caller)
    {
        lock (_lock)
        {
            if (--_open[caller] == 0)
            {
                _open.Remove(caller);
            }
        }
    }

    private sealed class Slot(StreamSlots slots, string caller) : IDisposable
    {
        private int _closed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _closed, 1) == 0)
            {
                slots.Close(caller);
            }
        }
    }
}
