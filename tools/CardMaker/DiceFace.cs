using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>
/// One face of the game's dice, square: an ivory face with a worn rim, and a coloured disc in its
/// middle carrying the face's mark in cream: a suit's emblem (as on its challenge card), the strike's
/// crossed slashes, or the game's starred medallion (as on the card back).
/// </summary>
internal sealed class DiceFace(string side, SKColor disc, Action<SKCanvas> mark)
{
    public const int Size = 256;

    private static readonly SKColor Ivory = Frame.Paper;
    private static readonly SKColor Ink = new(0x2A, 0x1C, 0x10);
    private static readonly SKColor Cream = new(0xFF, 0xFB, 0xF2);

    /// <summary>The six faces, named as the app names the sides of a die.</summary>
    public static IReadOnlyList<DiceFace> All { get; } =
    [
        new("STRIKE", StoryFace.Red, Strike),
        new("TAVIK", new SKColor(0x1E, 0x1A, 0x17), Medallion),
        .. ChallengeCard.All.Select(card => new DiceFace(card.Suit.ToUpperInvariant(), card.Colour, canvas => Emblem(canvas, card))),
    ];

    public string FileName => $"Dice_{side}.png";

    public SKImage Draw()
    {
        using var surface = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(Ivory);
        // A shaded rim, as on a die whose edges are rounded off.
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = new SKColor(0xD9, 0xCF, 0xBC) })
        {
            canvas.DrawRoundRect(SKRect.Create(7, 7, Size - 14, Size - 14), 34, 34, rim);
        }
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0xE9, 0xE1, 0xD3) })
        {
            canvas.DrawRoundRect(SKRect.Create(18, 18, Size - 36, Size - 36), 26, 26, edge);
        }

        const float centre = Size / 2f;
        using (var fill = new SKPaint { IsAntialias = true, Color = disc })
        {
            canvas.DrawCircle(centre, centre, 92, fill);
        }
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Ink })
        {
            canvas.DrawCircle(centre, centre, 92, ring);
        }

        mark(canvas);
        return surface.Snapshot();
    }

    /// <summary>Two bold crossed slashes, the mark of a strike.</summary>
    private static void Strike(SKCanvas canvas)
    {
        const float c = Size / 2f, r = 50;
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 34, StrokeCap = SKStrokeCap.Round, Color = Ink };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 24, StrokeCap = SKStrokeCap.Round, Color = Cream };
        foreach (var paint in new[] { outline, stroke })
        {
            canvas.DrawLine(c - r, c - r, c + r, c + r, paint);
            canvas.DrawLine(c + r, c - r, c - r, c + r, paint);
        }
    }

    /// <summary>The card back's medallion: a twelve-pointed star in a ring.</summary>
    private static void Medallion(SKCanvas canvas)
    {
        const float c = Size / 2f;
        using var cream = new SKPaint { IsAntialias = true, Color = Cream };
        using var rule = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Cream };
        canvas.DrawCircle(c, c, 80, rule);
        using var star = Shapes.Star(c, c, 12, 72, 44);
        canvas.DrawPath(star, cream);
        using var heart = new SKPaint { IsAntialias = true, Color = StoryFace.Red };
        canvas.DrawCircle(c, c, 30, heart);
        using var inner = Shapes.Star(c, c, 4, 22, 8);
        canvas.DrawPath(inner, cream);
    }

    /// <summary>A suit's emblem, scaled from the challenge card's picture into the disc.</summary>
    private static void Emblem(SKCanvas canvas, ChallengeCard card)
    {
        canvas.Save();
        canvas.Translate(Size / 2f, Size / 2f);
        canvas.Scale(0.27f);
        canvas.Translate(-ChallengeCard.EmblemCentre.X, -ChallengeCard.EmblemCentre.Y);
        card.DrawEmblem(new Art(canvas, Frame.Window.Width, Frame.Window.Height, 0));
        canvas.Restore();
    }
}
