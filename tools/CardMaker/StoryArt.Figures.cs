/*
 * Paints four complete card pictures onto the Art passed in: hooded killer, map walker, blueprint
 * and trumpet. The methods do not call one another and share nothing but that Art. Each paints
 * from back to front, because later shapes cover earlier ones, so the order of the statements is
 * the depth of the picture. Backdrop details are scattered with random draws, while the main
 * subject sits at fixed coordinates that were fitted to one another. Shapes supplies the geometry
 * and Art does the filling, stroking, clipping and turning; angles are in degrees and y grows
 * downwards.
 */
using SkiaSharp;

namespace Tavik.CardMaker;

internal static partial class StoryArt
{
    /// <summary>A hooded figure with glinting eyes behind two crossed daggers, over dark rooftops slashed with red.</summary>
    private static void Assassin(Art a)
    {
        a.Sky(0xFF0A0A10, 0xFF1C1422, 0xFF2C0E16);
        for (var i = 0; i < 10; i++)
        {
            var from = new SKPoint(a.Between(-40, a.W + 40), a.Between(0, 520));
            // The random sign lets slashes lean either way, and the 20 to 70 range keeps them off
            // the level and the upright.
            var angle = a.Between(20, 70) * (a.Random.Next(2) == 0 ? 1 : -1);
            var length = a.Between(120, 300);
            // The tip lies along angle + 90 while the base runs along angle, so the base is square
            // to the slash: an angle of 30 sends the tip off at 120.
            var to = Shapes.Polar(from.X, from.Y, length, angle + 90);
            var side = Shapes.Polar(from.X, from.Y, a.Between(10, 18), angle);
            // The second base corner is the first mirrored through the middle: with from.X at 100
            // and side.X at 112 it lands at 88. The base is therefore 20 to 36 wide and centred on
            // from.
            a.Shape(Shapes.Polygon(new(side.X, side.Y), to, new(2 * from.X - side.X, 2 * from.Y - side.Y)), 0xFF9E1B2C);
        }
        // There is no step in the header: x moves on by each house's own width at the foot of the
        // loop, so the row has no gaps. Starting at -10 puts the first wall outside the picture,
        // and the last house may run past the right edge.
        for (var x = -10f; x < a.W;)
        {
            var width = a.Between(50, 110);
            var eaves = a.H - a.Between(60, 150);
            var ridge = eaves - a.Between(30, 80);
            // The ground corners lie 5 below the picture so that the outline along the bottom does
            // not show.
            SKPoint[] house = [new(x, a.H + 5), new(x, eaves), new(x + width / 2, ridge), new(x + width, eaves), new(x + width, a.H + 5)];
            a.Shape(Shapes.Polygon(house), 0xFF140C14, 0xFF3E2A34, 4);
            // Tiles start and end without regard to the sloping roof, so they are clipped to the
            // house; otherwise they would spill onto the sky and the neighbours.
            a.Inside(Shapes.Polygon(house), () =>
            {
                for (var y = ridge + 14; y < eaves; y += 14)
                {
                    // Each row starts at its own offset, which staggers the tiles. The step of 16
                    // equals the width of an arc of radius 8, so tiles in a row just touch.
                    for (var tx = x + a.Between(0, 14); tx < x + width; tx += 16)
                    {
                        // Skia measures arcs clockwise from the right, so 0 to 180 is the lower
                        // half of the circle.
                        a.Outline(Shapes.Build(path => path.AddArc(new SKRect(tx - 8, y - 8, tx + 8, y + 8), 0, 180)), 0xFF3E2A34, 2.5f);
                    }
                }
            });
            if (a.Random.Next(2) == 0)
            {
                // The chimney is 16 wide, so stopping at width - 24 leaves at least 8 to the right
                // wall. It comes after the tiles in order to cover them.
                var cx = x + a.Between(10, width - 24);
                a.Shape(Shapes.Rect(cx, ridge - 10, cx + 16, eaves), 0xFF140C14, 0xFF3E2A34, 3);
            }
            // Next(3) gives 0, 1 or 2, so about two houses in three get a lit window.
            if (a.Random.Next(3) != 0)
            {
                var wx = x + width / 2 - 8;
                a.Shape(Shapes.Rect(wx, eaves + 16, wx + 16, eaves + 36), 0xFFFFC04A);
            }
            x += width;
        }
        // The upright axis of the face, eyes and daggers. The cloak's curves and the folds use
        // plain numbers fitted to the same axis, so moving the figure means changing those too.
        const float cx0 = 323;
        a.Shape(Shapes.Build(path =>
        {
            path.MoveTo(110, a.H + 10);
            path.CubicTo(150, 520, 160, 300, 240, 190);
            path.QuadTo(300, 110, 350, 90);
            path.QuadTo(340, 130, 380, 170);
            path.CubicTo(470, 270, 490, 520, 536, a.H + 10);
            path.Close();
        }), 0xFF2A2A36, 0xFF7A7A92, 6);
        for (var k = 0; k < 7; k++)
        {
            // Folds falling from the hood, each its own sweep.
            var top = new SKPoint(a.Between(220, 420), a.Between(240, 420));
            // The foot of a fold moves further out from the axis at 323 in proportion to its top:
            // a top at 383 with factor 0.5 ends at 413, and one at 263 ends at 233. The folds thus
            // fan outwards on both sides.
            var bottom = new SKPoint(top.X + (top.X - 323) * a.Between(0.3f, 0.8f), a.H + 10);
            a.Outline(Shapes.Build(path =>
            {
                path.MoveTo(top);
                path.QuadTo(new SKPoint((top.X + bottom.X) / 2 + a.Between(-40, 40), (top.Y + bottom.Y) / 2), bottom);
            }), 0xFF4A4A5E, a.Between(4, 8));
        }
        // The dark face opening goes on after the folds, since some of them start inside it and
        // must be covered.
        a.Shape(Shapes.Build(path =>
        {
            path.MoveTo(cx0, 220);
            path.CubicTo(410, 220, 420, 420, cx0, 440);
            path.CubicTo(226, 420, 236, 220, cx0, 220);
            path.Close();
        }), 0xFF040406, 0xFF4A4A5E, 4);
        foreach (var side in new[] { -1, 1 })
        {
            // The side factor mirrors one eye about the axis: the inner corners fall at 309 and
            // 337, the outer ones at 259 and 387.
            a.Shape(Shapes.Polygon(new(cx0 + side * 14, 318), new(cx0 + side * 64, 300), new(cx0 + side * 58, 314)), 0xFFFFE28A);
        }
        foreach (var turn in new[] { -38f, 38f })
        {
            // Both daggers are the same upright drawing turned about a point in the grip, which
            // runs from 544 to 640, so they cross there. The second one lies on top.
            a.Turned(cx0, 560, turn, () =>
            {
                a.Shape(Shapes.Polygon(new(cx0, 250), new(cx0 + 24, 320), new(cx0 + 20, 520), new(cx0 - 20, 520), new(cx0 - 24, 320)), 0xFFDCE2EA, 0xFF1A1E26, 5);
                a.Line(cx0, 300, cx0, 510, 0xFF8A94A4, 5, SKStrokeCap.Butt);
                a.Shape(Shapes.Polygon(new(cx0 - 70, 520), new(cx0 + 70, 520), new(cx0 + 56, 544), new(cx0 - 56, 544)), 0xFFC9A03C, 0xFF3A2A08, 4);
                a.Shape(Shapes.Rect(cx0 - 15, 544, cx0 + 15, 640), 0xFF3A1E14, 0xFF120806, 4);
                // Six slanted bindings, from 552 to 622. Each drops 8, so the last ends at 630,
                // still on the grip.
                for (var y = 552f; y < 636; y += 14)
                {
                    a.Line(cx0 - 15, y, cx0 + 15, y + 8, 0xFFB08A4A, 3);
                }
                a.Shape(Shapes.Circle(cx0, 656, 20), 0xFFC9A03C, 0xFF3A2A08, 4);
            });
        }
    }

    /// <summary>A cloaked walker with a staff and a bundle, a compass rose above, on an old map with a dashed trail.</summary>
    private static void Wanderer(Art a)
    {
        a.Sky(0xFFEAD9B0, 0xFFD8BE88);
        for (var hill = 0; hill < 3; hill++)
        {
            var cx = a.Between(60, 590);
            var cy = a.Between(80, 680);
            // Phase and lobe count are drawn once per hill, so its nine rings bulge in the same
            // places and read as contours of one slope.
            var phase = a.Between(0, 6);
            var lobes = a.Random.Next(3, 6);
            for (var ring = 1; ring <= 9; ring++)
            {
                // The spacing is drawn again for each ring, which makes it uneven: ring 3 gets a
                // base radius between 60 and 84.
                var radius = ring * a.Between(20, 28);
                var points = new SKPoint[48];
                for (var k = 0; k < points.Length; k++)
                {
                    var angle = k * 360f / points.Length;
                    // The radius varies by up to 18 percent either way. Because lobes is a whole
                    // number, the sine is back at its starting value after 360 degrees and the
                    // ring closes without a step. The ring term twists each contour slightly
                    // against the last.
                    var wobble = 1 + 0.18f * MathF.Sin(lobes * angle * MathF.PI / 180 + phase + ring * 0.3f);
                    points[k] = Shapes.Polar(cx, cy, radius * wobble, angle);
                }
                // Rings 4 and 8 are drawn heavier than the rest.
                a.Outline(Shapes.Polygon(points), 0xFFA47E47, ring % 4 == 0 ? 4 : 2.5f);
            }
        }
        using (var trail = Shapes.Build(path =>
        {
            path.MoveTo(20, 720);
            path.CubicTo(200, 600, 60, 480, 330, 430);
            // The first control point mirrors (60, 480) through the joint at (330, 430), which
            // keeps the trail smooth there; move one and the other must follow. The trail ends at
            // (600, 60), the centre of the red cross below.
            path.CubicTo(600, 380, 420, 200, 600, 60);
        }))
        using (var dashes = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, Color = 0xFFB2302A, PathEffect = SKPathEffect.CreateDash([22, 16], 0) })
        {
            // The dash effect needs a paint of its own, so this goes straight to the canvas, and
            // the path and paint are disposed here.
            a.Canvas.DrawPath(trail, dashes);
        }
        a.Line(580, 40, 620, 80, 0xFFB2302A, 9);
        a.Line(620, 40, 580, 80, 0xFFB2302A, 9);

        const float rx = 124, ry = 124;
        a.Ring(rx, ry, 88, 0xFF3A2A1A, 5);
        a.Ring(rx, ry, 76, 0xFF3A2A1A, 2);
        for (var k = 0; k < 8; k++)
        {
            var angle = k * 45f;
            // Even points are the long ones and pass the outer ring of 88; odd ones stop at 60,
            // inside the inner ring of 76.
            var length = k % 2 == 0 ? 100 : 60;
            var tipPoint = Shapes.Polar(rx, ry, length, angle);
            var leftPoint = Shapes.Polar(rx, ry, 20, angle - 45);
            var rightPoint = Shapes.Polar(rx, ry, 20, angle + 45);
            // Each point is split along its axis into a light and a dark half, which makes it look
            // folded. The side corners lie 20 from the centre, on the axes of the neighbouring
            // points.
            a.Shape(Shapes.Polygon(new(rx, ry), leftPoint, tipPoint), 0xFFF6EBD0, 0xFF3A2A1A, 3);
            a.Shape(Shapes.Polygon(new(rx, ry), tipPoint, rightPoint), 0xFF3A2A1A, 0xFF3A2A1A, 3);
        }
        // The base sits 4 beyond the tip of the long point and the apex is at y = 0, the top edge
        // of the picture, so the rose cannot move up without losing it.
        a.Shape(Shapes.Polygon(new(rx - 12, ry - 104), new(rx, ry - 124), new(rx + 12, ry - 104)), 0xFFB2302A);

        const uint cloak = 0xFF2E2118, edge = 0xFF0E0906;
        // Staff, carrying stick and legs come before the cloak so that it hides their upper ends.
        // The arm, the head and then the hat go on top of it, in that order.
        a.Line(346, 380, 380, 712, 0xFF5A3A1E, 12);
        a.Dot(344, 372, 14, 0xFF5A3A1E);
        a.Line(300, 400, 196, 320, 0xFF5A3A1E, 9);
        a.Shape(Shapes.Circle(186, 306, 36), 0xFFB8502E, edge, 5);
        a.Line(160, 284, 212, 328, edge, 4);
        a.Line(212, 284, 160, 328, edge, 4);
        a.Line(296, 640, 262, 712, cloak, 18);
        a.Line(330, 640, 356, 712, cloak, 18);
        a.Shape(Shapes.Polygon([new(300, 372), new(260, 400), new(230, 520), .. Zigzag(a, new(204, 660), new(372, 650), 6, 26), new(356, 520), new(338, 400)]), cloak, edge, 5);
        a.Line(330, 420, 352, 470, cloak, 20);
        a.Dot(300, 340, 34, 0xFFE0B48A);
        a.Shape(Shapes.Oval(300, 318, 80, 16), cloak, edge, 4);
        a.Shape(Shapes.Polygon(new(268, 318), new(280, 256), new(318, 250), new(332, 318)), cloak, edge, 4);
        a.Line(272, 300, 330, 300, 0xFFB2302A, 6, SKStrokeCap.Butt);
        for (var k = 0; k < 6; k++)
        {
            // Footprints coming up the trail behind.
            var x = 30 + k * 30f;
            // The prints climb from (30, 700) to (196, 530), with every odd one moved 16 to the
            // right to suggest two feet.
            var y = 700 - k * 34f;
            a.Shape(Shapes.Oval(x + (k % 2) * 16, y, 7, 12), 0xFF6A4A2A);
        }
    }

    /// <summary>Dividers and a set square over a temple front drawn on a blueprint full of constructions.</summary>
    private static void Architect(Art a)
    {
        a.Sky(0xFF164786, 0xFF0E305E);
        for (var x = 0f; x <= a.W; x += 20)
        {
            // Every fifth line is heavier. The remainder test is exact because x only takes whole
            // multiples of 20, which a float holds exactly; a fractional step could miss the
            // hundreds.
            a.Line(x, 0, x, a.H, x % 100 == 0 ? 0xFF255A9A : 0xFF1B4D8E, x % 100 == 0 ? 2.5f : 1.2f, SKStrokeCap.Butt);
        }
        for (var y = 0f; y <= a.H; y += 20)
        {
            a.Line(0, y, a.W, y, y % 100 == 0 ? 0xFF255A9A : 0xFF1B4D8E, y % 100 == 0 ? 2.5f : 1.2f, SKStrokeCap.Butt);
        }
        for (var i = 0; i < 7; i++)
        {
            var x = a.Between(40, 600);
            var y = a.Between(40, 700);
            a.Ring(x, y, a.Between(30, 110), 0xFF8DB6E8, 3.5f);
            // The upper bound of Next is excluded, so the figures have 3 to 8 corners.
            a.Outline(Shapes.Polygon(Shapes.RegularPoints(x, y, a.Random.Next(3, 9), a.Between(25, 90), a.Between(0, 90))), 0xFFB4D2F4, 4);
            a.Line(x - 9, y, x + 9, y, 0xFFB4D2F4, 3);
            a.Line(x, y - 9, x, y + 9, 0xFFB4D2F4, 3);
        }
        for (var i = 0; i < 4; i++)
        {
            var y = a.Between(30, 720);
            var x0 = a.Between(20, 300);
            var x1 = x0 + a.Between(120, 320);
            a.Line(x0, y, x1, y, 0xFFB4D2F4, 3);
            // Dimension lines: the arrowheads have their points on the two ends and their bodies
            // inside, against the upright ticks.
            a.Shape(Shapes.Polygon(new(x0, y), new(x0 + 18, y - 8), new(x0 + 18, y + 8)), 0xFFB4D2F4);
            a.Shape(Shapes.Polygon(new(x1, y), new(x1 - 18, y - 8), new(x1 - 18, y + 8)), 0xFFB4D2F4);
            a.Line(x0, y - 14, x0, y + 14, 0xFFB4D2F4, 3);
            a.Line(x1, y - 14, x1, y + 14, 0xFFB4D2F4, 3);
        }

        const uint ink = 0xFFEEF4FF;
        for (var k = 0; k < 3; k++)
        {
            // Each step down is 16 wider on both sides and 22 lower, so the three stack without
            // gaps from 600 to 666.
            a.Outline(Shapes.Rect(110 - k * 16, 600 + k * 22, 536 + k * 16, 622 + k * 22), ink, 7);
        }
        for (var k = 0; k < 6; k++)
        {
            var x = 140 + k * 72f;
            a.Outline(Shapes.Rect(x, 420, x + 34, 600), ink, 7);
            a.Outline(Shapes.Rect(x - 8, 406, x + 42, 420), ink, 7);
            for (var flute = 1; flute < 4; flute++)
            {
                // The shaft is 34 wide, so flutes 8.5 apart cut it into four equal strips.
                a.Line(x + flute * 8.5f, 428, x + flute * 8.5f, 592, ink, 3.5f);
            }
        }
        a.Outline(Shapes.Rect(110, 366, 536, 406), ink, 7);
        a.Outline(Shapes.Polygon(new(100, 366), new(323, 250), new(546, 366)), ink, 7);
        a.Outline(Shapes.Polygon(new(150, 354), new(323, 266), new(496, 354)), ink, 5);
        a.Ring(323, 322, 20, ink, 5);

        a.Shape(Shapes.Polygon(new(30, 720), new(280, 720), new(30, 440)), 0xFFF0E6C8, 0xFF3A3020, 5);
        // Not a real hole: the opening is filled with the colour at the top of the sky gradient,
        // and must follow it if that changes.
        a.Shape(Shapes.Polygon(new(76, 690), new(196, 690), new(76, 556)), 0xFF164786, 0xFF3A3020, 4);
        for (var k = 1; k < 24; k++)
        {
            var x = 30 + k * 10.4f;
            // Marks stand 10.4 apart, every fifth twice as tall. The last, at about 269, still
            // fits under the slope, which is some 12 high there.
            a.Line(x, 720, x, k % 5 == 0 ? 700 : 710, 0xFF3A3020, 2);
        }

        const float hx = 440, hy = 90;
        var left = new SKPoint(330, 560);
        var right = new SKPoint(590, 540);
        // The arc is centred on the left foot with radius 260. The right foot is about 260.8 away
        // and within the 20 degrees either side, so the pencil appears to be drawing it; the
        // numbers must change together.
        a.Outline(Shapes.Build(path => path.AddArc(new SKRect(left.X - 260, left.Y - 260, left.X + 260, left.Y + 260), -20, 40)), 0xFFFFD65A, 3);
        foreach (var (foot, pencil) in new[] { (left, false), (right, true) })
        {
            var dx = foot.X - hx;
            var dy = foot.Y - hy;
            var length = MathF.Sqrt(dx * dx + dy * dy);
            // (nx, ny) is the leg's direction turned a quarter and scaled to 13, half the width at
            // the hinge. For the left leg, (-110, 470), it is about (-12.7, -3.0). The division
            // needs a foot that is not on the hinge.
            var nx = -dy / length * 13;
            var ny = dx / length * 13;
            // The leg proper ends at 86 percent of the way, tapered to 0.6 of its width; the steel
            // point or pencil lead goes on from there to the foot.
            var knee = new SKPoint(hx + dx * 0.86f, hy + dy * 0.86f);
            a.Shape(Shapes.Polygon(new(hx + nx, hy + ny), new(knee.X + nx * 0.6f, knee.Y + ny * 0.6f), new(knee.X - nx * 0.6f, knee.Y - ny * 0.6f), new(hx - nx, hy - ny)), 0xFFE0B040, 0xFF3A2A05, 5);
            a.Shape(Shapes.Polygon(new(knee.X + nx * 0.5f, knee.Y + ny * 0.5f), foot, new(knee.X - nx * 0.5f, knee.Y - ny * 0.5f)), pencil ? 0xFF2A2A2A : 0xFFD8DEE8, 0xFF3A2A05, 4);
        }
        // The hinge is drawn after the legs to cover where their upper ends meet.
        a.Shape(Shapes.Circle(hx, hy, 28), 0xFFE0B040, 0xFF3A2A05, 5);
        a.Dot(hx, hy, 9, 0xFF3A2A05);
        a.Shape(Shapes.Rect(hx - 8, hy - 70, hx + 8, hy - 26), 0xFFE0B040, 0xFF3A2A05, 4);
    }

    /// <summary>A long brass trumpet with a hanging starred banner, sound rippling out, bunting above.</summary>
    private static void Herald(Art a)
    {
        a.Sky(0xFF174452, 0xFF2A7282, 0xFF3E8E96);
        const float bellX = 500, bellY = 360;
        for (var r = 70f; r < 520; r += 44)
        {
            // Each ring of sound breaks into dashes of its own.
            for (var from = -70f; from < 70;)
            {
                var sweep = a.Between(8, 30);
                // The last dash is cut so that it stops at 70 degrees: starting at 60 with a sweep
                // of 25, it gets only 10.
                a.Outline(Shapes.Build(path => path.AddArc(new SKRect(bellX - r, bellY - r, bellX + r, bellY + r), from, Math.Min(sweep, 70 - from))), 0xFFF5E6B8, 7, SKStrokeCap.Butt);
                from += sweep + a.Between(4, 14);
            }
        }
        foreach (var (y0, sag) in new[] { (20f, 80f), (60f, 110f) })
        {
            var start = new SKPoint(-10, y0);
            // A quadratic curve dips only half as far as its control point, so sag is doubled.
            // With y0 = 20 and sag = 80 the middle of the rope is at 102.5.
            var control = new SKPoint(a.W / 2, y0 + sag * 2);
            var end = new SKPoint(a.W + 10, y0 + 10);
            a.Outline(Shapes.Build(path =>
            {
                path.MoveTo(start);
                path.QuadTo(control, end);
            }), 0xFF1A1A1A, 3);
            for (var t = 0.04f; t < 0.98f; t += 0.075f)
            {
                var u = 1 - t;
                // The same quadratic curve as the rope, worked out at t, so each flag hangs
                // exactly on it. Both must use the same three points.
                var at = new SKPoint(u * u * start.X + 2 * u * t * control.X + t * t * end.X, u * u * start.Y + 2 * u * t * control.Y + t * t * end.Y);
                a.Shape(Shapes.Polygon(new(at.X - 18, at.Y), new(at.X + 18, at.Y), new(at.X + a.Between(-4, 4), at.Y + a.Between(40, 56))), a.Pick<SKColor>([0xFFD8202E, 0xFFF2C230, 0xFFF8F4E8, 0xFF1C2F7A]), 0xFF1A1A1A, 3);
            }
        }
        const uint brass = 0xFFE7B53C, brassEdge = 0xFF4A3305;
        // The trumpet is drawn level and then turned as a whole, banner and tassels included. The
        // pivot is the centre of the sound rings, so the bell stays in the middle of them.
        a.Turned(bellX, bellY, -12, () =>
        {
            // The tube runs 10 into the flare, which is painted over it and hides the joint.
            a.Shape(Shapes.Rect(30, bellY - 11, bellX - 80, bellY + 11), brass, brassEdge, 5);
            a.Shape(Shapes.Build(path =>
            {
                path.MoveTo(bellX - 90, bellY - 11);
                path.QuadTo(bellX - 20, bellY - 14, bellX + 10, bellY - 80);
                path.LineTo(bellX + 10, bellY + 80);
                path.QuadTo(bellX - 20, bellY + 14, bellX - 90, bellY + 11);
                path.Close();
            }), brass, brassEdge, 6);
            // The mouth is as tall as the open end of the flare, 80 either way, and covers its
            // straight edge.
            a.Shape(Shapes.Oval(bellX + 10, bellY, 22, 80), 0xFFFFE08A, brassEdge, 6);
            a.Shape(Shapes.Oval(bellX + 12, bellY, 10, 52), 0xFF6A4A0A);
            foreach (var x in new[] { 90f, 200f, 330f })
            {
                a.Shape(Shapes.Rect(x, bellY - 17, x + 16, bellY + 17), 0xFFFFE08A, brassEdge, 4);
            }
            a.Shape(Shapes.Rect(14, bellY - 18, 34, bellY + 18), brass, brassEdge, 4);
            // The notch at 200 between tails at 260 gives the swallowtail; the tassels below hang
            // from those two tail points.
            SKPoint[] banner = [new(120, bellY + 10), new(320, bellY + 10), new(320, bellY + 260), new(220, bellY + 200), new(120, bellY + 260)];
            a.Shape(Shapes.Polygon(banner), 0xFF1C2F7A, 0xFFE7B53C, 8);
            a.Shape(Shapes.Star(220, bellY + 100, 8, 64, 28), 0xFFF2C230, 0xFF4A3305, 4);
            a.Shape(Shapes.Polygon(new(130, bellY + 30), new(310, bellY + 30), new(220, bellY + 60)), 0xFFD8202E, 0xFF4A3305, 3);
            foreach (var x in new[] { 120f, 320f })
            {
                a.Line(x, bellY + 260, x, bellY + 300, 0xFFE7B53C, 6);
                a.Shape(Shapes.Oval(x, bellY + 310, 10, 16), 0xFFE7B53C, brassEdge, 3);
            }
        });
    }
}
