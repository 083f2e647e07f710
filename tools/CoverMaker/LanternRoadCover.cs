/*
 * Paints a square night landscape with a title, wholly in code. Draw is the entry point and lays
 * the layers down from far to near: sky, stars, moon, two hills, the road, a front hill and the
 * lettering. Each helper paints straight over what is already there, so the order of the calls
 * makes the depth. The helpers share only the colours and the cover size, and Lettering supplies
 * the typefaces and centred text.
 */
using SkiaSharp;

namespace Tavik.CoverMaker;

/// <summary>A night road of small warm lights winding over layered hills towards a crescent moon.</summary>
internal sealed class LanternRoadCover : ICover
{
    private static readonly SKColor Night = new(0x12, 0x16, 0x2C);
    private static readonly SKColor Dusk = new(0x41, 0x26, 0x45);
    private static readonly SKColor Cream = new(0xF4, 0xE6, 0xC8);
    private static readonly SKColor Flame = new(0xFF, 0xC4, 0x6B);

    public string FileName => "lantern-road.png";

    public void Draw(SKCanvas canvas)
    {
        const int size = ICover.Size;
        // Stays plain night colour down to 35 percent, about y = 358, and only then warms towards
        // the bottom, so all the title's lines are placed over the even part.
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, 0), new(0, size), [Night, Night, Dusk], [0, 0.35f, 1], SKShaderTileMode.Clamp) })
        {
            canvas.DrawRect(0, 0, size, size, sky);
        }
        DrawStars(canvas);
        DrawMoon(canvas, new SKPoint(800, 480), 56);
        DrawHill(canvas, 610, 60, 0.9f, new SKColor(0x2E, 0x22, 0x42));
        DrawHill(canvas, 690, 80, 1.7f, new SKColor(0x24, 0x1C, 0x38));
        DrawRoad(canvas);
        // Must follow DrawRoad. Its ridge lies between about 812 and 948, so it hides the road's
        // start at the bottom edge and the road seems to come out from behind it.
        DrawHill(canvas, 880, 50, 2.6f, new SKColor(0x18, 0x14, 0x28));
        DrawTitle(canvas);
    }

    private static void DrawStars(SKCanvas canvas)
    {
        // The fixed seed repeats the same star field on each run; adding or removing a draw in the
        // loop rearranges the stars after it.
        var random = new Random(1707);
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 140; i++)
        {
            var x = random.NextSingle() * ICover.Size;
            var y = random.NextSingle() * 560;
            paint.Color = Cream.WithAlpha((byte)(40 + random.Next(150)));
            canvas.DrawCircle(x, y, 0.8f + random.NextSingle() * 1.8f, paint);
        }
    }

    private static void DrawMoon(SKCanvas canvas, SKPoint centre, float radius)
    {
        using (var halo = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(centre, radius * 3.2f, [Cream.WithAlpha(46), Cream.WithAlpha(0)], SKShaderTileMode.Clamp) })
        {
            canvas.DrawCircle(centre, radius * 3.2f, halo);
        }
        using var disc = Circle(centre.X, centre.Y, radius);
        // Offset and radius together reach about 1.32 times the disc's radius, so the bite breaks
        // through the upper right and leaves a crescent. As it is cut from the path, not painted
        // over, halo and stars show through it.
        using var bite = Circle(centre.X + radius * 0.42f, centre.Y - radius * 0.18f, radius * 0.86f);
        using var crescent = disc.Op(bite, SKPathOp.Difference);
        using var paint = new SKPaint { IsAntialias = true, Color = Cream };
        canvas.DrawPath(crescent, paint);
    }

    private static SKPath Circle(float x, float y, float radius)
    {
        using var builder = new SKPathBuilder();
        builder.AddOval(new SKRect(x - radius, y - radius, x + radius, y + radius), SKPathDirection.Clockwise);
        // Detach hands over the finished path, which the caller must dispose.
        return builder.Detach();
    }

    private static void DrawHill(SKCanvas canvas, float baseY, float swell, float phase, SKColor colour)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(0, ICover.Size);
        // 1024 is a multiple of 8, so the last point lands exactly on the right edge before the
        // outline drops to the corner. Another step should divide it too.
        for (var x = 0; x <= ICover.Size; x += 8)
        {
            var t = x / (float)ICover.Size;
            // Subtracting raises the ridge, as y grows downwards. The two waves together stay
            // within 1.35 times swell of baseY; phase shifts them so the hills differ.
            var y = baseY - swell * MathF.Sin(t * MathF.PI * 1.6f + phase) - swell * 0.35f * MathF.Sin(t * MathF.PI * 4.3f + phase * 2);
            builder.LineTo(x, y);
        }
        builder.LineTo(ICover.Size, ICover.Size);
        builder.Close();
        using var path = builder.Detach();
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawPath(path, paint);
    }

    private static void DrawRoad(SKCanvas canvas)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(300, 1024);
        // The control points on both sides of (520, 720) lie almost in line with it, which keeps
        // the bend there smooth.
        builder.CubicTo(700, 900, 180, 800, 520, 720);
        builder.CubicTo(700, 678, 560, 640, 640, 612);
        using var road = builder.Detach();
        using (var trail = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Flame.WithAlpha(70), PathEffect = SKPathEffect.CreateDash([2, 14], 0) })
        {
            canvas.DrawPath(road, trail);
        }
        using var measure = new SKPathMeasure(road);
        const int lanterns = 13;
        for (var i = 0; i < lanterns; i++)
        {
            // Lights bunch up as the road recedes, so space them by the square of the distance along it.
            var t = 1 - MathF.Pow(1 - i / (float)(lanterns - 1), 1.6f);
            // For i = 0, 6 and 12, t is 0, about 0.67 and 1. The first gap is some 13 percent of
            // the road and the last under 2.
            if (!measure.GetPosition(t * measure.Length, out var at))
            {
                continue;
            }
            // Shrinks from 11 at the near end to 3 at the far one, and the glow with it, from 55
            // to 15.
            var radius = 11 - 8 * t;
            using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(at, radius * 5, [Flame.WithAlpha(120), Flame.WithAlpha(0)], SKShaderTileMode.Clamp) };
            canvas.DrawCircle(at, radius * 5, glow);
            using var core = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xEB, 0xC2) };
            canvas.DrawCircle(at, radius, core);
        }
    }

    private static void DrawTitle(SKCanvas canvas)
    {
        using var serif = Lettering.Face("DejaVuSerif.ttf");
        using var serifBold = Lettering.Face("DejaVuSerif-Bold.ttf");
        using var cream = new SKPaint { IsAntialias = true, Color = Cream };
        using var flame = new SKPaint { IsAntialias = true, Color = Flame };
        using var small = new SKFont(serif, 26);
        using var large = new SKFont(serifBold, 78);
        Lettering.Centred(canvas, "THE", 512, 150, small, flame, 14);
        Lettering.Centred(canvas, "LANTERN ROAD", 512, 250, large, cream, 6);
        using var rule = new SKPaint { IsAntialias = true, Color = Flame.WithAlpha(160), StrokeWidth = 2 };
        // The two rules mirror each other about x = 512 and stop 30 short of it, leaving room for
        // the dot.
        canvas.DrawLine(332, 296, 482, 296, rule);
        canvas.DrawLine(542, 296, 692, 296, rule);
        canvas.DrawCircle(512, 296, 5, flame);
        Lettering.Centred(canvas, "A FOLK-TALE PLAYSET FOR TAVIK", 512, 346, small, cream, 6);
    }
}
