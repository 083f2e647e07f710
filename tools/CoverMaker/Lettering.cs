using SkiaSharp;

namespace Tavik.CoverMaker;

/// <summary>Centred, letter-spaced lines in the DejaVu faces that the machine set-up installs.</summary>
internal static class Lettering
{
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu";

    public static SKTypeface Face(string file) =>
        SKTypeface.FromFile(Path.Combine(FontFolder, file))
        ?? throw new FileNotFoundException($"Font {file} is missing from {FontFolder}; scripts/install-deps installs it.");

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centreX"/> with <paramref name="tracking"/> pixels between letters.</summary>
    public static void Centred(SKCanvas canvas, string text, float centreX, float baseline, SKFont font, SKPaint paint, float tracking)
    {
        var widths = text.Select(letter => font.MeasureText(letter.ToString())).ToArray();
        var total = widths.Sum() + tracking * (text.Length - 1);
        var x = centreX - total / 2;
        for (var i = 0; i < text.Length; i++)
        {
            canvas.DrawText(text[i].ToString(), x, baseline, SKTextAlign.Left, font, paint);
            x += widths[i] + tracking;
        }
    }

    /// <summary>Draws <paramref name="text"/> from <paramref name="x"/> with <paramref name="tracking"/> pixels between letters.</summary>
    public static void Left(SKCanvas canvas, string text, float x, float baseline, SKFont font, SKPaint paint, float tracking)
    {
        foreach (var letter in text)
        {
            canvas.DrawText(letter.ToString(), x, baseline, SKTextAlign.Left, font, paint);
            x += font.MeasureText(letter.ToString()) + tracking;
        }
    }
}
