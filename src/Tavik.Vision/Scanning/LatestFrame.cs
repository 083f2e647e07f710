using OpenCvSharp;

namespace Tavik.Vision.Scanning;

/// <summary>
/// The newest camera frame, handed from the capture thread to the recognition thread. Only the
/// newest is kept: a frame not yet taken when the next one comes is dropped (and disposed), so the
/// recogniser always looks at the present and never works through a backlog. A reader of a file,
/// which can wait, waits for its frame to be taken instead (<see cref="WaitTaken"/>).
/// </summary>
internal sealed class LatestFrame : IDisposable
{
    private readonly object _gate = new();
    private Mat? _frame;
    private bool _closed;

    /// <summary>Frames put in.</summary>
    public long Put { get; private set; }

    /// <summary>Frames dropped for a newer one before they were taken.</summary>
    public long Dropped { get; private set; }

    private long _number;

    /// <summary>Takes ownership of <paramref name="frame"/> as the newest frame, camera frame <paramref name="number"/>.</summary>
    public void Offer(Mat frame, long number)
    {
        lock (_gate)
        {
            if (_closed)
            {
                frame.Dispose();
                return;
            }

            Put++;
            if (_frame is not null)
            {
                _frame.Dispose();
                Dropped++;
            }

            _frame = frame;
            _number = number;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits for a frame and takes it (the caller disposes it) with its number; null once closed.</summary>
    public Mat? Take(out long number)
    {
        lock (_gate)
        {
            while (_frame is null && !_closed)
            {
                Monitor.Wait(_gate);
            }

            var frame = _frame;
            _frame = null;
            number = _number;
            Monitor.PulseAll(_gate);
            return _closed ? Discard(frame) : frame;
        }
    }

    /// <summary>Waits until the frame offered last has been taken, or the hand-over is closed.</summary>
    public void WaitTaken()
    {
        lock (_gate)
        {
            while (_frame is not null && !_closed)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Ends the hand-over: a waiting <see cref="Take"/> returns null, and frames offered later are dropped.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }

    private static Mat? Discard(Mat? frame)
    {
        frame?.Dispose();
        return null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            _frame?.Dispose();
            _frame = null;
            Monitor.PulseAll(_gate);
        }
    }
}
