using System.Diagnostics;
using OpenCvSharp;
using Tavik.Vision.Recognition;
using Tavik.Vision.Sources;

namespace Tavik.Vision.Scanning;

/// <summary>
/// A camera watched for cards, from <see cref="Start"/> until disposed. A capture thread opens the
/// source, reads its frames (at the source's own pace), flips them back when the camera mirrors,
/// makes the preview and hands each to the recognition thread — from a camera keeping only the
/// newest, from a file letting the next through once the last was taken; the
/// recognition thread searches and follows cards in the newest frame and reports each appearance
/// of a reported card through <c>reports</c> (the main thread's context), once. Problems (a source
/// that cannot be opened or read, cards that cannot be learnt) are reported the same way.
/// </summary>
public sealed class CardScanner : IDisposable
{
    private readonly Func<IFrameSource> _open;
    private readonly bool _mirror;
    private readonly Lazy<CardRecogniser> _recogniser;
    private readonly SynchronizationContext _reports;
    private readonly Action<CardSighting> _found;
    private readonly Action<string> _problem;
    private readonly Action? _previewReady;
    private int _previewPosted;
    private readonly ScannerSettings _settings;
    private readonly LatestFrame _frames = new();
    private readonly ManualResetEventSlim _stop = new();
    private readonly object _gate = new();
    private readonly Thread _capture;
    private readonly Thread _recognition;
    private CameraPreview? _preview;
    private long _analysed, _searches;
    private TimeSpan _searchTime, _followTime;
    private volatile bool _sourceOpen;
    private volatile bool _disposed;

    private CardScanner(Func<IFrameSource> open, bool mirror, Lazy<CardRecogniser> recogniser, SynchronizationContext reports, Action<CardSighting> found, Action<string> problem, Action? previewReady, ScannerSettings settings)
    {
        _previewReady = previewReady;
        _open = open;
        _mirror = mirror;
        _recogniser = recogniser;
        _reports = reports;
        _found = found;
        _problem = problem;
        _settings = settings;
        _capture = new Thread(Capture) { IsBackground = true, Name = "Camera capture" };
        _recognition = new Thread(Recognise) { IsBackground = true, Name = "Card recognition" };
    }

    /// <summary>Starts watching the source <paramref name="open"/> opens.</summary>
    /// <param name="mirror">The camera's picture is mirrored: flip every frame back.</param>
    /// <param name="recogniser">The recogniser, learnt on the recognition thread when first needed; used by this scanner alone until it is disposed.</param>
    /// <param name="reports">Where <paramref name="found"/>, <paramref name="problem"/> and <paramref name="previewReady"/> run: the main thread's context.</param>
    /// <param name="previewReady">Told that a new preview waits for <see cref="TryTakePreview"/>; posted once until it has run, however many previews come meanwhile.</param>
    public static CardScanner Start(Func<IFrameSource> open, bool mirror, Lazy<CardRecogniser> recogniser, SynchronizationContext reports,
        Action<CardSighting> found, Action<string> problem, Action? previewReady = null, ScannerSettings? settings = null)
    {
        var scanner = new CardScanner(open, mirror, recogniser, reports, found, problem, previewReady, settings ?? new ScannerSettings());
        scanner._capture.Start();
        scanner._recognition.Start();
        return scanner;
    }

    /// <summary>Whether the source is open: from a successful open until the capture ends.</summary>
    public bool IsOpen => _sourceOpen;

    public ScannerStats Stats
    {
        get
        {
            lock (_gate)
            {
                return new ScannerStats(_frames.Put, _frames.Dropped, _analysed, _searches, _searchTime, _followTime);
            }
        }
    }

    /// <summary>Takes the newest preview made since the last one taken; false when there is none.</summary>
    public bool TryTakePreview(out CameraPreview preview)
    {
        lock (_gate)
        {
            preview = _preview!;
            _preview = null;
            return preview is not null;
        }
    }

    private void Capture()
    {
        IFrameSource source;
        try
        {
            source = _open();
        }
        catch (FrameSourceException e)
        {
            Problem(e.Message);
            _frames.Close();
            return;
        }

        using (source)
        {
            _sourceOpen = true;
            try
            {
                ReadFrames(source);
            }
            catch (Exception e) when (e is FrameSourceException or OpenCVException)
            {
                Problem($"The camera {source.Description} stopped: {e.Message}");
            }
            finally
            {
                _sourceOpen = false;
                _frames.Close();
            }
        }
    }

    private void ReadFrames(IFrameSource source)
    {
        var clock = Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        var ends = 0;
        long number = 0;
        while (!_stop.IsSet)
        {
            var frame = new Mat();
            if (source.Read(frame) is null)
            {
                frame.Dispose();
                // A file starts again at its end; one that ends at once has nothing to show.
                if (++ends > 1 || !source.Rewind())
                {
                    break;
                }

                continue;
            }

            ends = 0;
            if (_mirror)
            {
                Cv2.Flip(frame, frame, FlipMode.Y);
            }

            Preview(frame, number);
            _frames.Offer(frame, number++);
            if (source.FrameInterval > TimeSpan.Zero)
            {
                // A file waits for the recogniser, as a camera cannot: none of its frames is skipped.
                _frames.WaitTaken();
                due += source.FrameInterval;
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    _stop.Wait(wait);
                }
                else if (-wait > source.FrameInterval)
                {
                    // Fallen behind (a slow read): keep the pace from now rather than rushing to catch up.
                    due = clock.Elapsed;
                }
            }
        }
    }

    private void Preview(Mat frame, long number)
    {
        if (_settings.PreviewWidth <= 0 || frame.Cols == 0)
        {
            return;
        }

        var width = Math.Min(_settings.PreviewWidth, frame.Cols);
        var height = Math.Max(1, (int)Math.Round(frame.Rows * (double)width / frame.Cols));
        using var small = new Mat();
        Cv2.Resize(frame, small, new Size(width, height), 0, 0, InterpolationFlags.Area);
        using var rgba = new Mat();
        Cv2.CvtColor(small, rgba, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[width * height * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        lock (_gate)
        {
            _preview = new CameraPreview(width, height, bytes, number);
        }

        if (_previewReady is { } ready && Interlocked.Exchange(ref _previewPosted, 1) == 0)
        {
            _reports.Post(_ =>
            {
                Volatile.Write(ref _previewPosted, 0);
                if (!_disposed)
                {
                    ready();
                }
            }, null);
        }
    }

    private void Recognise()
    {
        CardRecogniser recogniser;
        try
        {
            recogniser = _recogniser.Value;
        }
        catch (Exception e) when (e is FileNotFoundException or ArgumentException or OpenCVException)
        {
            Problem($"The cards cannot be learnt, so none is recognised: {e.Message}");
            return;
        }

        using var tracker = new CardTracker(recogniser, _settings.Tracker);
        var appearances = new AppearanceFilter(_settings.FoundAfter, _settings.LostAfter);
        var clock = new Stopwatch();
        while (_frames.Take(out var number) is { } frame)
        {
            CardMatch? match;
            using (frame)
            {
                clock.Restart();
                using var gray = Pictures.ToGray(frame);
                match = tracker.NextGray(gray);
                var spent = clock.Elapsed;
                lock (_gate)
                {
                    _analysed++;
                    if (tracker.LastSearched)
                    {
                        _searches++;
                        _searchTime += spent;
                    }
                    else
                    {
                        _followTime += spent;
                    }
                }
            }

            var appeared = appearances.Next(match?.Card ?? -1);
            if (appeared >= 0 && recogniser.References[appeared].Reported)
            {
                var sighting = new CardSighting(appeared, recogniser.References[appeared], number);
                _reports.Post(_ =>
                {
                    if (!_disposed)
                    {
                        _found(sighting);
                    }
                }, null);
            }
        }
    }

    private void Problem(string message) => _reports.Post(_ =>
    {
        if (!_disposed)
        {
            _problem(message);
        }
    }, null);

    /// <summary>Stops both threads and closes the source; reports still queued for the main thread are dropped.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stop.Set();
        _frames.Close();
        _capture.Join();
        _recognition.Join();
        _frames.Dispose();
        _stop.Dispose();
    }
}
