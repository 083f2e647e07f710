/*
 * Paints the card back straight onto a full-size canvas in layers, each covering what lies under
 * it. A red face and a paper rule come first, then a lattice clipped to that rule, then corner
 * stars, and last a solid red medallion that hides the lattice behind the star and the name. Sizes
 * and red are borrowed from Frame and StoryFace, so changes there show here too.
 */
using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>The back every card shares: a red lattice round a starred medallion and the name, the same either way up.</summary>
internal sealed class CardBack : ICard
{
    public string FileName => "CardBack.png";

    public void Draw(SKCanvas canvas)
    {
        canvas.Clear(Frame.Paper);
        using var red = new SKPaint { IsAntialias = true, Color = StoryFace.Red };
        canvas.DrawRoundRect(Frame.Face, 40, 40, red);
        // SKRect is a struct, so this shrinks a copy and leaves the shared Frame.Face alone. The
        // result runs from 54 to 696 across and 54 to 996 down.
        var inner = Frame.Face;
        inner.Inflate(-26, -26);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Frame.Paper.WithAlpha(90) };
        using var rule = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Frame.Paper };
        using var paper = new SKPaint { IsAntialias = true, Color = Frame.Paper };
        canvas.DrawRoundRect(inner, 22, 22, rule);

        const float cx = ICard.Width / 2f, cy = ICard.Height / 2f;
        canvas.Save();
        canvas.ClipRoundRect(new SKRoundRect(inner, 22), SKClipOperation.Intersect, true);
        // A diamond lattice centred on the card, so it turns onto itself by half a turn.
        for (var k = -20; k <= 20; k++)
        {
            // The slope of 1.4 is the card's own 1050 / 750. Offsets reach 20 * 48 = 960 either
            // side, beyond the 657 or so needed to fill the corners of the clip.
            canvas.DrawLine(cx + k * 48 - 700, cy - 700 * 1.4f, cx + k * 48 + 700, cy + 700 * 1.4f, line);
            canvas.DrawLine(cx + k * 48 + 700, cy - 700 * 1.4f, cx + k * 48 - 700, cy + 700 * 1.4f, line);
        }
        canvas.Restore();
        foreach (var (x, y) in new[] { (inner.Left + 40, inner.Top + 40), (inner.Right - 40, inner.Top + 40), (inner.Left + 40, inner.Bottom - 40), (inner.Right - 40, inner.Bottom - 40) })
        {
            using var corner = Shapes.Star(x, y, 4, 26, 8);
            canvas.DrawPath(corner, paper);
        }
        using (var disc = new SKPaint { IsAntialias = true, Color = StoryFace.Red })
        {
            canvas.DrawCircle(cx, cy, 210, disc);
        }
        canvas.DrawCircle(cx, cy, 210, rule);
        canvas.DrawCircle(cx, cy, 190, line);
        using (var star = Shapes.Star(cx, cy, 12, 180, 120))
        {
            canvas.DrawPath(star, rule);
        }
        // The plate blanks the middle of the star so the name reads clearly, and its corners,
        // about 205 from the centre, stay within the ring's 210.
        using (var plate = new SKPaint { IsAntialias = true, Color = StoryFace.Red })
        {
            canvas.DrawRect(cx - 200, cy - 46, 400, 92, plate);
        }
        canvas.DrawLine(cx - 200, cy - 46, cx + 200, cy - 46, rule);
        canvas.DrawLine(cx - 200, cy + 46, cx + 200, cy + 46, rule);
        using var font = Lettering.Font(Lettering.Bold, 76);
        Lettering.Centred(canvas, "TAVIK", cx, cy + 27, font, paper, 14);
    }
}
