/*
 * Lays the finished card images out on a fixed nine-column grid that grows downwards, and returns
 * a snapshot the caller must dispose of; the images passed in stay the caller's.
 */
using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>Every card small, in rows, each over its file name: one picture to check the set by eye.</summary>
internal static class ContactSheet
{
    private const int Columns = 9, Thumb = 150, Gap = 24, Caption = 30;

    public static SKImage Draw(IReadOnlyList<(string FileName, SKImage Image)> cards)
    {
        // Rounds up, so 10 cards take 2 rows; an empty list gives no rows and a blank strip one
        // Gap high.
        var rows = (cards.Count + Columns - 1) / Columns;
        // Multiplying before the integer division keeps the proportion: 150 * 1050 / 750 = 210.
        var thumbHeight = Thumb * ICard.Height / ICard.Width;
        var width = Columns * (Thumb + Gap) + Gap;
        var height = rows * (thumbHeight + Caption + Gap) + Gap;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0xF3, 0xEF, 0xE6));
        using var font = Lettering.Font(Lettering.Regular, 12);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x2A, 0x26, 0x22) };
        using var sampling = new SKPaint { IsAntialias = true };
        for (var i = 0; i < cards.Count; i++)
        {
            // Card 10 falls in column 1 of row 1, at x = 24 + 174 = 198 and y = 24 + 264 = 288.
            var x = Gap + i % Columns * (Thumb + Gap);
            var y = Gap + i / Columns * (thumbHeight + Caption + Gap);
            canvas.DrawImage(cards[i].Image, SKRect.Create(x, y, Thumb, thumbHeight), new SKSamplingOptions(SKCubicResampler.Mitchell), sampling);
            Lettering.Centred(canvas, cards[i].FileName, x + Thumb / 2f, y + thumbHeight + 20, font, ink, 0);
        }
        return surface.Snapshot();
    }
}
