/*
 * Checks the homography functions, the RANSAC fit and the quadrilateral test on computed points,
 * without any image. Most cases map card points of a 400 by 560 area through one known matrix and
 * expect the code to recover it or to agree with it. Random points come from fixed seeds, so each
 * run sees the same data.
 */
using OpenCvSharp;
using Tavik.Vision.Recognition;

namespace Tavik.Vision.Tests.Recognition;

/// <summary>The geometry under verification: homographies, the RANSAC fit, and which quadrilaterals a card can make.</summary>
public sealed class GeometryTests
{
    /// <summary>
    /// Nine entries row by row; x maps to (0.9x - 0.2y + 300) / (0.0004x - 0.0002y + 1). The corner
    /// (400, 560) has divisor 1.048 and lands near (523, 599).
    /// </summary>
    private static readonly double[] Known = [0.9, -0.2, 300, 0.15, 0.8, 120, 0.0004, -0.0002, 1];

    [Fact]
    public void Four_pairs_give_the_exact_homography_and_many_noisy_ones_the_least_squares_one()
    {
        Point2f[] card = [new(0, 0), new(400, 0), new(400, 560), new(0, 560)];
        var frame = Homography.Apply(Known, card);
        Span<double> h = stackalloc double[9];
        Assert.True(Homography.FromFour(card, frame, [0, 1, 2, 3], h));
        for (var k = 0; k < 9; k++)
        {
            // A homography is only defined up to scale, so comparing entry by entry works because
            // the result is scaled to a last entry of 1, as Known is.
            Assert.Equal(Known[k], h[k], 1e-6);
        }

        var random = new Random(3);
        var points = Enumerable.Range(0, 60).Select(_ => new Point2f(random.Next(400), random.Next(560))).ToArray();
        // Shifts each coordinate by up to half a pixel either way.
        var moved = points.Select(p => Homography.Apply(Known, p)).Select(p => new Point2f(p.X + (float)(random.NextDouble() - 0.5), p.Y + (float)(random.NextDouble() - 0.5))).ToArray();
        var fitted = Homography.Fit(points, moved, [.. Enumerable.Range(0, 60)])!;
        // The fit is measured against the exact mapping, not the noisy points it was given, so it
        // has to average the noise out.
        Assert.All(points, p => Assert.True(Homography.SquaredError(fitted, p, Homography.Apply(Known, p)) < 1));
    }

    [Fact]
    public void Collinear_pairs_have_no_homography_and_an_inverse_undoes_its_mapping()
    {
        Point2f[] line = [new(0, 0), new(10, 10), new(20, 20), new(30, 30)];
        Span<double> h = stackalloc double[9];
        Assert.False(Homography.FromFour(line, line, [0, 1, 2, 3], h));

        var inverse = Homography.Invert(Known)!;
        var p = new Point2f(123, 456);
        var back = Homography.Apply(inverse, Homography.Apply(Known, p));
        Assert.Equal(p.X, back.X, 0.01);
        Assert.Equal(p.Y, back.Y, 0.01);
        // The second row is twice the first, so the determinant is 0 and no inverse exists.
        Assert.Null(Homography.Invert([1, 2, 3, 2, 4, 6, 0, 0, 1]));
    }

    [Fact]
    public void Ransac_finds_the_card_among_a_majority_of_wrong_matches()
    {
        var random = new Random(4);
        var card = Enumerable.Range(0, 200).Select(_ => new Point2f(random.Next(400), random.Next(560))).ToArray();
        // 70 right, 130 anywhere in the frame.
        var frame = card.Select((p, i) => i % 20 < 7 ? Homography.Apply(Known, p) : new Point2f(random.Next(1280), random.Next(720))).ToArray();
        var fit = new Ransac(seed: 1).Fit(card, frame, 3, 500, _ => true);

        Assert.NotNull(fit);
        var (h, inliers) = fit.Value;
        // Exactly 70 also means that none of the 130 random points happens to agree with the fit;
        // other seeds could break that.
        Assert.Equal(70, inliers.Count(agrees => agrees));
        Assert.All(Enumerable.Range(0, 200).Where(i => i % 20 < 7), i => Assert.True(inliers[i]));
        Assert.True(Homography.SquaredError(h, new Point2f(200, 280), Homography.Apply(Known, new Point2f(200, 280))) < 1);
        // The last argument can refuse a candidate; when it refuses all of them there is no
        // result, even though the matches are good.
        Assert.Null(new Ransac(seed: 1).Fit(card, frame, 3, 500, _ => false));
    }

    /// <summary>
    /// Each row holds x and y in turn for four corners, in the order top left, top right, bottom
    /// right, bottom left for an upright card. The mirrored card has the same corners as the
    /// upright one but runs the other way round, and the bow tie visits them so that two sides
    /// cross. The speck covers 30 × 40 = 1200 square pixels, the needle 10 × 500 = 5000.
    /// </summary>
    public static TheoryData<string, float[], bool> Shapes => new()
    {
        { "an upright card", [100, 100, 300, 100, 300, 380, 100, 380], true },
        { "a tilted, turned card", [420, 90, 640, 160, 560, 430, 330, 350], true },
        { "a card seen steeply", [100, 100, 300, 100, 340, 300, 60, 300], true },
        { "a mirrored card", [300, 100, 100, 100, 100, 380, 300, 380], false },
        { "a folded bow tie", [100, 100, 300, 380, 300, 100, 100, 380], false },
        { "a speck", [100, 100, 130, 100, 130, 140, 100, 140], false },
        { "a needle", [100, 100, 110, 100, 110, 600, 100, 600], false },
        { "a sharp kite", [100, 100, 300, 140, 110, 160, 90, 500], false },
        { "a point at infinity", [100, 100, float.PositiveInfinity, 100, 300, 380, 100, 380], false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Only_shapes_a_card_can_make_pass(string shape, float[] xy, bool sane)
    {
        Point2f[] corners = [new(xy[0], xy[1]), new(xy[2], xy[3]), new(xy[4], xy[5]), new(xy[6], xy[7])];
        // Compares with the expected answer inside True so that a failure prints the shape's name.
        Assert.True(Quadrilateral.IsSane(corners, 1.4, 2500) == sane, shape);
    }
}
