/*
 * Paints four of the story pictures: a crown, a coin, a book and a mask. StoryArt.Faces lists
 * their methods as entries 9 to 12, and StoryFace.Draw passes the chosen one to Frame.Draw as a
 * callback that receives the Art to paint on. Each method works from back to front, ground first,
 * then motif, then small details, so moving a statement changes what covers what. Motifs stand at
 * fixed coordinates about the upright axis x = 323, while the grounds scatter random shapes over
 * a.W and a.H. Nothing is kept between calls.
 */
using SkiaSharp;

namespace Tavik.CardMaker;

internal static partial class StoryArt
{
    /// <summary>A jewelled five-pointed crown on a tasselled cushion, on a purple ground strewn with stars.</summary>
    private static void Crown(Art a)
    {
        a.Sky(0xFF260C38, 0xFF47195F, 0xFF2F0F45);
        for (var i = 0; i < 110; i++)
        {
            var x = a.Between(0, a.W);
            var y = a.Between(0, a.H);
            var size = a.Between(6, 18);
            a.Shape(Shapes.Star(x, y, a.Random.Next(2) == 0 ? 4 : 6, size, size * 0.35f, a.Between(0, 60)), a.Pick<SKColor>([0xFF6A3590, 0xFF7E45A6, 0xFF5A2A7E]));
        }
        const uint gold = 0xFFEAB424, goldEdge = 0xFF4E3204;
        a.Shape(Shapes.Build(path => path.AddRoundRect(new SKRect(90, 560, 556, 680), 50, 50, SKPathDirection.Clockwise)), 0xFFB3162C, 0xFF3A0610, 6);
        // Nine creases 51 apart, starting at x = 120 to 528 and each leaning 20 to the right, so
        // they spread over the cushion's 90 to 556.
        for (var k = 0; k < 9; k++)
        {
            a.Line(120 + k * 51, 580, 140 + k * 51, 660, 0xFF8A0E20, 4);
        }
        foreach (var x in new[] { 110f, 536f })
        {
            a.Shape(Shapes.Polygon(new(x, 660), new(x - 18, 730), new(x + 18, 730)), gold, goldEdge, 4);
        }
        // Heights of the five points from left to right; a smaller y is higher, so the middle one
        // is tallest. The outline and the balls on the points both read this array, so a changed
        // height moves both.
        float[] tips = [280, 200, 120, 200, 280];
        var outline = new List<SKPoint> { new(120, 560), new(120, 420) };
        // Walks the upper edge from left to right, putting a notch at y = 400 before every point
        // but the first. For k = 1 that gives a notch at x = 171.5 and a point at 221.5. The last
        // point falls on 120 + 4 * 101.5 = 526, which must agree with the right wall added below.
        for (var k = 0; k < 5; k++)
        {
            var x = 120 + k * 101.5f;
            if (k > 0)
            {
                outline.Add(new(x - 50, 400));
            }
            outline.Add(new(x, tips[k]));
        }
        outline.Add(new(526, 420));
        outline.Add(new(526, 560));
        a.Shape(Shapes.Polygon([.. outline]), gold, goldEdge, 7);
        // The strokes start at x = 110 and y = 100, outside the crown and across its notches, so
        // they rely on the outline given to Inside to stay on the gold.
        a.Inside(Shapes.Polygon([.. outline]), () =>
        {
            for (var x = 110f; x < 540; x += 14)
            {
                a.Line(x, 100, x + a.Between(-4, 4), 560, 0xFFC48A12, 3);
            }
        });
        // The band comes after the strokes so that it hides their lower ends, and it juts out 10
        // beyond the crown on both sides.
        a.Shape(Shapes.Rect(110, 470, 536, 560), 0xFFF4C53A, goldEdge, 6);
        for (var k = 0; k < 5; k++)
        {
            // Must stay the same formula as in the outline loop, or the balls leave their points.
            // A ball's centre is 16 above the tip and its radius is 20, so it overlaps the gold by
            // 4.
            var x = 120 + k * 101.5f;
            a.Shape(Shapes.Circle(x, tips[k] - 16, 20), 0xFFFFF0B0, goldEdge, 5);
        }
        // The cross's foot ends at y = 104, the centre of the middle ball (120 - 16), so it has to
        // be drawn after the balls to stand on top of it.
        a.Shape(Shapes.Rect(316, 60, 330, 104), gold, goldEdge, 4);
        a.Shape(Shapes.Rect(302, 74, 344, 88), gold, goldEdge, 4);
        for (var k = 0; k < 5; k++)
        {
            // Jewels have their own pitch: 152, 237.5, 323, 408.5 and 494, evenly about the axis.
            // The remainder of k by 3 gives circle, blue star, square, circle, blue star, all
            // centred on y = 515, the middle of the band.
            var x = 152 + k * 85.5f;
            switch (k % 3)
            {
                case 0:
                    a.Shape(Shapes.Circle(x, 515, 26), 0xFFD01A2E, 0xFF3A0610, 5);
                    break;
                case 1:
                    a.Shape(Shapes.Star(x, 515, 2, 34, 22), 0xFF2A62D8, 0xFF0A1A44, 5);
                    break;
                default:
                    a.Shape(Shapes.Rect(x - 22, 495, x + 22, 535), 0xFF1F9A5A, 0xFF06301A, 5);
                    break;
            }
            a.Dot(x - 7, 506, 5, 0xFFFFFFFF);
        }
        for (var k = 0; k < 4; k++)
        {
            // Sits under the four notches. With a radius of 26 about y = 438 the stud reaches from
            // 412 to 464 at most, between the notch at 400 and the band at 470.
            var x = 171 + k * 101.5f;
            a.Shape(Shapes.Star(x, 438, 2, 26, 13), 0xFFFFF0B0, goldEdge, 3);
        }
    }

    /// <summary>A great coin struck with a three-towered castle and a lettered rim, two more tumbling below, a hoard behind.</summary>
    private static void Coin(Art a)
    {
        a.Sky(0xFF0F3827, 0xFF0A261B);
        for (var i = 0; i < 40; i++)
        {
            // Centres may lie 30 outside the picture, so the hoard runs off its edges instead of
            // stopping short of them.
            var x = a.Between(-30, a.W + 30);
            var y = a.Between(-30, a.H + 30);
            var r = a.Between(24, 52);
            a.Turned(x, y, a.Between(0, 180), () =>
            {
                var squash = a.Between(0.35f, 1);
                // The darker oval, lower by 0.12 of the radius, shows as the coin's thickness.
                // Both ovals need the same squash, or the edge would not follow the face.
                a.Shape(Shapes.Oval(x, y + r * 0.12f, r, r * squash), 0xFF5E4810, 0xFF1A1204, 3);
                a.Shape(Shapes.Oval(x, y, r, r * squash), 0xFF9C7A22, 0xFF1A1204, 3);
                a.Outline(Shapes.Oval(x, y, r * 0.7f, r * squash * 0.7f), 0xFF6A5216, 3);
            });
        }
        SmallCoin(a, 160, 640, 92, -20);
        SmallCoin(a, 500, 620, 110, 15);
        const float cx = 323, cy = 350;
        const uint edge = 0xFF4A3404, relief = 0xFFFFDE6E;
        // From the rim inwards: disc 250, ring 212, field 200. The legend's radius of 231 is
        // midway between ring and rim, and its marks reach 11 to either side, so they span 220 to
        // 242 and touch neither.
        a.Shape(Shapes.Circle(cx, cy, 250), 0xFFF0C23B, edge, 6);
        a.Ring(cx, cy, 212, 0xFF7A5608, 9);
        a.Dot(cx, cy, 200, 0xFFE4AE2A);
        // The rim's legend: marks of four kinds at uneven steps, so no two stretches of it look alike.
        for (var angle = 0f; angle < 352;)
        {
            var at = Shapes.Polar(cx, cy, 231, angle);
            var kind = a.Random.Next(4);
            var turn = angle;
            a.Turned(at.X, at.Y, turn, () =>
            {
                switch (kind)
                {
                    case 0:
                        a.Shape(Shapes.Rect(at.X - 3, at.Y - 11, at.X + 3, at.Y + 11), 0xFF7A5608);
                        break;
                    case 1:
                        a.Shape(Shapes.Polygon(new(at.X - 8, at.Y + 10), new(at.X, at.Y - 11), new(at.X + 8, at.Y + 10)), 0xFF7A5608);
                        break;
                    case 2:
                        a.Dot(at.X, at.Y, 6, 0xFF7A5608);
                        break;
                    default:
                        a.Shape(Shapes.Rect(at.X - 7, at.Y - 11, at.X - 2, at.Y + 11), 0xFF7A5608);
                        a.Shape(Shapes.Rect(at.X + 2, at.Y - 3, at.X + 9, at.Y + 11), 0xFF7A5608);
                        break;
                }
            });
            // Steps of 8 to 17 degrees give 21 to 44 marks. Stopping at 352 leaves at least the
            // smallest step, 8 degrees or about 32 pixels of arc, between the last mark and the
            // first.
            angle += a.Between(8, 17);
        }
        (float Left, float Top, float Right, int Merlons)[] towers = [(cx - 120, cy - 70, cx - 64, 3), (cx - 32, cy - 140, cx + 32, 3), (cx + 64, cy - 40, cx + 112, 2)];
        foreach (var (left, top, right, merlons) in towers)
        {
            a.Shape(Shapes.Rect(left, top, right, cy + 20), relief, edge, 6);
            // Merlons and the gaps between them share one width, with a merlon flush at both ends,
            // so m merlons need 2m - 1 parts. The first tower is 56 wide with 3 merlons: 56 / 5 =
            // 11.2. The last is 48 wide with 2: 48 / 3 = 16.
            var step = (right - left) / (merlons * 2 - 1);
            for (var k = 0; k < merlons; k++)
            {
                a.Shape(Shapes.Rect(left + k * 2 * step, top - 22, left + k * 2 * step + step, top + 2), relief, edge, 5);
            }
            a.Shape(Shapes.Rect((left + right) / 2 - 6, top + 18, (left + right) / 2 + 6, top + 40), edge);
        }
        // Drawn after the towers, whose feet go 10 below its top, so the wall hides their bottom
        // edges and they seem to rise from behind it.
        a.Shape(Shapes.Rect(cx - 140, cy + 10, cx + 140, cy + 110), relief, edge, 6);
        a.Shape(Shapes.Build(path =>
        {
            path.MoveTo(cx - 30, cy + 110);
            path.LineTo(cx - 30, cy + 60);
            // Half a turn from the left side over the top to the right. It begins exactly where
            // the previous line ended, at (cx - 30, cy + 60), so the doorway stays one closed
            // contour.
            path.ArcTo(new SKRect(cx - 30, cy + 30, cx + 30, cy + 90), 180, 180, false);
            path.LineTo(cx + 30, cy + 110);
            path.Close();
        }), 0xFF7A5608, edge, 5);
        a.Shape(Shapes.Rect(cx - 108, cy + 44, cx - 84, cy + 72), edge);
        a.Shape(Shapes.Rect(cx + 80, cy + 36, cx + 100, cy + 56), edge);
        a.Shape(Shapes.Star(cx + 128, cy - 118, 5, 30, 12), relief, edge, 4);
        // The bite's centre is about 17 from the moon's and its radius is 26, so it reaches past
        // the moon's radius of 30 and leaves an open crescent rather than a hole. Op makes a new
        // path, so the two circles can be disposed here.
        using (var moon = Shapes.Circle(cx - 146, cy - 120, 30))
        using (var bite = Shapes.Circle(cx - 132, cy - 130, 26))
        {
            a.Shape(moon.Op(bite, SKPathOp.Difference)!, relief, edge, 4);
        }
        for (var k = 0; k < 2; k++)
        {
            var y = cy + 130 + k * 20;
            a.Outline(Shapes.Build(path =>
            {
                path.MoveTo(cx - 130 + k * 20, y);
                // Each pass adds a whole wave of 40, a crest and a trough, so the last one
                // overshoots the limit. The upper row ends at cx + 150 and the lower at cx + 130;
                // both ends are about 198.5 from the centre, just within the field's 200.
                for (var x = cx - 130 + k * 20; x < cx + 130 - k * 20; x += 40)
                {
                    path.QuadTo(x + 10, y - 10, x + 20, y);
                    path.QuadTo(x + 30, y + 10, x + 40, y);
                }
            }), 0xFF7A5608, 5);
        }
    }

    /// <summary>A coin lying tilted: its edge beneath, its face squashed into an ellipse.</summary>
    private static void SmallCoin(Art a, float x, float y, float r, float turn) => a.Turned(x, y, turn, () =>
    {
        a.Shape(Shapes.Oval(x, y + 16, r, r * 0.5f), 0xFF8A6410, 0xFF2A1C04, 4);
        // Fills the side between the face and the lower oval. It has no edge colour and covers the
        // upper part of the oval's outline, so the side reads as one surface.
        a.Shape(Shapes.Rect(x - r, y, x + r, y + 16), 0xFF8A6410);
        a.Canvas.Save();
        // Squashes face, ring, star and their line widths together about the coin's own centre.
        // The factor must match the r * 0.5f of the lower oval; Save and Restore keep it from
        // anything drawn later.
        a.Canvas.Scale(1, 0.5f, x, y);
        a.Shape(Shapes.Circle(x, y, r), 0xFFF0C23B, 0xFF4A3404, 6);
        a.Ring(x, y, r * 0.8f, 0xFF7A5608, 7);
        a.Shape(Shapes.Star(x, y, 5, r * 0.55f, r * 0.22f, turn * 3), 0xFFFFDE6E, 0xFF5C4006, 5);
        a.Canvas.Restore();
    });

    /// <summary>An open book with a red initial and a drawn sigil, its ribbon hanging, before shelves of spines.</summary>
    private static void Tome(Art a)
    {
        a.Sky(0xFF2A1A10, 0xFF1C120A);
        SKColor[] bindings = [0xFF7A1E22, 0xFF1E3A6A, 0xFF2E5A32, 0xFFB0822A, 0xFF5A3A22, 0xFF4A4A5A, 0xFF8A4A1E, 0xFF3A1E4A];
        for (var shelf = 0; shelf < 3; shelf++)
        {
            var floor = 240 + shelf * 250f;
            for (var x = 0f; x < a.W;)
            {
                var width = a.Between(20, 54);
                // Books stand 161 to 223 high and shelves are 250 apart with boards 16 thick, so
                // even the tallest clears the board above by about 11.
                var top = floor - 230 * a.Between(0.7f, 0.97f);
                var colour = a.Pick(bindings);
                a.Shape(Shapes.Rect(x + 1, top, x + width - 1, floor), colour, 0xFF0C0804, 3);
                // The limit is drawn anew at each test: the first band always appears, the second
                // follows with a chance of 2 in 3, and a third after that with 1 in 3.
                for (var band = 0; band < a.Random.Next(1, 4); band++)
                {
                    var y = top + 16 + band * a.Between(14, 24);
                    a.Shape(Shapes.Rect(x + 3, y, x + width - 3, y + 5), 0xFFE2BE5A);
                }
                if (a.Random.Next(2) == 0)
                {
                    // The shortest book is 161 high, so top + 80 stays above floor - 50 and the
                    // range keeps its order. Much shorter books, under 130, would turn it round.
                    var y = a.Between(top + 80, floor - 50);
                    a.Shape(Shapes.Rect(x + width * 0.25f, y, x + width * 0.75f, y + 30), 0xFFEEDFB8);
                }
                x += width;
            }
            a.Shape(Shapes.Rect(0, floor, a.W, floor + 16), 0xFF4A2E18, 0xFF0C0804, 3);
        }
        a.Shape(Shapes.Polygon(new(323, 305), new(40, 262), new(32, 636), new(323, 672), new(614, 636), new(606, 262)), 0xFF5E1818, 0xFF1A0606, 6);
        foreach (var side in new[] { -1, 1 })
        {
            // One set of offsets serves both pages, mirrored by side; the outer corners are higher
            // than the spine, which gives the open book its V shape.
            var page = new SKPoint[] { new(323, 300), new(323 + side * 260, 250), new(323 + side * 262, 610), new(323, 650) };
            a.Shape(Shapes.Polygon(page), 0xFFF6ECD2, 0xFF3A2414, 5);
            for (var k = 1; k <= 3; k++)
            {
                a.Line(323 + side * 262, 610 + k * 6, 323, 650 + k * 6, 0xFFD8C8A2, 3);
            }
        }
        for (var y = 320f; y < 600; y += 22)
        {
            foreach (var side in new[] { -1, 1 })
            {
                var start = side < 0 ? 80f : 348f;
                var end = side < 0 ? 298f : 566f;
                // The five rows from 320 to 408 start at 160 to leave room for the red initial,
                // which fills 80 to 146 across and 316 to 392 down.
                if (side < 0 && y < 410)
                {
                    start = 160;
                }
                // Leaves out the rows from 364 to 518, because the sigil's ring of radius 68 about
                // y = 440 takes up 372 to 508.
                if (side > 0 && y is > 360 and < 520)
                {
                    continue;
                }
                var lift = (side < 0 ? 323 - start : end - 323) * 0.18f;
                for (var x = start; x < end;)
                {
                    // Cutting the last word to the space left makes each row end exactly at its
                    // margin. The gap of at least 7 keeps x moving even when that word is tiny.
                    var word = Math.Min(a.Between(10, 44), end - x);
                    var tilt = side * 0.18f;
                    // Both side and x - 323 change sign across the spine, so their product lifts
                    // the text towards the outer edge on either page. The lift term is constant
                    // along a row, about 13 for a full one.
                    a.Line(x, y - (x - 323) * tilt * 0.3f - lift * 0.3f, x + word, y - (x + word - 323) * tilt * 0.3f - lift * 0.3f, 0xFF4A3828, 5, SKStrokeCap.Butt);
                    x += word + a.Between(7, 13);
                }
            }
        }
        a.Shape(Shapes.Rect(80, 316, 146, 392), 0xFFB3162C, 0xFF3A0610, 4);
        a.Shape(Shapes.Star(113, 354, 5, 28, 11), 0xFFF6D06A);
        a.Ring(457, 440, 68, 0xFF7A1E22, 5);
        a.Outline(Shapes.Polygon(Shapes.RegularPoints(457, 440, 3, 68)), 0xFF7A1E22, 5);
        a.Outline(Shapes.Polygon(Shapes.RegularPoints(457, 440, 4, 48, 45)), 0xFF1E3A6A, 4);
        a.Dot(457, 440, 10, 0xFF1E3A6A);
        // Drawn last because it lies over the page and the cover, and its forked end hangs below
        // the cover's lowest point at 672.
        a.Shape(Shapes.Polygon(new(330, 300), new(352, 300), new(360, 720), new(346, 700), new(334, 722)), 0xFFC8142A, 0xFF3A0610, 3);
    }

    /// <summary>A half-white, half-black theatre mask with red-rimmed eyes and ribbons, on harlequin diamonds.</summary>
    private static void Mask(Art a)
    {
        // Lattice points along two diagonals, each nudged off its place.
        const float width = 82, height = 116;
        const int span = 14;
        var lattice = new SKPoint[2 * span + 1, 2 * span + 1];
        for (var u = 0; u <= 2 * span; u++)
        {
            for (var v = 0; v <= 2 * span; v++)
            {
                // Centres the lattice on the picture: u = v = 14 gives its middle. A step in u
                // moves half a width right and half a height down, a step in v the same but left.
                // Each nudged point is stored once and shared by up to four diamonds, so they meet
                // without gaps.
                lattice[u, v] = new SKPoint(a.W / 2 + (u - v) * width / 2 + a.Between(-12, 12), (u + v - 2 * span) * height / 2 + a.H / 2 + a.Between(-14, 14));
            }
        }
        for (var u = 0; u < 2 * span; u++)
        {
            for (var v = 0; v < 2 * span; v++)
            {
                SKPoint[] diamond = [lattice[u, v], lattice[u + 1, v], lattice[u + 1, v + 1], lattice[u, v + 1]];
                var centre = new SKPoint(diamond.Average(p => p.X), diamond.Average(p => p.Y));
                // A corner lies at most 65 across and 86 down from its diamond's centre, nudges
                // included. One whose centre is a full 82 or 116 outside the picture therefore
                // cannot show.
                if (centre.X < -width || centre.X > a.W + width || centre.Y < -height || centre.Y > a.H + height)
                {
                    continue;
                }
                a.Shape(Shapes.Polygon(diamond), a.Pick<SKColor>([0xFFA8121E, 0xFF1C1418, 0xFF6A0A14, 0xFFE2C26A]), 0xFFD4A531, 3);
                if (a.Random.Next(3) == 0)
                {
                    a.Dot(centre.X, centre.Y, a.Between(4, 9), 0xFFD4A531);
                }
            }
        }
        foreach (var side in new[] { -1, 1 })
        {
            var x = 323 + side * 200;
            // The dark curve, 34 wide, is followed by the same curve in red, 22 wide, which leaves
            // a border of 6 on both sides. Change the two paths together.
            a.Outline(Shapes.Build(path =>
            {
                path.MoveTo(x, 300);
                path.CubicTo(x + side * 80, 380, x + side * 10, 480, x + side * 70, 560);
                path.CubicTo(x + side * 110, 620, x + side * 50, 680, x + side * 90, 740);
            }), 0xFF2A0408, 34);
            a.Outline(Shapes.Build(path =>
            {
                path.MoveTo(x, 300);
                path.CubicTo(x + side * 80, 380, x + side * 10, 480, x + side * 70, 560);
                path.CubicTo(x + side * 110, 620, x + side * 50, 680, x + side * 90, 740);
            }), 0xFFD0203A, 22);
        }
        using var face = Shapes.Build(path =>
        {
            path.MoveTo(323, 110);
            path.CubicTo(470, 110, 540, 170, 532, 300);
            path.CubicTo(524, 450, 430, 620, 323, 650);
            path.CubicTo(216, 620, 122, 450, 114, 300);
            path.CubicTo(106, 170, 176, 110, 323, 110);
            path.Close();
        });
        // Two plain rectangles meeting at x = 323 become the mask's halves through the clip. It
        // must be lifted before the rim is stroked, or the outer half of that 9-wide line would be
        // cut away.
        a.Canvas.Save();
        a.Canvas.ClipPath(face, SKClipOperation.Intersect, true);
        a.Shape(Shapes.Rect(0, 0, 323, a.H), 0xFFF5F1E6);
        a.Shape(Shapes.Rect(323, 0, a.W, a.H), 0xFF121014);
        a.Canvas.Restore();
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, Color = 0xFFD4A531 })
        {
            a.Canvas.DrawPath(face, rim);
        }
        a.Line(323, 116, 323, 644, 0xFFD4A531, 5);
        foreach (var side in new[] { -1, 1 })
        {
            var ex = 323 + side * 96;
            var dark = side > 0;
            // A quadratic curve passes halfway between its ends and its control point. The left
            // lid thus peaks at 265 and the right at 280, both over a lower lid at 320, so the eye
            // on the dark half is narrower.
            a.Shape(Shapes.Build(path =>
            {
                path.MoveTo(ex - 62, 300);
                path.QuadTo(ex, 240 + (dark ? 20 : -10), ex + 62, 300);
                path.QuadTo(ex, 340, ex - 62, 300);
                path.Close();
            }), 0xFF050405, dark ? 0xFFD0203A : 0xFF121014, 8);
            a.Outline(Shapes.Build(path =>
            {
                path.MoveTo(ex - 60, 232 + (dark ? 26 : 0));
                // On the dark side the three points lie on one line, giving a straight brow that
                // slants upwards to the right; on the light side they form an arch.
                path.QuadTo(ex, dark ? 238 : 196, ex + 60, dark ? 218 : 232);
            }), dark ? 0xFFF5F1E6 : 0xFF121014, 8);
        }
        a.Shape(Shapes.Star(227, 392, 2, 34, 12), 0xFFD0203A, 0xFF3A0610, 3);
        a.Shape(Shapes.Star(419, 392, 2, 26, 9), 0xFFD4A531);
        a.Shape(Shapes.Build(path =>
        {
            path.MoveTo(240, 500);
            path.QuadTo(323, 570, 406, 480);
            path.QuadTo(323, 530, 240, 500);
            path.Close();
        }), 0xFF050405, 0xFFD0203A, 5);
        for (var k = 0; k < 3; k++)
        {
            a.Outline(Shapes.Build(path => path.AddArc(new SKRect(283 - k * 14, 140 - k * 6, 363 + k * 14, 200 + k * 6), 200, 140)), 0xFFD4A531, 4);
        }
        for (var k = 0; k < 14; k++)
        {
            var t = k / 13f;
            // Makes a sagging string of 14 beads: with the 40 taken off below, y goes from 110 at
            // both ends to nearly 170 in the middle. Dividing k by 13 puts a bead on each end.
            var at = new SKPoint(150 + 346 * t, 150 + 60 * MathF.Pow(2 * t - 1, 2) * -1 + 60);
            a.Dot(at.X, at.Y - 40, 5, 0xFFD4A531);
        }
    }
}
