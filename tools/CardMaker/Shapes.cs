using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>Paths built from primitives; each one is the caller's to dispose (the painters of <see cref="Art"/> do).</summary>
internal static class Shapes
{
    public static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var builder = new SKPathBuilder();
        draw(builder);
        return builder.Detach();
    }

    public static SKPath Polygon(params SKPoint[] points) => Build(path => path.AddPoly(points, true));

    public static SKPath Polyline(params SKPoint[] points) => Build(path => path.AddPoly(points, false));

    public static SKPath Circle(float x, float y, float radius) => Build(path => path.AddCircle(x, y, radius, SKPathDirection.Clockwise));

    public static SKPath Oval(float x, float y, float radiusX, float radiusY) =>
        Build(path => path.AddOval(new SKRect(x - radiusX, y - radiusY, x + radiusX, y + radiusY), SKPathDirection.Clockwise));

    public static SKPath Rect(float left, float top, float right, float bottom) =>
        Build(path => path.AddRect(new SKRect(left, top, right, bottom), SKPathDirection.Clockwise));

    /// <summary>A star of <paramref name="tips"/> points, the first pointing <paramref name="turn"/> degrees clockwise from straight up.</summary>
    public static SKPath Star(float x, float y, int tips, float outer, float inner, float turn = 0) =>
        Polygon(StarPoints(x, y, tips, outer, inner, turn));

    public static SKPoint[] StarPoints(float x, float y, int tips, float outer, float inner, float turn = 0)
    {
        var points = new SKPoint[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var angle = (turn + 180f * i / tips) * MathF.PI / 180;
            var radius = i % 2 == 0 ? outer : inner;
            points[i] = new SKPoint(x + radius * MathF.Sin(angle), y - radius * MathF.Cos(angle));
        }
        return points;
    }

    /// <summary>A regular polygon of <paramref name="sides"/> corners on a circle of <paramref name="radius"/>.</summary>
    public static SKPoint[] RegularPoints(float x, float y, int sides, float radius, float turn = 0)
    {
        var points = new SKPoint[sides];
        for (var i = 0; i < sides; i++)
        {
            var angle = (turn + 360f * i / sides) * MathF.PI / 180;
            points[i] = new SKPoint(x + radius * MathF.Sin(angle), y - radius * MathF.Cos(angle));
        }
        return points;
    }

    /// <summary>The points moved <paramref name="fraction"/> of the way towards their centroid.</summary>
    public static SKPoint[] Shrunk(SKPoint[] points, float fraction)
    {
        var centre = new SKPoint(points.Average(p => p.X), points.Average(p => p.Y));
        return [.. points.Select(p => new SKPoint(p.X + (centre.X - p.X) * fraction, p.Y + (centre.Y - p.Y) * fraction))];
    }

    /// <summary>Point on the circle of <paramref name="radius"/> round (x, y), <paramref name="degrees"/> clockwise from straight up.</summary>
    public static SKPoint Polar(float x, float y, float radius, float degrees)
    {
        var angle = degrees * MathF.PI / 180;
        return new SKPoint(x + radius * MathF.Sin(angle), y - radius * MathF.Cos(angle));
    }
}
