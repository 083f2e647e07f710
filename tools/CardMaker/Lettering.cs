using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>Letter-spaced lines in the DejaVu faces the engine bundles, read from this tool's own resources.</summary>
internal static class Lettering
{
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("Fonts/DejaVuSans-Bold.ttf"));
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load("Fonts/DejaVuSans.ttf"));

    public static SKTypeface Bold => BoldFace.Value;

    public static SKTypeface Regular => RegularFace.Value;

    /// <summary>A font without hinting or subpixel tricks, so the lettering is the same wherever it is drawn.</summary>
    public static SKFont Font(SKTypeface face, float size) => new(face, size) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };

    /// <summary>How wide <paramref name="text"/> runs with <paramref name="tracking"/> pixels between letters.</summary>
    public static float Measure(string text, SKFont font, float tracking) =>
        text.Sum(letter => font.MeasureText(letter.ToString())) + tracking * (text.Length - 1);

    /// <summary>The largest size, from <paramref name="size"/> down, at which the line runs no wider than <paramref name="width"/>.</summary>
    public static float Fit(string text, SKTypeface face, float size, float tracking, float width)
    {
        for (; size > 8; size -= 1)
        {
            using var font = Font(face, size);
            if (Measure(text, font, tracking) <= width)
            {
                break;
            }
        }
        return size;
    }

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centreX"/> with <paramref name="tracking"/> pixels between letters.</summary>
    public static void Centred(SKCanvas canvas, string text, float centreX, float baseline, SKFont font, SKPaint paint, float tracking)
    {
        var x = centreX - Measure(text, font, tracking) / 2;
        foreach (var letter in text)
        {
            canvas.DrawText(letter.ToString(), x, baseline, SKTextAlign.Left, font, paint);
            x += font.MeasureText(letter.ToString()) + tracking;
        }
    }

    private static SKTypeface Load(string resource)
    {
        using var stream = typeof(Lettering).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The font {resource} is missing from the tool.");
        return SKTypeface.FromStream(stream) ?? throw new InvalidOperationException($"The font {resource} could not be read.");
    }
}
