/*
 * Learns the card art, searches generated frames, and compares each answer with the card that was
 * drawn. Run goes through an untimed warm-up, then views of the cards in rotation, then frames
 * without a card. Both measured phases search through Timed, which appends to the list of times it
 * is given, and both add their mistakes to one list printed at the end. The generator gets a fixed
 * seed.
 */
using System.Diagnostics;
using OpenCvSharp;
using Tavik.Vision.Recognition;
using Tavik.Vision.Tests.Support;

namespace Tavik.Bench.Vision;

/// <summary>
/// Top-1 accuracy and false positives of one search per frame: views of every card in turn (the
/// back among them, which must never be reported) and card-free frames, with the search timed.
/// </summary>
internal static class AccuracyBench
{
    // The first searches run before the JIT has optimised the code; they are not timed.
    private const int WarmUp = 20;

    /// <summary>
    /// Returns 0 however many cards are missed, as the figures are only printed and not judged.
    /// </summary>
    public static int Run(int views, int empties)
    {
        var learning = Stopwatch.StartNew();
        using var recogniser = CardRecogniser.Learn(CardArt.All);
        Console.WriteLine($"learnt {CardArt.All.Count} cards in {learning.ElapsedMilliseconds} ms");
        using var synthetic = CardArt.Views(seed: 2026);
        using (var warm = synthetic.Empty())
        using (var gray = Gray(warm))
        {
            for (var i = 0; i < WarmUp; i++)
            {
                recogniser.Search(gray);
            }
        }

        var times = new List<double>();
        int shown = 0, right = 0, wrongCards = 0, backs = 0, falsePositives = 0;
        var wrong = new List<string>();
        var missedHeights = new List<double>();
        for (var i = 0; i < views; i++)
        {
            // Cards come round in order, so each is shown equally often only when the number of
            // views is a multiple of the number of cards.
            var card = i % CardArt.All.Count;
            using var frame = synthetic.View(card, out var truth);
            var found = Timed(recogniser, frame, times);
            // A card that is not reported is left out of the top-1 share. Finding the back as
            // itself is no false positive; only a reported card found in its place is.
            if (!CardArt.All[card].Reported)
            {
                backs++;
                if (found is not null && CardArt.All[found.Card].Reported)
                {
                    falsePositives++;
                    wrong.Add($"the back taken for {CardArt.All[found.Card].Name}");
                }

                continue;
            }

            shown++;
            // With nothing found the left side is null and never equals a card, so a miss falls
            // through to the last branch. Each view thus counts once: 100 shown with 90 right and
            // 3 wrong leaves 7 missed.
            if (found?.Card == card)
            {
                right++;
            }
            else if (found is not null)
            {
                wrongCards++;
                wrong.Add($"{CardArt.All[card].Name} taken for {CardArt.All[found.Card].Name}");
            }
            else
            {
                // Kept as a share of the frame's height, so the printed list shows whether misses
                // gather at small sizes.
                missedHeights.Add(Height(truth.Corners) / SyntheticViews.Height);
            }
        }

        var emptyTimes = new List<double>();
        var emptyHits = 0;
        for (var i = 0; i < empties; i++)
        {
            using var frame = synthetic.Empty();
            if (Timed(recogniser, frame, emptyTimes) is { } found && CardArt.All[found.Card].Reported)
            {
                emptyHits++;
                wrong.Add($"a card-free frame taken for {CardArt.All[found.Card].Name}");
            }
        }

        Console.WriteLine($"top-1: {Figures.Share(right, shown)} of the views of the 26 reported cards");
        Console.WriteLine($"wrong card: {wrongCards}; no card found: {shown - right - wrongCards}");
        Console.WriteLine($"missed cards' heights (share of the frame's): {string.Join(", ", missedHeights.Order().Select(h => h.ToString("P0", System.Globalization.CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"false positives: card-free {Figures.Share(emptyHits, empties)}, back {Figures.Share(falsePositives, backs)}");
        foreach (var line in wrong)
        {
            Console.WriteLine($"  {line}");
        }

        Console.WriteLine($"search, frames with a card: {Figures.Milliseconds(times)}");
        Console.WriteLine($"search, card-free frames: {Figures.Milliseconds(emptyTimes)}");
        Console.WriteLine($"search, all frames: {Figures.Milliseconds([.. times, .. emptyTimes])}");
        return 0;
    }

    /// <summary>One search, timed from the colour frame (its grey conversion included).</summary>
    private static CardMatch? Timed(CardRecogniser recogniser, Mat frame, List<double> times)
    {
        var clock = Stopwatch.StartNew();
        using var gray = Gray(frame);
        var found = recogniser.Search(gray);
        // Read before the grey image is disposed, so freeing it is not part of the time.
        times.Add(clock.Elapsed.TotalMilliseconds);
        return found;
    }

    /// <summary>
    /// The caller owns the returned image and must dispose it, as its pixels lie in native memory.
    /// </summary>
    private static Mat Gray(Mat frame)
    {
        var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    /// <summary>
    /// Averages the side from corner 0 to 3 and the side from corner 1 to 2, so a tilted card is
    /// measured along its own edges. Sides of 110 and 100 pixels give 105. It relies on the corners
    /// coming in order round the card.
    /// </summary>
    private static double Height(Point2f[] corners) =>
        (Math.Sqrt(Math.Pow(corners[3].X - corners[0].X, 2) + Math.Pow(corners[3].Y - corners[0].Y, 2))
        + Math.Sqrt(Math.Pow(corners[2].X - corners[1].X, 2) + Math.Pow(corners[2].Y - corners[1].Y, 2))) / 2;
}
