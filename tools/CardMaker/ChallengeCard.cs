/*
 * Paints the four suit cards, each instance pairing a ground painter with an emblem painter. Draw
 * hands both to Frame.Draw, which clips to the picture window and supplies a seeded Art; the
 * ground goes down first and the emblem over it. The emblem painters take nothing from Art.Random,
 * so an emblem comes out the same in the picture, in the small heading and on a DiceFace, whatever
 * the seed. The ground painters do draw from it, so adding or reordering a random call changes the
 * rest of that ground.
 */
using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>
/// A challenge card: the suit's colour, its emblem large over a texture of its element and small in
/// the band above, its name below.
/// </summary>
internal sealed class ChallengeCard(string suit, SKColor colour, int seed, Action<Art> ground, Action<Art> emblem) : ICard
{
    /// <summary>
    /// Written as 0xAARRGGBB, with the opaque alpha first; a uint can be a constant and converts
    /// implicitly to SKColor where it is used.
    /// </summary>
    private const uint Emblem = 0xFFFFFBF2;

    /// <summary>Every emblem is drawn round this point of the picture.</summary>
    public static readonly SKPoint EmblemCentre = new(323, 380);

    /// <summary>Stones, Gales, Flames and Brooks, in the colours the app gives the suits.</summary>
    public static IReadOnlyList<ChallengeCard> All { get; } =
    [
        new("Stones", new SKColor(168, 123, 79), 101, StonesGround, StonesEmblem),
        new("Gales", new SKColor(158, 106, 169), 202, GalesGround, GalesEmblem),
        new("Flames", new SKColor(236, 126, 33), 303, FlamesGround, FlamesEmblem),
        new("Brooks", new SKColor(60, 157, 214), 404, BrooksGround, BrooksEmblem),
    ];

    /// <summary>
    /// DiceFace builds its own face names from the same suit, so renaming a suit renames files in
    /// both sets.
    /// </summary>
    public string FileName => $"ChallengeCard_{suit}.png";

    /// <summary>The suit's name, as the app names it.</summary>
    public string Suit => suit;

    /// <summary>The suit's colour.</summary>
    public SKColor Colour => colour;

    /// <summary>Paints the emblem alone, round <see cref="EmblemCentre"/>, as it sits in the card's picture.</summary>
    public void DrawEmblem(Art art) => emblem(art);

    public void Draw(SKCanvas canvas) => Frame.Draw(canvas, colour, Heading, suit.ToUpperInvariant(), seed, picture =>
    {
        // The grounds open with Sky, which fills the whole window, so an emblem painted before
        // this call would be covered.
        ground(picture);
        emblem(picture);
    });

    /// <summary>The emblem again, small, in the band where a story card has its numeral.</summary>
    private void Heading(SKCanvas canvas)
    {
        // Frame calls this after lifting the window's clip and offset, so the coordinates here are
        // the whole card's. Transforms apply to points in reverse order of the calls: the emblem's
        // centre moves to the origin, shrinks to 0.16, then lands in the band. The flame, from 80
        // to 690 in the picture, ends up between about 41 and 139, inside the band that stops at
        // 150.
        canvas.Save();
        canvas.Translate(Frame.HeadingCentre.X, Frame.HeadingCentre.Y);
        canvas.Scale(0.16f);
        canvas.Translate(-EmblemCentre.X, -EmblemCentre.Y);
        emblem(new Art(canvas, Frame.Window.Width, Frame.Window.Height, seed));
        canvas.Restore();
    }

    /// <summary>Cobbles, each its own shape and shade.</summary>
    private static void StonesGround(Art a)
    {
        a.Sky(0xFF6E4E2E, 0xFF4A3420);
        const float cell = 62;
        // The two extra cells, with the half-cell shift below, carry the grid past the window's
        // edges. A width of 646 gives 10 + 2 = 12 columns, whose outer points sit at -31 and 713
        // before jitter.
        var columns = (int)(a.W / cell) + 2;
        var rows = (int)(a.H / cell) + 2;
        var grid = new SKPoint[columns + 1, rows + 1];
        for (var i = 0; i <= columns; i++)
        {
            for (var j = 0; j <= rows; j++)
            {
                // Neighbouring cobbles share these points, so their outlines fit together. A
                // jitter of at most 20 each way on a cell of 62 keeps neighbours at least 22 apart
                // along the grid, so they can't swap places.
                grid[i, j] = new SKPoint((i - 0.5f) * cell + a.Between(-20, 20), (j - 0.5f) * cell + a.Between(-20, 20));
            }
        }
        for (var i = 0; i < columns; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                SKPoint[] corners = [grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1]];
                // Each cobble is pulled in from its shared corners, which leaves the dark ground
                // showing between them as joints.
                a.Shape(Shapes.Polygon(Shapes.Shrunk(corners, 0.12f)), a.Pick<SKColor>([0xFFA87B4F, 0xFF8E6640, 0xFFBE9466, 0xFF7A5634]), 0xFF2A1C10, 3);
            }
        }
    }

    /// <summary>A cairn of four stones.</summary>
    private static void StonesEmblem(Art a)
    {
        (float Y, float Rx, float Ry, float Turn)[] cairn = [(530, 200, 78, -4), (400, 160, 64, 6), (290, 118, 54, -8), (198, 78, 44, 10)];
        // The stones run from the bottom up, so each one overlaps the stone it rests on: the
        // second reaches down to 400 + 64 = 464, past the first one's top at 530 - 78 = 452.
        foreach (var (y, rx, ry, turn) in cairn)
        {
            // Turning about the stone's own centre tilts its crack and highlight with it; both are
            // placed as fractions of the radii, so they scale with the stone.
            a.Turned(323, y, turn, () =>
            {
                a.Shape(Shapes.Oval(323, y, rx, ry), Emblem, 0xFF2A1C10, 10);
                a.Outline(Shapes.Polyline(new(323 - rx * 0.55f, y - ry * 0.15f), new(323 - rx * 0.3f, y + ry * 0.1f), new(323 - rx * 0.12f, y - ry * 0.02f), new(323 + rx * 0.1f, y + ry * 0.35f)), 0xFF8E6640, 5);
                a.Outline(Shapes.Build(path => path.AddArc(new SKRect(323 - rx * 0.8f, y - ry * 0.75f, 323 + rx * 0.8f, y + ry * 0.75f), 200, 60)), 0xFFD8C8B0, 6);
            });
        }
    }

    /// <summary>A sky of small swirls, each its own size and turn.</summary>
    private static void GalesGround(Art a)
    {
        a.Sky(0xFF6A3E78, 0xFF4A2A58);
        for (var i = 0; i < 26; i++)
        {
            var cx = a.Between(0, a.W);
            var cy = a.Between(0, a.H);
            var turns = a.Between(1.2f, 2.4f);
            var size = a.Between(30, 80);
            var direction = a.Random.Next(2) == 0 ? 1 : -1;
            var points = new SKPoint[60];
            for (var k = 0; k < points.Length; k++)
            {
                var t = k / (float)(points.Length - 1);
                // Radius and angle both grow evenly with t, which makes a spiral from the centre
                // out to size. The sign of direction decides which way it winds.
                points[k] = Shapes.Polar(cx, cy, size * t, direction * t * turns * 360);
            }
            a.Outline(Shapes.Polyline(points), a.Pick<SKColor>([0xFFB88AC4, 0xFF8A5E9A, 0xFFCBA6D6]), a.Between(3, 6));
        }
    }

    /// <summary>Three gusts that curl up at their ends.</summary>
    private static void GalesEmblem(Art a)
    {
        foreach (var (y, reach, curl) in new[] { (230f, 520f, 70f), (410f, 580f, 90f), (590f, 460f, 60f) })
        {
            var start = 323 - reach / 2;
            // The curl's centre lies one curl radius short of the full reach, so the gust's far
            // side ends at start + reach. For the first gust that is a start of 63, a centre at
            // 513 and a far side at 583.
            var end = start + reach - curl;
            var points = new List<SKPoint> { new(start, y) };
            for (var k = 0; k <= 40; k++)
            {
                // From the bottom of the curl round its far side and over the top, closing in.
                var t = k / 40f;
                // At t = 0 the point is directly below the centre at height y, so the straight run
                // flows into the curl without a step. By t = 1 the radius has closed to 0.4 of
                // curl.
                points.Add(Shapes.Polar(end, y - curl, curl * (1 - 0.6f * t), 180 - 430 * t));
            }
            using var gust = Shapes.Polyline([.. points]);
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 46, StrokeCap = SKStrokeCap.Round, Color = 0xFF2A1434 };
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 28, StrokeCap = SKStrokeCap.Round, Color = Emblem };
            // The wide dark stroke goes first and the narrower cream one over it, leaving an edge
            // of (46 - 28) / 2 = 9 on each side. Art.Outline would dispose of the path after the
            // first stroke.
            a.Canvas.DrawPath(gust, edge);
            a.Canvas.DrawPath(gust, fill);
        }
    }

    /// <summary>Zigzag waves of heat and sparks.</summary>
    private static void FlamesGround(Art a)
    {
        a.Sky(0xFFC85A10, 0xFF8E2A08);
        // The gap to the next wave is drawn after the current one is painted, so the number of
        // waves, like the number of points in each, depends on the seed.
        for (var y = -20f; y < a.H + 40; y += a.Between(26, 44))
        {
            var points = new List<SKPoint>();
            var amplitude = a.Between(8, 20);
            for (var x = -20f; x < a.W + 40; x += a.Between(24, 44))
            {
                // Even points go up and odd ones down by the wave's single amplitude, which makes
                // the zigzag.
                points.Add(new SKPoint(x, y + (points.Count % 2 == 0 ? -amplitude : amplitude)));
            }
            a.Outline(Shapes.Polyline([.. points]), a.Pick<SKColor>([0xFFF08A2A, 0xFFB0400C, 0xFFFFB04A]), a.Between(4, 9));
        }
        for (var i = 0; i < 60; i++)
        {
            var x = a.Between(0, a.W);
            var y = a.Between(0, a.H);
            a.Shape(Shapes.Star(x, y, 4, a.Between(6, 16), a.Between(2, 4), a.Between(0, 45)), 0xFFFFE7A0);
        }
    }

    /// <summary>One great flame with a smaller one inside it.</summary>
    private static void FlamesEmblem(Art a)
    {
        // The path is held here rather than given to Art.Shape, which would draw the edge with its
        // default round joins too but would also dispose of it.
        using var flame = Shapes.Build(path =>
        {
            path.MoveTo(323, 690);
            path.CubicTo(150, 690, 110, 520, 190, 400);
            path.QuadTo(200, 470, 240, 480);
            path.CubicTo(200, 330, 280, 200, 340, 80);
            path.CubicTo(360, 200, 470, 260, 440, 420);
            path.QuadTo(480, 390, 480, 330);
            path.CubicTo(560, 450, 520, 690, 323, 690);
            path.Close();
        });
        using (var fill = new SKPaint { IsAntialias = true, Color = Emblem })
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeJoin = SKStrokeJoin.Round, Color = 0xFF4A1404 })
        {
            a.Canvas.DrawPath(flame, fill);
            a.Canvas.DrawPath(flame, edge);
        }
        // The inner fill repeats the suit's colour from All, (236, 126, 33), as a literal, so
        // changing one leaves the other as it was.
        a.Shape(Shapes.Build(path =>
        {
            path.MoveTo(323, 650);
            path.CubicTo(230, 650, 230, 540, 280, 470);
            path.QuadTo(300, 520, 320, 520);
            path.CubicTo(300, 440, 340, 380, 350, 330);
            path.CubicTo(400, 420, 440, 500, 410, 580);
            path.CubicTo(400, 630, 370, 650, 323, 650);
            path.Close();
        }), 0xFFEC7E21, 0xFF4A1404, 6);
    }

    /// <summary>Rings spreading where drops meet the water, and splashes thrown up between them.</summary>
    private static void BrooksGround(Art a)
    {
        a.Sky(0xFF2A7EB4, 0xFF185A8A);
        for (var i = 0; i < 18; i++)
        {
            var x = a.Between(0, a.W);
            var y = a.Between(0, a.H);
            // The upper bound is exclusive, so a drop has 2 to 5 rings. With a spacing of 20 and a
            // squash of 0.5, the third ring is 60 by 30 in radius.
            var rings = a.Random.Next(2, 6);
            var spacing = a.Between(16, 30);
            var squash = a.Between(0.35f, 0.6f);
            for (var k = 1; k <= rings; k++)
            {
                var r = k * spacing;
                a.Outline(Shapes.Oval(x, y, r, r * squash), a.Pick<SKColor>([0xFF8CC8EE, 0xFF0E3A5E, 0xFFC8E6F8]), a.Between(4, 9));
            }
        }
        for (var i = 0; i < 40; i++)
        {
            var x = a.Between(0, a.W);
            var y = a.Between(0, a.H);
            var size = a.Between(8, 18);
            a.Turned(x, y, a.Between(-60, 60), () => a.Shape(Shapes.Polygon(new(x, y - size * 1.6f), new(x + size * 0.7f, y), new(x, y + size * 0.7f), new(x - size * 0.7f, y)), 0xFFE8F6FF, 0xFF0E3A5E, 3));
        }
    }

    /// <summary>A falling drop with waves inside it.</summary>
    private static void BrooksEmblem(Art a)
    {
        using var drop = Shapes.Build(path =>
        {
            path.MoveTo(323, 70);
            path.CubicTo(380, 220, 520, 360, 520, 490);
            path.CubicTo(520, 610, 430, 690, 323, 690);
            path.CubicTo(216, 690, 126, 610, 126, 490);
            path.CubicTo(126, 360, 266, 220, 323, 70);
            path.Close();
        });
        using (var fill = new SKPaint { IsAntialias = true, Color = Emblem })
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, Color = 0xFF0A2A44 })
        {
            a.Canvas.DrawPath(drop, fill);
            // Inside disposes of the clip it is given, so it gets a copy; the drop itself is still
            // needed for the edge below.
            a.Inside(Shapes.Build(path => path.AddPath(drop, SKPathAddMode.Append)), () =>
            {
                for (var k = 0; k < 4; k++)
                {
                    var y = 450 + k * 52f;
                    a.Outline(Shapes.Build(path =>
                    {
                        path.MoveTo(100, y);
                        // Eight steps of 60 carry each wave from 100 to 580, past both sides of
                        // the drop, which spans 126 to 520, and the clip trims the ends. The
                        // control points lie 22 off the line, so the crests rise only 11.
                        for (var x = 100f; x < 560; x += 60)
                        {
                            path.QuadTo(x + 15, y - 22, x + 30, y);
                            path.QuadTo(x + 45, y + 22, x + 60, y);
                        }
                    }), 0xFF3C9DD6, 9);
                }
            });
            // The edge comes after the waves so that it covers their cut ends.
            a.Canvas.DrawPath(drop, edge);
        }
        a.Outline(Shapes.Build(path => path.AddArc(new SKRect(180, 380, 300, 560), 190, 60)), 0xFF9ACDEE, 12);
    }
}
