using System.Numerics;
using Tavik.Engine.UI;

/// <summary>
/// The plus and the tick of the select button: white strokes on a clear ground, tinted where they are
/// shown, drawn once per process.
/// </summary>
public static class MarkIcons
{
    private const int Size = 64;
    private static readonly Lazy<Texture> PlusTexture = new(() => Draw([(new(0.5f, 0.2f), new(0.5f, 0.8f)), (new(0.2f, 0.5f), new(0.8f, 0.5f))]));
    private static readonly Lazy<Texture> TickTexture = new(() => Draw([(new(0.2f, 0.52f), new(0.42f, 0.74f)), (new(0.42f, 0.74f), new(0.8f, 0.28f))]));

    public static Texture Plus => PlusTexture.Value;

    public static Texture Tick => TickTexture.Value;

    /// <summary>Round-ended strokes between points given in fractions of the picture, edges smoothed over a pixel.</summary>
    private static Texture Draw((Vector2 From, Vector2 To)[] strokes)
    {
        const float halfWidth = Size * 0.06f;
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var point = new Vector2(x + 0.5f, y + 0.5f);
                var distance = strokes.Min(s => DistanceToSegment(point, s.From * Size, s.To * Size));
                var coverage = Math.Clamp(halfWidth - distance + 0.5f, 0, 1);
                var i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(coverage * 255);
            }
        }

        return Texture.FromRgba(Size, Size, pixels);
    }

    private static float DistanceToSegment(Vector2 point, Vector2 from, Vector2 to)
    {
        var along = to - from;
        var t = Math.Clamp(Vector2.Dot(point - from, along) / along.LengthSquared(), 0, 1);
        return Vector2.Distance(point, from + along * t);
    }
}
