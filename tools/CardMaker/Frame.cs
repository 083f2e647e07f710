using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>
/// The frame every face shares: a paper border, a face in the card's colour, a heading above the
/// picture window and a name below it. Only the picture tells one card from another.
/// </summary>
internal static class Frame
{
    public static readonly SKColor Paper = new(0xFB, 0xF8, 0xF1);

    /// <summary>The coloured face inside the paper border.</summary>
    public static readonly SKRect Face = new(28, 28, ICard.Width - 28, ICard.Height - 28);

    /// <summary>Where the picture goes: two thirds of the face.</summary>
    public static readonly SKRect Window = new(52, 150, ICard.Width - 52, 890);

    private const float NameWidth = 600;

    public static void Draw(SKCanvas canvas, SKColor colour, string heading, float headingSize, string name, int seed, Action<Art> picture)
    {
        canvas.Clear(Paper);
        using (var face = new SKPaint { IsAntialias = true, Color = colour })
        {
            canvas.DrawRoundRect(Face, 40, 40, face);
        }

        canvas.Save();
        canvas.ClipRoundRect(new SKRoundRect(Window, 22), SKClipOperation.Intersect, true);
        canvas.Translate(Window.Left, Window.Top);
        picture(new Art(canvas, Window.Width, Window.Height, seed));
        canvas.Restore();
        using (var keyline = new SKPaint { IsAntialias = true, Color = Paper, Style = SKPaintStyle.Stroke, StrokeWidth = 6 })
        {
            var rule = Window;
            rule.Inflate(3, 3);
            canvas.DrawRoundRect(rule, 25, 25, keyline);
        }

        using var paper = new SKPaint { IsAntialias = true, Color = Paper };
        using (var headingFont = Lettering.Font(Lettering.Bold, headingSize))
        {
            var half = Lettering.Measure(heading, headingFont, 8) / 2;
            Lettering.Centred(canvas, heading, ICard.Width / 2f, 89 + headingSize * 0.36f, headingFont, paper, 8);
            foreach (var side in new[] { -1, 1 })
            {
                using var diamond = Shapes.Star(ICard.Width / 2f + side * (half + 44), 89, 2, 16, 7);
                canvas.DrawPath(diamond, paper);
            }
        }
        using var nameFont = Lettering.Font(Lettering.Bold, Lettering.Fit(name, Lettering.Bold, 74, 6, NameWidth));
        Lettering.Centred(canvas, name, ICard.Width / 2f, 956 + nameFont.Size * 0.36f, nameFont, paper, 6);
    }
}
