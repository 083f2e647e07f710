/*
 * Paints the cover in layers, each over the last: paper, two solid banks with bare paper between
 * them as the river, dots on the west and windows on the east, then bridges and lettering. Draw
 * fixes the bank and river edges once and passes them down, so the helpers share one geometry.
 * Coordinates are absolute pixels, so a different canvas size would crop or strand the art, not
 * scale it.
 */
using SkiaSharp;

namespace Tavik.CoverMaker;

/// <summary>Two dark halves of a city with nine bridges across the river between them; only one still crosses.</summary>
internal sealed class NinthBridgeCover : ICover
{
    private static readonly SKColor Paper = new(0xE8, 0xE3, 0xD6);
    private static readonly SKColor Ink = new(0x16, 0x16, 0x18);
    private static readonly SKColor Concrete = new(0x3A, 0x3B, 0x3F);
    private static readonly SKColor Signal = new(0xC7, 0x31, 0x2A);

    public string FileName => "ninth-bridge.png";

    public void Draw(SKCanvas canvas)
    {
        canvas.Clear(Paper);
        const float top = 380, bottom = 940, riverLeft = 452, riverRight = 572;
        using (var west = new SKPaint { Color = Ink })
        {
            canvas.DrawRect(SKRect.Create(84, top, riverLeft - 84, bottom - top), west);
        }
        using (var east = new SKPaint { Color = Concrete })
        {
            canvas.DrawRect(SKRect.Create(riverRight, top, 940 - riverRight, bottom - top), east);
        }
        DrawHalftone(canvas, SKRect.Create(84, top, riverLeft - 84, bottom - top));
        DrawWindows(canvas, SKRect.Create(riverRight, top, 940 - riverRight, bottom - top));
        DrawBridges(canvas, top, bottom, riverLeft, riverRight);
        DrawTitle(canvas);
    }

    private static void DrawHalftone(SKCanvas canvas, SKRect area)
    {
        using var dot = new SKPaint { IsAntialias = true, Color = Paper.WithAlpha(38) };
        // Centres start 12 pixels in and step by 16. On the 368-pixel west bank the last column is
        // at x = 448 with a radius near 3.77, just inside the edge at 452.
        for (var y = area.Top + 12; y < area.Bottom; y += 16)
        {
            for (var x = area.Left + 12; x < area.Right; x += 16)
            {
                // Dots grow towards the river, as if lit from it.
                var radius = 0.6f + 3.2f * (x - area.Left) / area.Width;
                canvas.DrawCircle(x, y, radius, dot);
            }
        }
    }

    private static void DrawWindows(SKCanvas canvas, SKRect area)
    {
        // The fixed seed repeats the same windows on each run. One number is drawn per cell, row
        // by row, so changing the grid reshuffles which cells are lit.
        var random = new Random(909);
        using var lit = new SKPaint { Color = Paper.WithAlpha(150) };
        for (var y = area.Top + 24; y < area.Bottom - 24; y += 30)
        {
            for (var x = area.Left + 26; x < area.Right - 30; x += 34)
            {
                if (random.Next(9) == 0)
                {
                    canvas.DrawRect(x, y, 14, 16, lit);
                }
            }
        }
    }

    private static void DrawBridges(SKCanvas canvas, float top, float bottom, float riverLeft, float riverRight)
    {
        // Ten intervals leave a margin above the first bridge and below the last: 560 / 10 gives
        // 56, so they sit from y = 436 to 884.
        var spacing = (bottom - top) / 10;
        using var broken = new SKPaint { IsAntialias = true, Color = Ink, StrokeWidth = 9, StrokeCap = SKStrokeCap.Butt };
        using var open = new SKPaint { IsAntialias = true, Color = Signal, StrokeWidth = 9 };
        for (var i = 1; i <= 9; i++)
        {
            var y = top + spacing * i;
            if (i == 9)
            {
                // Runs 30 pixels into both banks, so it must come after their fills and textures.
                canvas.DrawLine(riverLeft - 30, y, riverRight + 30, y, open);
                continue;
            }
            // Each closed bridge stops short, its gap a little off centre.
            var gapCentre = (riverLeft + riverRight) / 2 + ((i * 37) % 23 - 11);
            // The offset stays within -11 to 11, so the 28-pixel gap fits the 120-pixel river. For
            // i = 1, 37 % 23 is 14, the centre is 515 and the gap runs from 501 to 529.
            canvas.DrawLine(riverLeft, y, gapCentre - 14, y, broken);
            canvas.DrawLine(gapCentre + 14, y, riverRight, y, broken);
        }
    }

    private static void DrawTitle(SKCanvas canvas)
    {
        using var condensed = Lettering.Face("DejaVuSansCondensed-Bold.ttf");
        using var mono = Lettering.Face("DejaVuSansMono.ttf");
        using var ink = new SKPaint { IsAntialias = true, Color = Ink };
        using var signal = new SKPaint { IsAntialias = true, Color = Signal };
        using var huge = new SKFont(condensed, 150);
        using var label = new SKFont(mono, 24);
        Lettering.Left(canvas, "THE NINTH", 80, 210, huge, ink, 2);
        Lettering.Left(canvas, "BRIDGE", 80, 340, huge, signal, 2);
        Lettering.Left(canvas, "FILE 09  /  VARSK  /  EYES ONLY", 84, 990, label, ink, 3);
        Lettering.Left(canvas, "A COLD CITY PLAYSET FOR TAVIK", 84, 80, label, ink, 3);
    }
}
