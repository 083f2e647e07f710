using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Tavik.Engine.Text;

/// <summary>
/// Measures and draws text shaped by HarfBuzz (kerning, ligatures, combining marks). Shaping is
/// serialised because a shaper is not safe to share between threads; widths are cached.
/// </summary>
public static class TextShaper
{
    private const int CacheLimit = 20_000;
    private static readonly Lock Gate = new();
    private static readonly Dictionary<SKTypeface, SKShaper> Shapers = [];
    private static readonly Dictionary<(SKTypeface, float, string), float> Widths = [];

    /// <summary>The advance width of <paramref name="text"/> in <paramref name="font"/>.</summary>
    public static float Measure(string text, SKFont font)
    {
        if (text.Length == 0)
        {
            return 0;
        }

        lock (Gate)
        {
            var key = (font.Typeface, font.Size, text);
            if (Widths.TryGetValue(key, out var width))
            {
                return width;
            }

            if (Widths.Count >= CacheLimit)
            {
                Widths.Clear();
            }

            width = ShaperFor(font.Typeface).Shape(text, font).Width;
            Widths[key] = width;
            return width;
        }
    }

    /// <summary>
    /// One line shaped once, to be drawn as often as wanted with its origin at the start of its
    /// baseline (<see cref="SKCanvas.DrawText(SKTextBlob, float, float, SKPaint)"/>); null for an
    /// empty line. The caller owns the blob.
    /// </summary>
    public static SKTextBlob? Shape(string text, SKFont font)
    {
        if (text.Length == 0)
        {
            return null;
        }

        SKShaper.Result shaped;
        lock (Gate)
        {
            shaped = ShaperFor(font.Typeface).Shape(text, font);
        }

        var count = shaped.Codepoints.Length;
        if (count == 0)
        {
            return null;
        }

        using var builder = new SKTextBlobBuilder();
        var run = builder.AllocatePositionedRun(font, count);
        var glyphs = run.Glyphs;
        var positions = run.Positions;
        for (var i = 0; i < count; i++)
        {
            glyphs[i] = (ushort)shaped.Codepoints[i];
            positions[i] = shaped.Points[i];
        }

        return builder.Build();
    }

    /// <summary>Draws one line with its baseline at <paramref name="baseline"/>, starting at <paramref name="x"/>.</summary>
    public static void Draw(SKCanvas canvas, string text, float x, float baseline, SKFont font, SKPaint paint)
    {
        if (text.Length == 0)
        {
            return;
        }

        lock (Gate)
        {
            canvas.DrawShapedText(ShaperFor(font.Typeface), text, x, baseline, SKTextAlign.Left, font, paint);
        }
    }

    private static SKShaper ShaperFor(SKTypeface typeface)
    {
        if (!Shapers.TryGetValue(typeface, out var shaper))
        {
            Shapers[typeface] = shaper = new SKShaper(typeface);
        }

        return shaper;
    }
}
