/*
 * Carries points from one plane to another with 3 × 3 projective matrices, and finds those
 * matrices from point pairs. Nothing is kept between calls. Ransac solves each four-pair sample
 * with FromFour, counts the pairs that agree through SquaredError, then hands the agreeing ones to
 * Fit; CardTracker uses Invert and Apply to place frame corners on the card. FromFour and Fit
 * build different 8 × 9 systems but share Solve, which reports a singular one by returning false,
 * and that comes out as false or null rather than an exception.
 */
using OpenCvSharp;

namespace Tavik.Vision.Recognition;

/// <summary>
/// Plane-to-plane mappings as nine numbers (row by row, the last one 1): solved exactly from four
/// point pairs, or in the least-squares sense from many, on coordinates normalised for a stable solve.
/// </summary>
internal static class Homography
{
    /// <summary>
    /// Divides by w without a check, so a point the mapping sends to infinity comes back with
    /// infinite or NaN coordinates, not an exception.
    /// </summary>
    public static Point2f Apply(ReadOnlySpan<double> h, Point2f p)
    {
        var w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    public static Point2f[] Apply(double[] h, Point2f[] points) => [.. points.Select(p => Apply(h, p))];

    /// <summary>Squared distance from where <paramref name="h"/> takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static double SquaredError(ReadOnlySpan<double> h, Point2f from, Point2f to)
    {
        var w = h[6] * from.X + h[7] * from.Y + h[8];
        // Such a point has no finite image. Infinity fails any "error <= limit" test, so Ransac
        // counts the pair as disagreeing.
        if (Math.Abs(w) < 1e-12)
        {
            return double.PositiveInfinity;
        }

        var dx = (h[0] * from.X + h[1] * from.Y + h[2]) / w - to.X;
        var dy = (h[3] * from.X + h[4] * from.Y + h[5]) / w - to.Y;
        return dx * dx + dy * dy;
    }

    /// <summary>The exact mapping of four point pairs into <paramref name="h"/>; false when three of them are in a line.</summary>
    public static bool FromFour(Point2f[] from, Point2f[] to, ReadOnlySpan<int> four, Span<double> h)
    {
        // Eight equations in h11..h32 with h33 = 1, solved directly.
        Span<double> system = stackalloc double[8 * 9];
        // Multiplying u = (h11x + h12y + h13) / (h31x + h32y + 1) out by its denominator makes it
        // linear in the unknowns, and v likewise, so each pair fills two rows. The pair (2, 3) →
        // (5, 7) gives 2 3 1 0 0 0 -10 -15 | 5 and 0 0 0 2 3 1 -14 -21 | 7.
        for (var k = 0; k < 4; k++)
        {
            double x = from[four[k]].X, y = from[four[k]].Y, u = to[four[k]].X, v = to[four[k]].Y;
            var a = system.Slice(2 * k * 9, 9);
            a[0] = x; a[1] = y; a[2] = 1; a[3] = 0; a[4] = 0; a[5] = 0; a[6] = -u * x; a[7] = -u * y; a[8] = u;
            var b = system.Slice((2 * k + 1) * 9, 9);
            b[0] = 0; b[1] = 0; b[2] = 0; b[3] = x; b[4] = y; b[5] = 1; b[6] = -v * x; b[7] = -v * y; b[8] = v;
        }

        if (!Solve(system, h[..8]))
        {
            return false;
        }

        h[8] = 1;
        foreach (var value in h)
        {
            if (!double.IsFinite(value))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The inverse mapping; null for a singular one.</summary>
    public static double[]? Invert(double[] h)
    {
        // Cofactors of the first row: they give the determinant here and serve again as the first
        // column of the inverse.
        var a = h[4] * h[8] - h[5] * h[7];
        var b = h[5] * h[6] - h[3] * h[8];
        var c = h[3] * h[7] - h[4] * h[6];
        var determinant = h[0] * a + h[1] * b + h[2] * c;
        if (Math.Abs(determinant) < 1e-12)
        {
            return null;
        }

        var inverse = new[]
        {
            a, h[2] * h[7] - h[1] * h[8], h[1] * h[5] - h[2] * h[4],
            b, h[0] * h[8] - h[2] * h[6], h[2] * h[3] - h[0] * h[5],
            c, h[1] * h[6] - h[0] * h[7], h[0] * h[4] - h[1] * h[3],
        };
        // The last element is not scaled back to 1. Apply divides by w, so a common factor cancels
        // out there.
        for (var k = 0; k < 9; k++)
        {
            inverse[k] /= determinant;
        }

        return inverse;
    }

    /// <summary>The mapping that takes the points <paramref name="from"/>[i] to <paramref name="to"/>[i] for the chosen indices, best in the least-squares sense; null when they are degenerate.</summary>
    public static double[]? Fit(Point2f[] from, Point2f[] to, ReadOnlySpan<int> chosen)
    {
        // Eight unknowns at two equations a pair need four pairs; this also keeps Normaliser from
        // dividing by a count of zero.
        if (chosen.Length < 4)
        {
            return null;
        }

        var (fromScale, fromX, fromY) = Normaliser(from, chosen);
        var (toScale, toX, toY) = Normaliser(to, chosen);
        // Normal equations of the 2n × 8 system with h33 = 1.
        Span<double> normal = stackalloc double[8 * 9];
        // Accumulate adds to what is already there, and stackalloc does not promise zeroed memory.
        normal.Clear();
        Span<double> row = stackalloc double[9];
        foreach (var i in chosen)
        {
            var x = (from[i].X - fromX) * fromScale;
            var y = (from[i].Y - fromY) * fromScale;
            var u = (to[i].X - toX) * toScale;
            var v = (to[i].Y - toY) * toScale;
            row[0] = x; row[1] = y; row[2] = 1; row[3] = 0; row[4] = 0; row[5] = 0; row[6] = -u * x; row[7] = -u * y; row[8] = u;
            Accumulate(normal, row);
            row[0] = 0; row[1] = 0; row[2] = 0; row[3] = x; row[4] = y; row[5] = 1; row[6] = -v * x; row[7] = -v * y; row[8] = v;
            Accumulate(normal, row);
        }

        Span<double> solution = stackalloc double[8];
        if (!Solve(normal, solution))
        {
            return null;
        }

        // Undo the normalisation: H = T_to⁻¹ · Hn · T_from.
        var hn = new[] { solution[0], solution[1], solution[2], solution[3], solution[4], solution[5], solution[6], solution[7], 1.0 };
        // tFrom takes a card point to its normalised place, (p - centre) * scale; toInverse takes
        // a normalised frame point back, p / scale + centre.
        var tFrom = new[] { fromScale, 0, -fromScale * fromX, 0, fromScale, -fromScale * fromY, 0, 0, 1 };
        var toInverse = new[] { 1 / toScale, 0, toX, 0, 1 / toScale, toY, 0, 0, 1 };
        var h = Multiply(toInverse, Multiply(hn, tFrom));
        // h[8] is w at the origin; near zero, the matrix cannot be scaled to end in 1.
        if (Math.Abs(h[8]) < 1e-12)
        {
            return null;
        }

        // Index 8 must come last: it turns the divisor itself into 1.
        for (var k = 0; k < 9; k++)
        {
            h[k] /= h[8];
        }

        return h.All(double.IsFinite) ? h : null;
    }

    /// <summary>
    /// Gives the centroid and the scale that brings the mean distance from it to √2. The corners of
    /// a 200-pixel square at the origin give centre (100, 100), spread about 141.4 and scale 0.01,
    /// so they land on ±1. Points that all coincide keep scale 1 instead of dividing by zero.
    /// </summary>
    private static (double Scale, double X, double Y) Normaliser(Point2f[] points, ReadOnlySpan<int> chosen)
    {
        double cx = 0, cy = 0;
        foreach (var i in chosen)
        {
            cx += points[i].X;
            cy += points[i].Y;
        }

        cx /= chosen.Length;
        cy /= chosen.Length;
        double spread = 0;
        foreach (var i in chosen)
        {
            spread += Math.Sqrt((points[i].X - cx) * (points[i].X - cx) + (points[i].Y - cy) * (points[i].Y - cy));
        }

        spread /= chosen.Length;
        return (spread > 1e-9 ? Math.Sqrt(2) / spread : 1, cx, cy);
    }

    /// <summary>
    /// Adds one equation to the normal equations: columns 0 to 7 gather AᵀA and column 8 gathers
    /// Aᵀb, so the system stays 8 × 9 however many pairs there are.
    /// </summary>
    private static void Accumulate(Span<double> normal, ReadOnlySpan<double> row)
    {
        for (var r = 0; r < 8; r++)
        {
            var a = row[r];
            if (a == 0)
            {
                continue;
            }

            for (var c = 0; c < 9; c++)
            {
                normal[r * 9 + c] += a * row[c];
            }
        }
    }

    /// <summary>Solves the 8 × 8 system held with its right-hand side as 8 rows of 9; false when singular.</summary>
    private static bool Solve(Span<double> m, Span<double> x)
    {
        // Gaussian elimination with partial pivoting. It overwrites m, and leaves x untouched when
        // it returns false.
        const int n = 8, width = 9;
        for (var col = 0; col < n; col++)
        {
            var pivot = col;
            for (var r = col + 1; r < n; r++)
            {
                if (Math.Abs(m[r * width + col]) > Math.Abs(m[pivot * width + col]))
                {
                    pivot = r;
                }
            }

            if (Math.Abs(m[pivot * width + col]) < 1e-12)
            {
                return false;
            }

            if (pivot != col)
            {
                for (var c = 0; c < width; c++)
                {
                    (m[col * width + c], m[pivot * width + c]) = (m[pivot * width + c], m[col * width + c]);
                }
            }

            for (var r = col + 1; r < n; r++)
            {
                var factor = m[r * width + col] / m[col * width + col];
                if (factor == 0)
                {
                    continue;
                }

                // Starting at col is enough, as the columns to its left are already zero in both
                // rows.
                for (var c = col; c < width; c++)
                {
                    m[r * width + c] -= factor * m[col * width + c];
                }
            }
        }

        // Back substitution runs from the last row up, because each row needs the unknowns after
        // its own.
        for (var r = n - 1; r >= 0; r--)
        {
            var sum = m[r * width + n];
            for (var c = r + 1; c < n; c++)
            {
                sum -= m[r * width + c] * x[c];
            }

            x[r] = sum / m[r * width + r];
        }

        return true;
    }

    /// <summary>
    /// Row-major product a · b: applied to a point, b acts first.
    /// </summary>
    private static double[] Multiply(double[] a, double[] b)
    {
        var result = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                result[r * 3 + c] = a[r * 3] * b[c] + a[r * 3 + 1] * b[3 + c] + a[r * 3 + 2] * b[6 + c];
            }
        }

        return result;
    }
}
