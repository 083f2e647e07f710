using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>
/// A picture being painted: a canvas whose origin is the picture's top-left corner, the picture's
/// size and a random source seeded for this picture alone, so every run paints the same pixels.
/// Painters take a path and dispose of it once drawn.
/// </summary>
internal sealed class Art(SKCanvas canvas, float width, float height, int seed)
{
    public SKCanvas Canvas { get; } = canvas;

    public float W { get; } = width;

    public float H { get; } = height;

    public Random Random { get; } = new(seed);

    public float Between(float min, float max) => min + Random.NextSingle() * (max - min);

    public T Pick<T>(IReadOnlyList<T> items) => items[Random.Next(items.Count)];

    /// <summary>Fills the path and, when <paramref name="edge"/> is given, strokes its outline over the fill.</summary>
    public void Shape(SKPath path, SKColor fill, SKColor? edge = null, float edgeWidth = 0)
    {
        using (path)
        {
            using var paint = new SKPaint { IsAntialias = true, Color = fill };
            Canvas.DrawPath(path, paint);
            if (edge is { } line)
            {
                using var stroke = Stroke(line, edgeWidth);
                Canvas.DrawPath(path, stroke);
            }
        }
    }

    /// <summary>Strokes the path with round joins and the given cap.</summary>
    public void Outline(SKPath path, SKColor colour, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using (path)
        {
            using var paint = Stroke(colour, width, cap);
            Canvas.DrawPath(path, paint);
        }
    }

    public void Line(float x0, float y0, float x1, float y1, SKColor colour, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var paint = Stroke(colour, width, cap);
        Canvas.DrawLine(x0, y0, x1, y1, paint);
    }

    public void Dot(float x, float y, float radius, SKColor colour) => Shape(Shapes.Circle(x, y, radius), colour);

    public void Ring(float x, float y, float radius, SKColor colour, float width) => Outline(Shapes.Circle(x, y, radius), colour, width);

    /// <summary>Fills the whole picture with a gradient from top to bottom through the colours, evenly spaced.</summary>
    public void Sky(params SKColor[] colours)
    {
        var stops = Enumerable.Range(0, colours.Length).Select(i => i / (float)(colours.Length - 1)).ToArray();
        using var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H), colours, stops, SKShaderTileMode.Clamp) };
        Canvas.DrawRect(0, 0, W, H, paint);
    }

    /// <summary>Paints <paramref name="draw"/> only inside <paramref name="clip"/>, which is used up.</summary>
    public void Inside(SKPath clip, Action draw)
    {
        using (clip)
        {
            Canvas.Save();
            Canvas.ClipPath(clip, SKClipOperation.Intersect, true);
            draw();
            Canvas.Restore();
        }
    }

    /// <summary>Paints <paramref name="draw"/> turned <paramref name="degrees"/> clockwise about (x, y).</summary>
    public void Turned(float x, float y, float degrees, Action draw)
    {
        Canvas.Save();
        Canvas.RotateDegrees(degrees, x, y);
        draw();
        Canvas.Restore();
    }

    private static SKPaint Stroke(SKColor colour, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        IsAntialias = true,
        Color = colour,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = cap,
        StrokeJoin = SKStrokeJoin.Round,
    };
}
