using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>
/// The frame every face shares: a paper border, a face in the card's colour, a heading above the
/// picture window and a name below it. It is kept plain (few corners, nothing but the lettering in
/// the bands) so that what a camera matches on is the picture.
/// </summary>
internal static class Frame
{
    public static readonly SKColor Paper = new(0xFB, 0xF8, 0xF1);

    /// <summary>The coloured face inside the paper border.</summary>
    public static readonly SKRect Face = new(28, 28, ICard.Width - 28, ICard.Height - 28);

    /// <summary>Where the picture goes: two thirds of the face.</summary>
    public static readonly SKRect Window = new(52, 150, ICard.Width - 52, 890);

    /// <summary>The middle of the band above the picture.</summary>
    public static readonly SKPoint HeadingCentre = new(ICard.Width / 2f, 89);

    private const float NameWidth = 600;

    /// <summary>Paints the frame; <paramref name="heading"/> fills the band above the picture, <paramref name="picture"/> the window.</summary>
    public static void Draw(SKCanvas canvas, SKColor colour, Action<SKCanvas> heading, string name, int seed, Action<Art> picture)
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

        heading(canvas);
        using var paper = new SKPaint { IsAntialias = true, Color = Paper };
        using var nameFont = Lettering.Font(Lettering.Bold, Lettering.Fit(name, Lettering.Bold, 74, 6, NameWidth));
        Lettering.Centred(canvas, name, ICard.Width / 2f, 956 + nameFont.Size * 0.36f, nameFont, paper, 6);
    }

    /// <summary>A heading of text centred in the band, with no ornament beside it: an ornament every card shares is a feature every card shares.</summary>
    public static void Lettered(SKCanvas canvas, string text, float size)
    {
        using var paper = new SKPaint { IsAntialias = true, Color = Paper };
        using var font = Lettering.Font(Lettering.Bold, size);
        Lettering.Centred(canvas, text, HeadingCentre.X, HeadingCentre.Y + size * 0.36f, font, paper, 8);
    }
}
