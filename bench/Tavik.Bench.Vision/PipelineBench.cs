using System.Diagnostics;
using OpenCvSharp;
using Tavik.Vision.Recognition;
using Tavik.Vision.Scanning;
using Tavik.Vision.Sources;
using Tavik.Vision.Tests.Support;

namespace Tavik.Bench.Vision;

/// <summary>
/// The whole scanner as the app runs it — capture thread, newest-frame hand-over, preview,
/// recognition thread, reports — over a camera delivering FPS frames a second (0: as fast as they
/// are read): a loop of pre-made frames of cards coming and going, each shown for a second.
/// Frames per second analysed, and how many the capture had to drop.
/// </summary>
internal static class PipelineBench
{
    public static int Run(int seconds, int framesPerSecond)
    {
        using var synthetic = CardArt.Views(seed: 55);
        var frames = new List<Mat>();
        using (var table = synthetic.Clutter())
        {
            for (var shot = 0; shot < 8; shot++)
            {
                for (var step = 0; step < Math.Max(30, framesPerSecond); step++)
                {
                    frames.Add(synthetic.Still(shot % 2 == 0 ? shot : -1, Place(step), table));
                }
            }
        }

        var recogniser = new Lazy<CardRecogniser>(() => CardRecogniser.Learn(CardArt.All));
        _ = recogniser.Value;
        var reports = new CountingContext();
        var clock = Stopwatch.StartNew();
        var scanner = CardScanner.Start(() => new Loop(frames, framesPerSecond > 0 ? TimeSpan.FromSeconds(1.0 / framesPerSecond) : TimeSpan.Zero), mirror: false, recogniser, reports, _ => { }, problem => Console.Error.WriteLine(problem));
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var stats = scanner.Stats;
        var elapsed = clock.Elapsed.TotalSeconds;
        scanner.Dispose();
        recogniser.Value.Dispose();
        frames.ForEach(frame => frame.Dispose());

        Console.WriteLine($"camera at {(framesPerSecond > 0 ? $"{framesPerSecond} frames/s" : "full speed")}: analysed {stats.Analysed / elapsed:F1} frames/s ({stats.Analysed} in {elapsed:F1} s); captured {stats.Captured / elapsed:F1} frames/s, dropped {stats.Dropped}");
        Console.WriteLine($"searches {stats.Searches} ({stats.SearchTime.TotalMilliseconds / Math.Max(1, stats.Searches):F1} ms each), followed {stats.Analysed - stats.Searches} ({stats.FollowTime.TotalMilliseconds / Math.Max(1, stats.Analysed - stats.Searches):F1} ms each)");
        Console.WriteLine($"appearances reported: {reports.Posted}");
        return 0;
    }

    private static Point2f[] Place(int step)
    {
        var x = 400f + 4 * step % 300;
        var y = 200f + step % 60;
        return [new(x, y), new(x + 220, y + 10), new(x + 214, y + 316), new(x - 6, y + 306)];
    }

    /// <summary>A camera that has its next frame ready whenever it is asked.</summary>
    private sealed class Loop(List<Mat> frames, TimeSpan interval) : IFrameSource
    {
        private int _next;

        public string Description => "pre-made frames";

        public TimeSpan FrameInterval => interval;

        public string? Read(Mat frame)
        {
            frames[_next++ % frames.Count].CopyTo(frame);
            return _next.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public bool Rewind() => false;

        public void Dispose()
        {
        }
    }

    /// <summary>Counts what the scanner posts instead of running it on a main thread.</summary>
    private sealed class CountingContext : SynchronizationContext
    {
        private int _posted;

        public int Posted => _posted;

        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref _posted);
    }
}
