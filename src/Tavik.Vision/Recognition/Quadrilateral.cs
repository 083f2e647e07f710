using OpenCvSharp;

namespace Tavik.Vision.Recognition;

/// <summary>
/// Whether four corners found for a card can be a card seen by a camera: a convex quadrilateral,
/// not mirrored, large enough, with no corner too sharp and sides in the proportions a card can
/// take when tilted. A homography fitted to chance matches gives twisted, folded or needle-thin
/// shapes; a real card never does.
/// </summary>
internal static class Quadrilateral
{
    private const double MinAngle = 35, MaxAngle = 145;
    private const double MaxSideRatio = 3;

    /// <param name="corners">Top left, top right, bottom right, bottom left of the card.</param>
    /// <param name="aspect">The card's height over its width.</param>
    public static bool IsSane(ReadOnlySpan<Point2f> corners, double aspect, double minArea)
    {
        if (corners.Length != 4)
        {
            return false;
        }

        foreach (var corner in corners)
        {
            if (!float.IsFinite(corner.X) || !float.IsFinite(corner.Y))
            {
                return false;
            }
        }

        // Positive in image coordinates (y down) for corners running clockwise on screen, as an unmirrored card's do.
        var area = SignedArea(corners);
        if (area < minArea)
        {
            return false;
        }

        for (var i = 0; i < 4; i++)
        {
            var previous = corners[(i + 3) % 4];
            var corner = corners[i];
            var next = corners[(i + 1) % 4];
            // Convex and clockwise: every turn goes the same way.
            if (Cross(corner - previous, next - corner) <= 0)
            {
                return false;
            }

            var angle = Angle(previous - corner, next - corner);
            if (angle is < MinAngle or > MaxAngle)
            {
                return false;
            }
        }

        var top = Length(corners[1] - corners[0]);
        var right = Length(corners[2] - corners[1]);
        var bottom = Length(corners[3] - corners[2]);
        var left = Length(corners[0] - corners[3]);
        if (Ratio(top, bottom) > MaxSideRatio || Ratio(left, right) > MaxSideRatio)
        {
            return false;
        }

        var seen = (left + right) / (top + bottom);
        return Ratio(seen, aspect) <= MaxSideRatio;
    }

    private static double SignedArea(ReadOnlySpan<Point2f> corners)
    {
        var twice = 0.0;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            twice += (double)a.X * b.Y - (double)b.X * a.Y;
        }

        return twice / 2;
    }

    private static double Cross(Point2f a, Point2f b) => (double)a.X * b.Y - (double)a.Y * b.X;

    private static double Length(Point2f v) => Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y);

    private static double Ratio(double a, double b) => a <= 0 || b <= 0 ? double.PositiveInfinity : Math.Max(a, b) / Math.Min(a, b);

    private static double Angle(Point2f a, Point2f b)
    {
        var cos = ((double)a.X * b.X + (double)a.Y * b.Y) / (Length(a) * Length(b));
        return Math.Acos(Math.Clamp(cos, -1, 1)) * 180 / Math.PI;
    }
}
