/*
 * Paints a stag, an owl, a serpent and a tortoise, each onto the Art it is handed, in fixed
 * coordinates set about x = 323. Later drawing covers earlier, so each painter works from the
 * back: sky, scenery, the parts that tuck under the body, the body, then its markings. The layout
 * is constant, while spacing, sizes and colours vary through a.Between, a.Pick and a.Random. Paths
 * built inline are handed to Art, which disposes of them; the serpent's body is drawn twice and
 * measured, so it stays under a using here. Branch collects the stag's antler before any of it is
 * drawn.
 */
using SkiaSharp;

namespace Tavik.CardMaker;

internal static partial class StoryArt
{
    /// <summary>A stag's head, face on, under wide branching antlers, among birch trunks.</summary>
    private static void Stag(Art a)
    {
        a.Sky(0xFF1B3527, 0xFF355F3E, 0xFF4F7A44);
        for (var i = 0; i < 10; i++)
        {
            var x = a.Between(-20, a.W);
            var width = a.Between(22, 52);
            // The trunk runs from 5 above the picture to 5 below it, which keeps the outline's
            // ends out of sight. Its two bottom corners shift independently, so no trunk is a
            // plain rectangle.
            a.Shape(Shapes.Polygon(new(x, -5), new(x + width, -5), new(x + width + a.Between(-12, 12), a.H + 5), new(x + a.Between(-12, 12), a.H + 5)), 0xFFE6E1CF, 0xFF1B2A1E, 3);
            for (var y = a.Between(0, 30); y < a.H; y += a.Between(24, 70))
            {
                // The black marks of birch bark, reaching in from either side.
                var fromLeft = a.Random.Next(2) == 0;
                // A mark covers 0.3 to 0.75 of the trunk and starts 2 in from its edge. With x =
                // 100, width 40 and length 20 it runs from 102 to 122 on the left, or from 118 to
                // 138 on the right.
                var length = width * a.Between(0.3f, 0.75f);
                var start = fromLeft ? x + 2 : x + width - 2 - length;
                a.Line(start, y, start + length, y + a.Between(-4, 4), 0xFF1A1A16, a.Between(3, 7), SKStrokeCap.Butt);
            }
        }
        for (var i = 0; i < 220; i++)
        {
            var x = a.Between(0, a.W);
            var y = a.Between(a.H - 110, a.H + 10);
            a.Line(x, y, x + a.Between(-10, 10), y - a.Between(14, 40), a.Random.Next(2) == 0 ? 0xFF7FA24A : 0xFF2F5A2A, 3);
        }

        // One antler from the random source; its mirror is the other.
        var tines = new List<(SKPoint From, SKPoint To, float Width)>();
        // The root at y = 252 lies just under the top of the head, at y = 250, so the head drawn
        // later hides where the antlers begin. Depth 4 yields 15 tines, 30 with the mirror.
        Branch(a, tines, new SKPoint(290, 252), -34, 96, 20, 4);
        // The dark lines of both antlers go down before any pale one. Drawn tine by tine, the dark
        // edge of a branch would cut across the pale tine it grows from. The extra 9 of width
        // leaves 4.5 showing on either side.
        foreach (var (from, to, width) in tines)
        {
            a.Line(from.X, from.Y, to.X, to.Y, 0xFF22150C, width + 9);
            // The mirror turns about a.W / 2 but the head is built about cx = 323, so the two line
            // up only while a.W is 646.
            a.Line(a.W - from.X, from.Y, a.W - to.X, to.Y, 0xFF22150C, width + 9);
        }
        foreach (var (from, to, width) in tines)
        {
            a.Line(from.X, from.Y, to.X, to.Y, 0xFFF1E3C2, width);
            a.Line(a.W - from.X, from.Y, a.W - to.X, to.Y, 0xFFF1E3C2, width);
        }

        const float cx = 323;
        // The ears come before the head, whose outline then covers their inner ends.
        a.Shape(Shapes.Polygon(new(cx - 78, 300), new(cx - 170, 262), new(cx - 196, 300), new(cx - 110, 348)), 0xFF6B4227, 0xFF22150C, 6);
        a.Shape(Shapes.Polygon(new(cx + 78, 300), new(cx + 170, 262), new(cx + 196, 300), new(cx + 110, 348)), 0xFF6B4227, 0xFF22150C, 6);
        a.Shape(Shapes.Polygon(new(cx - 92, 304), new(cx - 160, 278), new(cx - 174, 298), new(cx - 112, 330)), 0xFFE8C9A0);
        a.Shape(Shapes.Polygon(new(cx + 92, 304), new(cx + 160, 278), new(cx + 174, 298), new(cx + 112, 330)), 0xFFE8C9A0);
        a.Shape(Shapes.Polygon(new(cx - 80, 250), new(cx + 80, 250), new(cx + 112, 330), new(cx + 92, 430), new(cx + 52, 600), new(cx - 52, 600), new(cx - 92, 430), new(cx - 112, 330)), 0xFF7A4B2A, 0xFF22150C, 7);
        a.Shape(Shapes.Polygon(new(cx - 30, 262), new(cx + 30, 262), new(cx + 18, 440), new(cx + 34, 560), new(cx - 34, 560), new(cx - 18, 440)), 0xFFB98558);
        a.Shape(Shapes.Polygon(new(cx - 24, 250), new(cx + 24, 250), new(cx, 300)), 0xFFEAD7B5);
        foreach (var side in new[] { -1, 1 })
        {
            a.Shape(Shapes.Polygon(new(cx + side * 92, 350), new(cx + side * 62, 372), new(cx + side * 46, 362), new(cx + side * 70, 340)), 0xFF0F0A06);
            a.Dot(cx + side * 70, 354, 4, 0xFFF7F0E0);
            a.Shape(Shapes.Oval(cx + side * 22, 578, 15, 10), 0xFF140D08);
        }
        a.Shape(Shapes.Polygon(new(cx - 52, 600), new(cx + 52, 600), new(cx + 30, 640), new(cx - 30, 640)), 0xFFE8D5B2, 0xFF22150C, 5);
    }

    /// <summary>
    /// Adds one tine to the list, then grows two more from its tip: a longer one bending a little
    /// anticlockwise and a shorter side tine turned well clockwise. The heading is in degrees
    /// clockwise from straight up, so the first call, at -34 with length 96, runs from (290, 252)
    /// to about (236, 172). The depth must start at zero or more, since zero is what ends the
    /// recursion.
    /// </summary>
    private static void Branch(Art a, List<(SKPoint, SKPoint, float)> tines, SKPoint from, float heading, float length, float width, int depth)
    {
        var to = Shapes.Polar(from.X, from.Y, length, heading);
        tines.Add((from, to, width));
        if (depth == 0)
        {
            return;
        }
        Branch(a, tines, to, heading - a.Between(10, 24), length * a.Between(0.72f, 0.86f), width * 0.78f, depth - 1);
        // The side tine loses two levels and so stays shorter than the main beam. From depth 1
        // that would give -1, which steps past the test for zero and would recurse without end,
        // hence the floor at 0.
        Branch(a, tines, to, heading + a.Between(34, 52), length * a.Between(0.45f, 0.6f), width * 0.62f, depth - 2 < 0 ? 0 : depth - 2);
    }

    /// <summary>An owl on a branch at night, all feathers, staring out of two great ringed eyes.</summary>
    private static void Owl(Art a)
    {
        a.Sky(0xFF0C1634, 0xFF1F2C5A, 0xFF2F3F72);
        Stars(a, 70, 0, a.H, 0xFFFFF0B8);
        const float cx = 323;
        a.Shape(Shapes.Polygon(new(cx - 190, 230), new(cx - 230, 80), new(cx - 150, 190), new(cx - 160, 120), new(cx - 100, 200)), 0xFF5C3B1F, 0xFF1C1008, 6);
        a.Shape(Shapes.Polygon(new(cx + 190, 230), new(cx + 230, 80), new(cx + 150, 190), new(cx + 160, 120), new(cx + 100, 200)), 0xFF5C3B1F, 0xFF1C1008, 6);
        a.Shape(Shapes.Oval(cx, 440, 235, 275), 0xFF7A5230, 0xFF1C1008, 8);
        // This oval is 7 smaller than the body on both radii, which keeps the feathers off the
        // body's dark outline even though the rows run the whole width of the picture.
        a.Inside(Shapes.Oval(cx, 440, 228, 268), () =>
        {
            // Rows of scalloped feathers, each its own brown, offset row to row.
            for (float y = 470, row = 0; y < 740; y += 30, row++)
            {
                for (var x = -20 + (row % 2) * 22f + a.Between(-6, 6); x < a.W; x += a.Between(36, 52))
                {
                    var r = a.Between(16, 27);
                    // Sweeping 180 degrees from the right-hand side goes through the bottom,
                    // because y grows downwards, so each scallop hangs with its curve below.
                    a.Shape(Shapes.Build(path => path.AddArc(new SKRect(x - r, y - r, x + r, y + r), 0, 180)), a.Pick<SKColor>([0xFFC89B63, 0xFFA67A48, 0xFFDDB27A]), 0xFF3A2312, 3);
                    a.Line(x, y + 4, x, y + r - 4, 0xFF3A2312, 2.5f);
                }
            }
        });
        foreach (var side in new[] { -1, 1 })
        {
            var ex = cx + side * 98;
            const float ey = 330;
            // The ruffs reach 132 from eyes set 98 off the middle, so they overlap there; the beak
            // is drawn after both to cover the join. The turn changes sign with the side to mirror
            // them.
            a.Shape(Shapes.Star(ex, ey, 20, 132, 114, side * 5), 0xFFEBD7AE, 0xFF5A3A1C, 5);
            a.Shape(Shapes.Circle(ex, ey, 92), 0xFFF29F05, 0xFF1C1008, 6);
            a.Dot(ex, ey, 74, 0xFFFFD23F);
            for (var i = 0; i < 28; i++)
            {
                // The 28 rays stand about 12.9 degrees apart and shift by at most 4, so neighbours
                // cannot cross. They start at 50, just outside the pupil of 48.
                var angle = i * 360f / 28 + a.Between(-4, 4);
                var from = Shapes.Polar(ex, ey, 50, angle);
                var to = Shapes.Polar(ex, ey, a.Between(60, 76), angle);
                a.Line(from.X, from.Y, to.X, to.Y, 0xFFC46A04, 3);
            }
            a.Dot(ex, ey, 48, 0xFF0A0604);
            // The glints ignore the side, so both eyes catch the light from the upper left.
            a.Dot(ex - 16, ey - 17, 13, 0xFFFFFFFF);
            a.Dot(ex + 14, ey + 12, 5, 0xFFFFFFFF);
        }
        a.Shape(Shapes.Polygon(new(cx - 26, 360), new(cx + 26, 360), new(cx, 452)), 0xFFF5B82E, 0xFF3A2208, 5);
        a.Shape(Shapes.Polygon(new(0, 680), new(a.W, 640), new(a.W, 680), new(0, 722)), 0xFF3E2A17, 0xFF140C06, 5);
        foreach (var fx in new[] { cx - 90, cx + 90 })
        {
            for (var toe = -1; toe <= 1; toe++)
            {
                var x = fx + toe * 22;
                // The toes follow the slope of the branch, whose top edge climbs from 680 to 640
                // across the picture. Halfway along that edge is at 660 and y is 652, so the
                // claw's tip, 10 lower, bites 2 into the wood.
                var y = 672 - (x / a.W) * 40;
                a.Shape(Shapes.Polygon(new(x - 9, y - 22), new(x + 9, y - 22), new(x + 3, y + 10)), 0xFFF0C86A, 0xFF3A2208, 3);
            }
        }
    }

    /// <summary>A diamond-backed serpent coiled in an S through jungle leaves, tongue out.</summary>
    private static void Serpent(Art a)
    {
        a.Sky(0xFF0E2C27, 0xFF1A4636, 0xFF24583F);
        for (var i = 0; i < 40; i++)
        {
            var x = a.Between(-20, a.W + 20);
            var y = a.Between(-20, a.H + 20);
            var length = a.Between(60, 140);
            var colour = a.Pick<SKColor>([0xFF3B8058, 0xFF6AAE5A, 0xFF1F4F38, 0xFF9ACB6A]);
            a.Turned(x, y, a.Between(0, 360), () =>
            {
                a.Shape(Shapes.Build(path =>
                {
                    path.MoveTo(x, y);
                    // A quadratic curve reaches only half as far as its control point, so a leaf
                    // 100 long with controls 32 off its axis is 32 across at its widest.
                    path.QuadTo(x + length / 2, y - length * 0.32f, x + length, y);
                    path.QuadTo(x + length / 2, y + length * 0.32f, x, y);
                    path.Close();
                }), colour, 0xFF0B211A, 3);
                a.Line(x + 4, y, x + length - 6, y, 0xFF0B211A, 2);
            });
        }

        using var body = Shapes.Build(path =>
        {
            path.MoveTo(60, 720);
            path.CubicTo(560, 760, 640, 500, 330, 430);
            // The handles on either side of (330, 430) lie almost in one line, which keeps the S
            // free of a kink. Move one and the other has to follow.
            path.CubicTo(30, 360, 110, 150, 430, 180);
        });
        // The same centre line is stroked at 84 and then at 70, leaving a dark edge of 7 on either
        // side.
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 84, StrokeCap = SKStrokeCap.Round, Color = 0xFF11160A })
        {
            a.Canvas.DrawPath(body, outline);
        }
        using (var skin = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 70, StrokeCap = SKStrokeCap.Round, Color = 0xFFB8C92C })
        {
            a.Canvas.DrawPath(body, skin);
        }
        using var measure = new SKPathMeasure(body);
        var index = 0;
        // The markings start 40 along the body and stop 30 short of its end, where the head goes.
        // The index advances even when a position is skipped, so the colours keep to their places.
        for (var d = 40f; d < measure.Length - 30; d += 34, index++)
        {
            if (!measure.GetPositionAndTangent(d, out var at, out var tangent))
            {
                continue;
            }
            var along = new SKPoint(tangent.X * 15, tangent.Y * 15);
            // Swapping the tangent's parts and negating one turns it a quarter circle. The two
            // parts are scaled separately, which skews the diamond slightly on the bends. It
            // reaches at most 28 from the centre line, inside the skin's 35.
            var across = new SKPoint(-tangent.Y * a.Between(22, 28), tangent.X * a.Between(22, 28));
            a.Shape(Shapes.Polygon(at - along, at + across, at + along, at - across), index % 2 == 0 ? 0xFF2E4A0E : 0xFFE2731C, 0xFF11160A, 3);
            a.Dot(at.X + across.X * 1.15f, at.Y + across.Y * 1.15f, 4, 0xFF11160A);
        }
        measure.GetPositionAndTangent(measure.Length, out var end, out var heading);
        // The head is drawn facing right and then turned to the direction in which the body ends.
        // The last handle runs from (110, 150) to (430, 180), about 5 degrees below level.
        var degrees = MathF.Atan2(heading.Y, heading.X) * 180 / MathF.PI;
        a.Turned(end.X, end.Y, degrees, () =>
        {
            // The line goes back over the fork to draw both tips in one stroke. Its root at 70
            // lies inside the head, which reaches 86 and is drawn next.
            a.Outline(Shapes.Polyline(new(end.X + 70, end.Y), new(end.X + 118, end.Y), new(end.X + 138, end.Y - 16), new(end.X + 118, end.Y), new(end.X + 138, end.Y + 16)), 0xFFD8202A, 6, SKStrokeCap.Butt);
            a.Shape(Shapes.Build(path =>
            {
                path.MoveTo(end.X - 10, end.Y - 44);
                path.QuadTo(end.X + 70, end.Y - 50, end.X + 86, end.Y);
                path.QuadTo(end.X + 70, end.Y + 50, end.X - 10, end.Y + 44);
                path.Close();
            }), 0xFF9DB026, 0xFF11160A, 6);
            foreach (var side in new[] { -1, 1 })
            {
                a.Shape(Shapes.Oval(end.X + 38, end.Y + side * 22, 13, 10), 0xFFFFE24A, 0xFF11160A, 3);
                a.Shape(Shapes.Oval(end.X + 38, end.Y + side * 22, 3, 8), 0xFF11160A);
            }
        });
    }

    /// <summary>A tortoise seen from above, its shell a mosaic of ringed plates, on a pebbly shore.</summary>
    private static void Tortoise(Art a)
    {
        a.Sky(0xFFE6CC92, 0xFFD4B273, 0xFFC49F5E);
        for (var i = 0; i < 150; i++)
        {
            var x = a.Between(0, a.W);
            var y = a.Between(0, a.H);
            var r = a.Between(4, 17);
            a.Turned(x, y, a.Between(0, 180), () => a.Shape(Shapes.Oval(x, y, r, r * a.Between(0.55f, 0.9f)), a.Pick<SKColor>([0xFF9A8F82, 0xFFB8AD9C, 0xFF7D6E5E, 0xFFEEE3CC]), 0xFF4A3E30, 2));
        }
        const float cx = 323, cy = 400;
        const uint skin = 0xFF7C8A4E, skinEdge = 0xFF2A2E18;
        // Legs, head and tail come before the shell, which then covers their inner ends.
        foreach (var (dx, dy, turn) in new[] { (-190f, -150f, -40f), (190f, -150f, 40f), (-185f, 170f, 35f), (185f, 170f, -35f) })
        {
            a.Turned(cx + dx, cy + dy, turn, () =>
            {
                a.Shape(Shapes.Oval(cx + dx, cy + dy, 44, 62), skin, skinEdge, 5);
                for (var claw = -1; claw <= 1; claw++)
                {
                    // Claws sit at the end of the leg away from the shell: upwards for the front
                    // pair, where dy is negative, and downwards for the back pair.
                    a.Dot(cx + dx + claw * 16, cy + dy + (dy < 0 ? -54 : 54), 6, 0xFFEDE3C8);
                }
            });
        }
        a.Shape(Shapes.Oval(cx, 118, 46, 64), skin, skinEdge, 5);
        a.Dot(cx - 20, 96, 7, 0xFF101008);
        a.Dot(cx + 20, 96, 7, 0xFF101008);
        a.Shape(Shapes.Polygon(new(cx - 18, 640), new(cx + 18, 640), new(cx + 4, 700)), skin, skinEdge, 4);
        a.Shape(Shapes.Oval(cx, cy, 222, 258), 0xFF4E3018, 0xFF1E1209, 10);
        a.Inside(Shapes.Oval(cx, cy, 196, 232), () =>
        {
            // Flat-topped hexagonal plates, each with its growth rings.
            const float r = 64;
            // Flat-topped hexagons of radius 64 interlock when columns stand 96 apart and rows
            // about 111, with every other column moved down half a row.
            var dx = r * 1.5f;
            var dy = r * MathF.Sqrt(3);
            for (var col = -3; col <= 3; col++)
            {
                for (var row = -3; row <= 3; row++)
                {
                    var x = cx + col * dx;
                    // The test is for not zero because col runs below zero, and in C# -3 % 2 is
                    // -1.
                    var y = cy + row * dy + (col % 2 != 0 ? dy / 2 : 0);
                    // The corners are fixed in an array because a lazy query would draw fresh
                    // offsets on each pass, and the plate, its inner ring and the joining lines
                    // must agree. Radius 60 instead of 64 leaves a dark seam, and the turn of 30
                    // lays the hexagon flat side up.
                    var corners = Shapes.RegularPoints(x, y, 6, r - 4, 30).Select(p => new SKPoint(p.X + a.Between(-7, 7), p.Y + a.Between(-7, 7))).ToArray();
                    a.Shape(Shapes.Polygon(corners), a.Pick<SKColor>([0xFF8A5A2B, 0xFF9E6C35, 0xFF744820, 0xFFB07A3C]), 0xFF1E1209, 7);
                    var inner = Shapes.Shrunk(corners, a.Between(0.45f, 0.6f));
                    a.Shape(Shapes.Polygon(inner), 0xFFD8A55E, 0xFF5A3815, 4);
                    for (var k = 0; k < 6; k++)
                    {
                        // Shrunk keeps the order of the points, so inner[k] belongs to corners[k].
                        a.Line(inner[k].X, inner[k].Y, corners[k].X, corners[k].Y, 0xFF5A3815, 2.5f);
                    }
                }
            }
        });
        for (var i = 0; i < 30; i++)
        {
            // The rim's marginal plates.
            var angle = i * 12f;
            // The rim is an oval, so x and y take their own radii, which Shapes.Polar cannot do.
            // At i = 0 the line runs from (323, 168) to (323, 144).
            var outer = new SKPoint(cx + 220 * MathF.Sin(angle * MathF.PI / 180), cy - 256 * MathF.Cos(angle * MathF.PI / 180));
            var inner = new SKPoint(cx + 196 * MathF.Sin(angle * MathF.PI / 180), cy - 232 * MathF.Cos(angle * MathF.PI / 180));
            a.Line(inner.X, inner.Y, outer.X, outer.Y, 0xFFC8955A, 4);
        }
    }
}
