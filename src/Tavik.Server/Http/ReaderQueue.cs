using System.Threading.Channels;

namespace Tavik.Server;

/// <summary>
/// The encoded frames or events that wait for one reader (a socket, an event stream), bounded by
/// their bytes and their number. A reader that lets more wait than the bound has fallen too far
/// behind: the queue then refuses it and everything after, and ends once what it holds is taken.
/// What is being sent no longer waits, and one item is taken whatever its size when nothing
/// waits, so a large value reaches a reader that keeps up. Any thread may add; one takes.
/// </summary>
internal sealed class ReaderQueue(long maxBytes, int maxItems)
{
    private readonly Channel<byte[]> _items = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private long _bytes;
    private int _count;
    private volatile bool _fellBehind;

    /// <summary>True once an item was refused for the bound: the reader fell behind.</summary>
    public bool FellBehind => _fellBehind;

    /// <summary>Queues <paramref name="item"/>; false, and the queue ends, when the reader already has as much waiting as the bound allows.</summary>
    public bool TryAdd(byte[] item)
    {
        if (_fellBehind)
        {
            return false;
        }
        var bytes = Interlocked.Add(ref _bytes, item.Length);
        if (Interlocked.Increment(ref _count) > maxItems || (bytes > maxBytes && bytes > item.Length))
        {
            _fellBehind = true;
            _items.Writer.TryComplete();
            return false;
        }
        return _items.Writer.TryWrite(item);
    }

    /// <summary>Takes the next item, which from here no longer counts as waiting.</summary>
    public bool TryTake(out byte[] item)
    {
        if (!_items.Reader.TryRead(out item!))
        {
            return false;
        }
        Interlocked.Add(ref _bytes, -item.Length);
        Interlocked.Decrement(ref _count);
        return true;
    }

    /// <summary>Waits for an item; false once the queue has ended and nothing is left.</summary>
    public ValueTask<bool> WaitToReadAsync(CancellationToken cancellationToken) => _items.Reader.WaitToReadAsync(cancellationToken);

    /// <summary>Ends the queue: what it holds may still be taken, nothing more is added.</summary>
    public void Complete() => _items.Writer.TryComplete();
}
