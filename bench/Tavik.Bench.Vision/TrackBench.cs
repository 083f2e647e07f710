using System.Diagnostics;
using OpenCvSharp;
using Tavik.Vision.Recognition;
using Tavik.Vision.Tests.Support;

namespace Tavik.Bench.Vision;

/// <summary>
/// Following cards: each card in turn drifts and turns slowly over a cluttered table for 60 frames,
/// as a card held to a camera does; times the frames that were followed rather than searched, and
/// the mean over all frames.
/// </summary>
internal static class TrackBench
{
    private const int FramesPerCard = 60;

    public static int Run(int cards)
    {
        using var recogniser = CardRecogniser.Learn(CardArt.All);
        using var synthetic = CardArt.Views(seed: 77);
        using var tracker = new CardTracker(recogniser);
        var followed = new List<double>();
        var searched = new List<double>();
        int right = 0, frames = 0;
        for (var c = 0; c < cards; c++)
        {
            var card = c % CardArt.Reportable;
            using var table = synthetic.Clutter();
            tracker.Reset();
            for (var step = 0; step < FramesPerCard; step++)
            {
                using var frame = synthetic.Still(card, Drift(step), table);
                var clock = Stopwatch.StartNew();
                using var gray = new Mat();
                Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
                var found = tracker.NextGray(gray);
                var spent = clock.Elapsed.TotalMilliseconds;
                // The first card's frames warm the JIT up.
                if (c > 0)
                {
                    (tracker.LastSearched ? searched : followed).Add(spent);
                }

                frames++;
                if (found?.Card == card)
                {
                    right++;
                }
            }
        }

        Console.WriteLine($"frames showing the right card: {Figures.Share(right, frames)}");
        Console.WriteLine($"followed frames: {Figures.Milliseconds(followed)}");
        Console.WriteLine($"searched frames: {Figures.Milliseconds(searched)}");
        Console.WriteLine($"all frames: {Figures.Milliseconds([.. followed, .. searched])}");
        return 0;
    }

    /// <summary>A card 40 % of the frame high, moving about 5 pixels and turning half a degree a frame.</summary>
    private static Point2f[] Drift(int step)
    {
        const double height = 288, width = height * 750 / 1050;
        var angle = step * 0.5 * Math.PI / 180;
        var cx = 420 + 5 * step;
        var cy = 360 + 40 * Math.Sin(step / 10.0);
        (double X, double Y)[] local = [(-width / 2, -height / 2), (width / 2, -height / 2 + 10), (width / 2 - 6, height / 2), (-width / 2, height / 2 - 8)];
        return [.. local.Select(p => new Point2f((float)(cx + p.X * Math.Cos(angle) - p.Y * Math.Sin(angle)), (float)(cy + p.X * Math.Sin(angle) + p.Y * Math.Cos(angle))))];
    }
}
