using OpenCvSharp;

namespace Tavik.Vision.Recognition;

/// <summary>
/// A RANSAC fit of a homography to point pairs of which many are wrong. Hypotheses come from four
/// pairs drawn mostly among the closest matches (they are right more often), and one whose card
/// would not be a plausible shape is dropped before it is scored; the best is refitted on its
/// inliers. Each fit draws from the same seed, so the same pairs always give the same answer,
/// whatever was fitted before.
/// </summary>
internal sealed class Ransac(int seed)
{
    /// <summary>Whether a homography could be the card's placement at all.</summary>
    public delegate bool Plausible(ReadOnlySpan<double> homography);

    private const double Confidence = 0.995;


    /// <param name="from">Points on the card, ordered from the most to the least trusted match.</param>
    /// <param name="to">Their partners in the frame.</param>
    /// <param name="plausible">Whether a hypothesis could be the card's placement at all.</param>
    /// <returns>The homography and which pairs agree with it, or null when no plausible one has four agreeing pairs.</returns>
    public (double[] Homography, bool[] Inliers)? Fit(Point2f[] from, Point2f[] to, double threshold, int maxIterations, Plausible plausible)
    {
        var count = from.Length;
        if (count < 4)
        {
            return null;
        }

        var random = new Random(seed);
        var limit = threshold * threshold;
        double[]? best = null;
        var bestCount = 0;
        Span<int> sample = stackalloc int[4];
        Span<double> hypothesis = stackalloc double[9];
        var iterations = maxIterations;
        // Draw from the most trusted half first; widen to all as the tries go on.
        for (var i = 0; i < iterations; i++)
        {
            var pool = Math.Min(count, Math.Max(8, count / 2 + i * count / Math.Max(1, maxIterations)));
            if (!Draw(random, sample, pool))
            {
                continue;
            }

            if (!SameTurns(from, to, sample))
            {
                continue;
            }

            if (!Homography.FromFour(from, to, sample, hypothesis) || !plausible(hypothesis))
            {
                continue;
            }

            var agreeing = 0;
            for (var k = 0; k < count; k++)
            {
                if (Homography.SquaredError(hypothesis, from[k], to[k]) <= limit)
                {
                    agreeing++;
                }
            }

            if (agreeing > bestCount)
            {
                bestCount = agreeing;
                best = hypothesis.ToArray();
                var share = (double)agreeing / count;
                var needed = Math.Log(1 - Confidence) / Math.Log(1 - Math.Pow(share, 4));
                if (double.IsFinite(needed))
                {
                    iterations = Math.Min(iterations, Math.Max(i + 1, (int)Math.Ceiling(needed)));
                }
            }
        }

        if (best is null || bestCount < 4)
        {
            return null;
        }

        // Refit on the inliers, keeping the refit only when at least as many agree with it.
        var inliers = Agreeing(best, from, to, limit);
        var chosen = Enumerable.Range(0, count).Where(k => inliers[k]).ToArray();
        if (Homography.Fit(from, to, chosen) is { } refit && plausible(refit))
        {
            var refitInliers = Agreeing(refit, from, to, limit);
            if (refitInliers.Count(agrees => agrees) >= chosen.Length)
            {
                return (refit, refitInliers);
            }
        }

        return (best, inliers);
    }

    private static bool[] Agreeing(double[] h, Point2f[] from, Point2f[] to, double limit)
    {
        var agrees = new bool[from.Length];
        for (var k = 0; k < from.Length; k++)
        {
            agrees[k] = Homography.SquaredError(h, from[k], to[k]) <= limit;
        }

        return agrees;
    }

    /// <summary>
    /// Whether every three of the four pairs turn the same way on the card and in the frame: a
    /// homography that does not fold or mirror the card keeps the turn of every triangle, so a
    /// sample that breaks this cannot give a plausible placement and is not solved.
    /// </summary>
    private static bool SameTurns(Point2f[] from, Point2f[] to, ReadOnlySpan<int> four)
    {
        for (var skip = 0; skip < 4; skip++)
        {
            var a = four[skip == 0 ? 1 : 0];
            var b = four[skip <= 1 ? 2 : 1];
            var c = four[skip <= 2 ? 3 : 2];
            var turnFrom = Turn(from[a], from[b], from[c]);
            var turnTo = Turn(to[a], to[b], to[c]);
            if (turnFrom * turnTo <= 0)
            {
                return false;
            }
        }

        return true;
    }

    private static double Turn(Point2f a, Point2f b, Point2f c) => ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);

    /// <summary>Four distinct indices below <paramref name="pool"/>.</summary>
    private static bool Draw(Random random, Span<int> sample, int pool)
    {
        if (pool < 4)
        {
            return false;
        }

        for (var k = 0; k < 4; k++)
        {
            int pick;
            do
            {
                pick = random.Next(pool);
            }
            while (sample[..k].Contains(pick));
            sample[k] = pick;
        }

        return true;
    }
}
