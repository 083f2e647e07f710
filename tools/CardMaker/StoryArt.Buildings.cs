/*
 * Paints a watchtower, a gateway and a gallows, each onto the Art it is handed and mostly in fixed
 * coordinates, with chance left to the spacing and wear of the parts. Later drawing covers
 * earlier, so many joints are hidden by order alone: beams start behind the lantern room, and
 * posts end under a deck. Masonry fills whole rectangles and is trimmed by a clip or by what is
 * drawn over it. Ivy, Timber and Crow are helpers that add one stem, beam or bird per call. The
 * gateway clips the canvas directly, so its Save and Restore must stay paired.
 */
using SkiaSharp;

namespace Tavik.CardMaker;

internal static partial class StoryArt
{
    /// <summary>A stone tower on a crag at night, its lit lantern room crenellated, two beams sweeping the sky.</summary>
    private static void Watchtower(Art a)
    {
        a.Sky(0xFF0E1632, 0xFF273A66, 0xFF56699A);
        Stars(a, 80, 0, 480, 0xFFE8EEFF);
        foreach (var (angle, spread) in new[] { (-62f, 9f), (58f, 11f) })
        {
            var from = new SKPoint(323, 240);
            // Each beam is a triangle from the lantern, its angles clockwise from straight up: -62
            // with a spread of 9 covers -71 to -53. The alpha of 150 lets the sky and stars show
            // through, and the room drawn later hides the point.
            a.Shape(Shapes.Polygon(from, Shapes.Polar(from.X, from.Y, 700, angle - spread), Shapes.Polar(from.X, from.Y, 700, angle + spread)), new SKColor(0xFF, 0xE0, 0x80, 150));
        }
        // The points go round the outline in order, from the bottom left corner along the ridge to
        // the bottom right. Out of order the crag would cross itself.
        a.Shape(Shapes.Polygon([new(0, a.H + 5), .. Zigzag(a, new(-10, 640), new(a.W + 10, 600), 12, 40), new(a.W, a.H + 5)]), 0xFF2A2C34, 0xFF0C0C10, 5);
        for (var i = 0; i < 14; i++)
        {
            var x = a.Between(0, a.W);
            var y = a.Between(650, a.H);
            a.Outline(Shapes.Polyline(new(x, y), new(x + a.Between(-24, 24), y + a.Between(10, 30)), new(x + a.Between(-30, 30), y + a.Between(34, 60))), 0xFF0C0C10, 3);
        }
        SKPoint[] body = [new(240, 690), new(406, 690), new(382, 300), new(264, 300)];
        // The masonry's rectangle overshoots the tapering body on every side and is cut to it, so
        // stones run right up to the slanted edges. The outline has to follow, or the stones would
        // cover its inner half.
        a.Inside(Shapes.Polygon(body), () => Masonry(a, new SKRect(230, 296, 416, 700), 26, 34, 60, 0xFF35322E, [0xFF8D8A86, 0xFF9E9A92, 0xFF7A7670, 0xFFA8A296]));
        a.Outline(Shapes.Polygon(body), 0xFF121010, 6);
        foreach (var y in new[] { 380f, 500f })
        {
            a.Shape(Shapes.Rect(316, y, 330, y + 50), 0xFF0A0A0C);
        }
        a.Shape(Shapes.Build(path =>
        {
            path.MoveTo(296, 690);
            path.LineTo(296, 630);
            // The arc starts at the left of its oval, (296, 630), exactly where the line before it
            // ended, and sweeps over the top to (350, 630). Changing the jambs means changing this
            // rectangle as well, or the arch no longer meets them.
            path.ArcTo(new SKRect(296, 603, 350, 657), 180, 180, false);
            path.LineTo(350, 690);
            path.Close();
        }), 0xFF1C1410, 0xFF0A0806, 4);
        for (var k = 0; k < 7; k++)
        {
            var x = 238 + k * 28.3f;
            a.Shape(Shapes.Polygon(new(x, 300), new(x + 24, 300), new(x + 12, 322)), 0xFF6E6A64, 0xFF121010, 3);
        }
        a.Shape(Shapes.Rect(226, 190, 420, 300), 0xFF8A857C, 0xFF121010, 6);
        a.Shape(Shapes.Build(path =>
        {
            path.MoveTo(272, 290);
            path.LineTo(272, 236);
            path.ArcTo(new SKRect(272, 196, 374, 276), 180, 180, false);
            path.LineTo(374, 290);
            path.Close();
        }), 0xFFFFD65A, 0xFF121010, 5);
        a.Dot(323, 250, 22, 0xFFFFF8D8);
        // The bars fall at 290, 311, 332 and 353, after the lamp so that they cross in front of
        // its glow.
        for (var x = 290f; x < 370; x += 21)
        {
            a.Line(x, 210, x, 290, 0xFF1A1410, 4, SKStrokeCap.Butt);
        }
        for (var k = 0; k < 5; k++)
        {
            // Merlons 26 wide at steps of 42 leave gaps of 16, and the fifth ends at 420, flush
            // with the room. The ledge drawn next covers their feet.
            var x = 226 + k * 42f;
            a.Shape(Shapes.Rect(x, 152, x + 26, 192), 0xFF8A857C, 0xFF121010, 5);
        }
        a.Shape(Shapes.Rect(220, 186, 426, 200), 0xFF6E6A64, 0xFF121010, 4);
        a.Line(323, 152, 323, 60, 0xFF121010, 6);
        a.Shape(Shapes.Polygon(new(326, 62), new(420, 84), new(390, 96), new(420, 108), new(326, 116)), 0xFFD22A2A, 0xFF3A0A0A, 4);
    }

    /// <summary>A great arched gate in a stone wall, its portcullis half raised on a sunlit road beyond.</summary>
    private static void Gateway(Art a)
    {
        Masonry(a, new SKRect(0, 0, a.W, a.H), 52, 70, 130, 0xFF1E2A2A, [0xFF5E7A7A, 0xFF6E8B88, 0xFF526C6E, 0xFF7A9692]);
        const float cx = 323, spring = 330, r = 150, floor = 700;
        // One path serves both as the clip for the view and as the line round the opening, so it
        // is kept here and disposed of at the end of the method.
        using var opening = Shapes.Build(path =>
        {
            path.MoveTo(cx - r, floor);
            path.LineTo(cx - r, spring);
            path.ArcTo(new SKRect(cx - r, spring - r, cx + r, spring + r), 180, 180, false);
            path.LineTo(cx + r, floor);
            path.Close();
        });
        // Everything up to the Restore is cut to the opening, which lets the sky, hills and bars
        // be drawn larger than it. The edge and the arch stones come after the Restore, since the
        // clip would cut them away.
        a.Canvas.Save();
        a.Canvas.ClipPath(opening, SKClipOperation.Intersect, true);
        a.Sky(0xFFFFF2C0, 0xFFF7C070, 0xFFE89A4A);
        a.Shape(Shapes.Polygon([new(cx - r, floor), .. Zigzag(a, new(cx - r, 470), new(cx + r, 450), 6, 26), new(cx + r, floor)]), 0xFF7A9A5A, 0xFF2A3A1A, 3);
        a.Shape(Shapes.Polygon(new(cx - 8, 468), new(cx + 8, 468), new(cx + 110, floor), new(cx - 110, floor)), 0xFFD8B07A, 0xFF5A4020, 3);
        for (var i = 0; i < 24; i++)
        {
            // A single value stands for nearness, so that stones lower on the road are larger and
            // more widely spread. At t = 0.5 a stone lies at y = 585, up to 58 from the middle,
            // with radii 7.5 and 4.5.
            var t = a.Between(0.05f, 1);
            var y = 470 + (floor - 470) * t;
            var x = cx + a.Between(-1, 1) * (8 + 100 * t);
            a.Shape(Shapes.Oval(x, y, 3 + 9 * t, 2 + 5 * t), 0xFFA8845A);
        }
        // The portcullis, old and uneven: bars at their own spacing and length, one bent.
        for (var x = cx - r + a.Between(10, 24); x < cx + r; x += a.Between(28, 50))
        {
            var bottom = a.Between(380, 450);
            // Roughly one bar in five leans; the spike below takes the same lean so that it stays
            // on the bar's end.
            var lean = a.Random.Next(5) == 0 ? a.Between(-18, 18) : 0;
            a.Line(x, 150, x + lean, bottom, 0xFF141A1A, a.Between(8, 13), SKStrokeCap.Butt);
            a.Shape(Shapes.Polygon(new(x + lean - 9, bottom - 2), new(x + lean + 9, bottom - 2), new(x + lean, bottom + a.Between(22, 40))), 0xFF141A1A);
        }
        foreach (var y in new[] { 250f, 320f, 380f })
        {
            a.Line(cx - r, y + a.Between(-8, 8), cx + r, y + a.Between(-8, 8), 0xFF141A1A, a.Between(7, 11), SKStrokeCap.Butt);
        }
        a.Canvas.Restore();
        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = 0xFF0E1414 })
        {
            a.Canvas.DrawPath(opening, edge);
        }
        // Voussoirs round the arch, the keystone proud at the top.
        const int stones = 11;
        for (var k = 0; k < stones; k++)
        {
            // Eleven stones share the half circle from -90 on the left to 90 on the right, about
            // 16.4 degrees each, less 1.2 at either end for the joint. The keystone, k = 5, spans
            // about -7 to 7. The count must stay odd for it to sit in the middle.
            var from = -90 + 180f * k / stones + 1.2f;
            var to = -90 + 180f * (k + 1) / stones - 1.2f;
            var outer = k == stones / 2 ? r + 80 : r + 56;
            a.Shape(Shapes.Polygon(Shapes.Polar(cx, spring, r + 4, from), Shapes.Polar(cx, spring, outer, from), Shapes.Polar(cx, spring, outer, to), Shapes.Polar(cx, spring, r + 4, to)), k == stones / 2 ? 0xFFC8D4C8 : 0xFFA8B8B0, 0xFF0E1414, 4);
        }
        a.Shape(Shapes.Star(cx, spring - r - 42, 4, 20, 8), 0xFF3A4A4A);
        foreach (var side in new[] { -1, 1 })
        {
            for (var k = 0; k < 7; k++)
            {
                var top = spring + k * 53f - 10;
                var depth = k % 2 == 0 ? 70 : 44;
                var inner = cx + side * (r + 4);
                var outer = cx + side * (r + 4 + depth);
                // On the left side the outer edge has the smaller x, for example 99 against 169,
                // so Min and Max put the rectangle's sides in order.
                a.Shape(Shapes.Rect(Math.Min(inner, outer), top, Math.Max(inner, outer), top + 49), 0xFFA8B8B0, 0xFF0E1414, 4);
            }
        }
        for (var k = 0; k < 3; k++)
        {
            var y = floor + k * 14f;
            // Each step lies 14 lower and reaches 40 further out on both sides than the one above.
            a.Shape(Shapes.Rect(cx - r - 30 - k * 40, y, cx + r + 30 + k * 40, y + 14), 0xFF8A9A94, 0xFF0E1414, 3);
        }
        // The ivy is last so that it grows over the stones, and both stems begin 10 outside the
        // picture to hide their cut ends.
        Ivy(a, [new(-10, 60), new(120, 120), new(60, 260), new(150, 420), new(40, 560)]);
        Ivy(a, [new(a.W + 10, 200), new(560, 160), new(600, 40)]);
    }

    /// <summary>An ivy stem through the points, leaves of their own size and turn along it.</summary>
    private static void Ivy(Art a, SKPoint[] through)
    {
        // The array needs at least one point. The stem passes through all of them, and only the
        // control points between, up to 40 off the midpoint each way, are left to chance.
        using var stem = Shapes.Build(path =>
        {
            path.MoveTo(through[0]);
            for (var k = 1; k < through.Length; k++)
            {
                var from = through[k - 1];
                var to = through[k];
                path.QuadTo(new SKPoint((from.X + to.X) / 2 + a.Between(-40, 40), (from.Y + to.Y) / 2 + a.Between(-40, 40)), to);
            }
        });
        using (var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = 0xFF2A3A14 })
        {
            a.Canvas.DrawPath(stem, paint);
        }
        using var measure = new SKPathMeasure(stem);
        // Leaves are spaced by distance along the curve, not by the points given, so a long
        // stretch gets more of them.
        for (var d = 10f; d < measure.Length; d += a.Between(16, 34))
        {
            if (!measure.GetPosition(d, out var at))
            {
                continue;
            }
            var size = a.Between(14, 26);
            var x = at.X + a.Between(-10, 10);
            var y = at.Y + a.Between(-10, 10);
            // The leaf is drawn upright and turned about (x, y), near its base. At size 20 its tip
            // is 24 above that point and its lobes reach 20 to either side.
            a.Turned(x, y, a.Between(0, 360), () => a.Shape(Shapes.Polygon(new(x, y + size * 0.2f), new(x - size, y - size * 0.4f), new(x - size * 0.3f, y - size * 0.5f), new(x, y - size * 1.2f), new(x + size * 0.3f, y - size * 0.5f), new(x + size, y - size * 0.4f)), a.Pick<SKColor>([0xFF3E7A2A, 0xFF2E6222, 0xFF5A9A3A]), 0xFF14220A, 3));
        }
    }

    /// <summary>A gallows on a bare hill under a grey sky, crows along its beam, its noose hanging.</summary>
    private static void Gallows(Art a)
    {
        a.Sky(0xFF4E535C, 0xFF7E838C, 0xFFB6B2A6);
        for (var i = 0; i < 46; i++)
        {
            // Streaks may start 100 left of the picture, so that some run in from its edge.
            var x = a.Between(-100, a.W);
            var y = a.Between(10, 460);
            var length = a.Between(80, 260);
            a.Line(x, y, x + length, y + a.Between(-8, 8), a.Pick<SKColor>([0xFF9A9EA6, 0xFF5E626A, 0xFFC8C8C2, 0xFF6E727A]), a.Between(5, 16));
        }
        a.Shape(Shapes.Build(path =>
        {
            path.MoveTo(-10, a.H + 5);
            path.LineTo(-10, 640);
            path.QuadTo(200, 560, 360, 600);
            // The control points on both sides of (360, 600) lie (160, 40) away in opposite
            // directions, which joins the two curves without a corner.
            path.QuadTo(520, 640, a.W + 10, 610);
            path.LineTo(a.W + 10, a.H + 5);
            path.Close();
        }), 0xFF3A3D2A, 0xFF16170E, 5);
        for (var i = 0; i < 160; i++)
        {
            var x = a.Between(0, a.W);
            var y = a.Between(620, a.H);
            a.Line(x, y, x + a.Between(-8, 8), y - a.Between(10, 26), a.Random.Next(2) == 0 ? 0xFF6A6E46 : 0xFF23251A, 2.5f);
        }
        const uint wood = 0xFF2E231A, woodEdge = 0xFF0E0A06;
        foreach (var x in new[] { 120f, 250f, 400f, 520f })
        {
            Timber(a, x, 560, x + 22, 660, wood, woodEdge);
        }
        Timber(a, 150, 100, 194, 560, wood, woodEdge);
        Timber(a, 120, 100, 480, 144, wood, woodEdge);
        a.Shape(Shapes.Polygon(new(194, 280), new(194, 316), new(330, 144), new(290, 144)), wood, woodEdge, 5);
        // The deck follows the legs and the post because it covers the ends they have at y = 560.
        Timber(a, 96, 540, 556, 574, 0xFF4A3A2A, woodEdge);
        for (var x = 120f; x < 556; x += a.Between(26, 40))
        {
            a.Line(x, 540, x, 574, woodEdge, 3);
        }
        for (var k = 0; k < 5; k++)
        {
            // The steps go down to the left from the deck's end at 96: the first starts at x = 78,
            // y = 560 and the fifth at x = 6, y = 648.
            var x = 96 - (k + 1) * 18f;
            var y = 560 + k * 22f;
            a.Shape(Shapes.Rect(x, y, x + 40, y + 10), 0xFF4A3A2A, woodEdge, 3);
        }
        // The rope hangs from the beam's underside at 144 and ends at 320, the top of the noose's
        // oval. Moving the noose means moving both, and the turns of the knot between them.
        a.Line(426, 144, 426, 320, 0xFFD8C49A, 8, SKStrokeCap.Butt);
        for (var y = 286f; y < 320; y += 9)
        {
            a.Line(416, y, 436, y + 4, 0xFF8A7650, 4);
        }
        a.Outline(Shapes.Oval(426, 360, 26, 40), 0xFFD8C49A, 8);
        foreach (var x in new[] { 250f, 345f, 462f })
        {
            // The foot at 100 is the beam's top edge, and a shift of up to 12 keeps each crow
            // between the beam's ends at 120 and 480.
            Crow(a, x + a.Between(-12, 12), 100, a.Random.Next(2) == 0 ? -1 : 1);
        }
        for (var i = 0; i < 3; i++)
        {
            var x = a.Between(260, 600);
            var y = a.Between(200, 420);
            var span = a.Between(20, 34);
            a.Outline(Shapes.Polyline(new(x - span, y - span * 0.2f), new(x - span * 0.35f, y - span * 0.35f), new(x, y + span * 0.15f), new(x + span * 0.35f, y - span * 0.35f), new(x + span, y - span * 0.2f)), 0xFF101012, 6);
        }
    }

    /// <summary>A beam of wood with its grain.</summary>
    private static void Timber(Art a, float left, float top, float right, float bottom, SKColor wood, SKColor edge)
    {
        a.Shape(Shapes.Rect(left, top, right, bottom), wood, edge, 5);
        // The grain follows the longer side; a square beam counts as lying flat. Keeping to the
        // middle 0.2 to 0.8 holds the lines off the edges, 8.8 to 35.2 in on a post 44 wide.
        var upright = bottom - top > right - left;
        for (var k = 0; k < 3; k++)
        {
            if (upright)
            {
                var x = left + (right - left) * a.Between(0.2f, 0.8f);
                a.Line(x, top + a.Between(10, 60), x + a.Between(-4, 4), bottom - a.Between(10, 60), 0xFF5E4A36, 2.5f);
            }
            else
            {
                var y = top + (bottom - top) * a.Between(0.2f, 0.8f);
                a.Line(left + a.Between(10, 60), y, right - a.Between(10, 60), y + a.Between(-4, 4), 0xFF5E4A36, 2.5f);
            }
        }
    }

    /// <summary>A crow perched at (x, foot), facing left or right.</summary>
    private static void Crow(Art a, float x, float foot, int facing)
    {
        // Multiplying the sideways offsets by 1 or -1 mirrors the bird, so facing must be one of
        // those two. At x = 250 facing left, the beak's tip is at 192 and the tail ends at 312.
        // The legs are symmetrical and need no mirroring.
        var f = (float)facing;
        a.Shape(Shapes.Oval(x, foot - 26, 30, 20), 0xFF0C0C0E);
        a.Dot(x + f * 26, foot - 44, 14, 0xFF0C0C0E);
        a.Shape(Shapes.Polygon(new(x + f * 36, foot - 50), new(x + f * 58, foot - 42), new(x + f * 36, foot - 38)), 0xFF2A2A2A);
        a.Shape(Shapes.Polygon(new(x - f * 20, foot - 32), new(x - f * 62, foot - 12), new(x - f * 56, foot - 2), new(x - f * 14, foot - 18)), 0xFF0C0C0E);
        a.Dot(x + f * 30, foot - 47, 3, 0xFFE8E8E8);
        a.Line(x - 6, foot - 8, x - 8, foot, 0xFF0C0C0E, 3);
        a.Line(x + 6, foot - 8, x + 8, foot, 0xFF0C0C0E, 3);
    }
}
