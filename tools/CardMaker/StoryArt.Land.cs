/*
 * Paints four landscape cards: a mountain, a fire, a river and a pine forest. Each picture is
 * built from back to front, since later shapes cover earlier ones. Mountain calls Peak for each
 * summit, and Inferno calls Tongues for each layer of flame; River and Woods do their own drawing.
 * Depth comes from a fraction t or from a table of ranks, which makes near things larger, wider or
 * darker. Sizes come partly from a.W and a.H and partly from fixed coordinates, and many shapes
 * run past the edges so that their borders do not show.
 */
using SkiaSharp;

namespace Tavik.CardMaker;

internal static partial class StoryArt
{
    /// <summary>A snow-capped peak between its shoulders, lit from the left, under a faceted sky.</summary>
    private static void Mountain(Art a)
    {
        // A low-poly sky: a jittered grid, each cell split into two triangles of their own shade.
        const float cell = 74;
        // Two spare columns and rows keep the edges covered. The first corners lie at -37 and the
        // last at least 37 beyond the far side, so a jitter of 24 cannot open a gap. A width of
        // 600 gives 10 columns, with the last corners around 703.
        var columns = (int)(a.W / cell) + 2;
        var rows = (int)(a.H / cell) + 2;
        // There is one more corner than there are cells in each direction.
        var grid = new SKPoint[columns + 1, rows + 1];
        for (var i = 0; i <= columns; i++)
        {
            for (var j = 0; j <= rows; j++)
            {
                // The jittered corners are stored, not drawn again per cell, so that neighbouring
                // triangles share them and leave no holes.
                grid[i, j] = new SKPoint((i - 0.5f) * cell + a.Between(-24, 24), (j - 0.5f) * cell + a.Between(-24, 24));
            }
        }
        SKColor[] sky = [0xFF9CC7E8, 0xFFB8D8F0, 0xFF86B4DC, 0xFFD2E6F5, 0xFF6FA0CF];
        for (var i = 0; i < columns; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                // Both triangles use the diagonal from (i, j) to (i + 1, j + 1), so together they
                // fill the cell.
                a.Shape(Shapes.Polygon(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1]), a.Pick(sky));
                a.Shape(Shapes.Polygon(grid[i, j], grid[i + 1, j + 1], grid[i, j + 1]), a.Pick(sky));
            }
        }
        Peak(a, 110, 330, -120, 330, 0xFF8497BC, 0xFF5E6F98, 0.22f);
        Peak(a, 540, 300, 300, 780, 0xFF8497BC, 0xFF5E6F98, 0.24f);
        // The main peak comes last to stand in front of the two paler shoulders.
        Peak(a, 330, 96, 10, 640, 0xFF5A6C96, 0xFF2D3858, 0.3f);
        // Scree and boulders at the foot.
        for (var i = 0; i < 26; i++)
        {
            var x = a.Between(0, a.W);
            var y = a.Between(650, a.H);
            var r = a.Between(14, 40);
            // Each boulder is a regular figure of 5 to 7 corners, each corner then moved by up to
            // a quarter of the radius in both directions.
            a.Shape(Shapes.Polygon(Shapes.RegularPoints(x, y, a.Random.Next(5, 8), r, a.Between(0, 60)).Select(p => new SKPoint(p.X + a.Between(-r, r) * 0.25f, p.Y + a.Between(-r, r) * 0.25f)).ToArray()), a.Pick<SKColor>([0xFF3D4A6A, 0xFF7A88A8, 0xFF27304A]), 0xFF141A2A, 4);
        }
    }

    /// <summary>One peak from its apex to the foot of the picture: a lit and a shaded flank split by a jagged ridge, and a snow cap.</summary>
    private static void Peak(Art a, float apexX, float apexY, float left, float right, SKColor lit, SKColor shade, float snow)
    {
        var apex = new SKPoint(apexX, apexY);
        var foot = a.H + 10;
        // The ridge leans a quarter of the way towards the right foot, which makes the shaded
        // flank the narrower one when the feet are evenly spread. The main peak's ridge ends at x
        // = 407.5.
        var ridgeFoot = new SKPoint(apexX + (right - apexX) * 0.25f, foot);
        // Made once and used by both flanks, so the lit and shaded sides meet along the same
        // jagged line.
        var ridge = Zigzag(a, apex, ridgeFoot, 7, 24);
        a.Shape(Shapes.Polygon([.. ridge, new(left, foot)]), lit, 0xFF141A2A, 5);
        a.Shape(Shapes.Polygon([.. ridge, new(right, foot)]), shade, 0xFF141A2A, 5);
        for (var i = 0; i < 7; i++)
        {
            // Gullies down each flank.
            var t = a.Between(0.25f, 0.85f);
            // At the fraction t of the height, the left edge is (left - apexX) * t from the apex.
            // Taking 0.3 to 0.9 of that starts the gully between the apex's upright and the left
            // edge.
            var start = new SKPoint(apexX + (left - apexX) * t * a.Between(0.3f, 0.9f), apexY + (foot - apexY) * t);
            a.Line(start.X, start.Y, start.X + a.Between(-20, 20), start.Y + a.Between(40, 110), 0xFF1E2640, 5);
        }
        // The snow line meets both outer edges at the same fraction of the height. For the main
        // peak, with snow 0.3, that is x = 234 on the left and 423 on the right.
        var leftEdge = new SKPoint(apexX + (left - apexX) * snow, apexY + (foot - apexY) * snow);
        var rightEdge = new SKPoint(apexX + (right - apexX) * snow, apexY + (foot - apexY) * snow);
        // In the middle the snow reaches half as far down again, 0.45 for the main peak, along the
        // straight line from the apex to the foot of the ridge.
        var middle = new SKPoint(apexX + (ridgeFoot.X - apexX) * snow * 1.5f, apexY + (foot - apexY) * snow * 1.5f);
        a.Shape(Shapes.Polygon([apex, .. Zigzag(a, leftEdge, middle, 4, 30)]), 0xFFF8FBFF, 0xFF141A2A, 4);
        a.Shape(Shapes.Polygon([apex, middle, .. Zigzag(a, middle, rightEdge, 3, 30)]), 0xFFC4D2E8, 0xFF141A2A, 4);
    }

    /// <summary>Tongues of fire in three heats over crossed burning logs, embers rising into the dark.</summary>
    private static void Inferno(Art a)
    {
        a.Sky(0xFF100508, 0xFF3E0B0C, 0xFF7E180C);
        for (var i = 0; i < 170; i++)
        {
            var x = a.Between(0, a.W);
            var y = a.Between(0, 520);
            var size = a.Between(2.5f, 9);
            a.Shape(Shapes.Star(x, y, 2, size, size * 0.45f, a.Between(-30, 30)), a.Pick<SKColor>([0xFFFF9A2E, 0xFFFFD25A, 0xFFE04A1A]));
        }
        // The order matters: each hotter layer is shorter and is painted over the cooler one
        // behind. The highest possible tips fall at 100, 260, 390 and 500, so every colour keeps a
        // visible fringe.
        Tongues(a, 700, 330, 600, 50, 90, 0xFFB3170E);
        Tongues(a, 690, 220, 430, 40, 75, 0xFFF0561A);
        Tongues(a, 680, 110, 290, 32, 60, 0xFFFFB230);
        Tongues(a, 650, 40, 150, 26, 46, 0xFFFFF1A6);
        for (var i = 0; i < 60; i++)
        {
            var x = a.Between(-10, a.W + 10);
            var y = a.Between(672, a.H + 10);
            var r = a.Between(12, 26);
            // Coals go on after the flames and hide their straight lower part.
            a.Shape(Shapes.Polygon(Shapes.RegularPoints(x, y, a.Random.Next(5, 8), r, a.Between(0, 60))), a.Pick<SKColor>([0xFF5A0E08, 0xFFC8300E, 0xFFFF8A1E, 0xFF2A0806]), 0xFF140302, 3);
        }
        foreach (var (turn, x) in new[] { (-16f, 200f), (16f, 446f) })
        {
            // Each log is drawn level around its own x and then turned about its middle; the
            // opposite turns make the two cross.
            a.Turned(x, 650, turn, () =>
            {
                a.Shape(Shapes.Build(path => path.AddRoundRect(new SKRect(x - 200, 620, x + 200, 690), 30, 30, SKPathDirection.Clockwise)), 0xFF4A2A16, 0xFF140905, 6);
                for (var k = 0; k < 5; k++)
                {
                    var gx = x - 170 + k * 70 + a.Between(-10, 10);
                    a.Line(gx, 632, gx + a.Between(30, 60), 640 + a.Between(0, 30), 0xFF241208, 4);
                }
                // The sign of the turn also picks the end that shows its sawn face: the left log's
                // at x = 4 and the right log's at 642, both on the outer side.
                var end = x + (turn < 0 ? -196 : 196);
                a.Shape(Shapes.Oval(end, 655, 22, 35), 0xFFC88A4E, 0xFF140905, 5);
                a.Ring(end, 655, 12, 0xFF7A4A22, 3);
            });
        }
    }

    /// <summary>A row of pointed flame tongues along <paramref name="baseY"/>, each its own width and height.</summary>
    private static void Tongues(Art a, float baseY, float minHeight, float maxHeight, float minWidth, float maxWidth, SKColor colour)
    {
        // The whole row is one closed path, so neighbouring tongues share a fill and a single
        // outline. It starts and ends 30 outside the picture and 10 below it to keep the closing
        // edges out of sight.
        a.Shape(Shapes.Build(path =>
        {
            path.MoveTo(-30, a.H + 10);
            path.LineTo(-30, baseY);
            // x advances only by the drawn width, so minWidth must be above zero or the loop would
            // not end.
            for (var x = -30f; x < a.W + 30;)
            {
                var width = a.Between(minWidth, maxWidth);
                var tip = new SKPoint(x + width * a.Between(0.3f, 0.9f), baseY - a.Between(minHeight, maxHeight));
                // Each tongue curls: out on one side, straight back down on the other.
                path.QuadTo(x + width * 0.1f, baseY - (baseY - tip.Y) * 0.5f, tip.X, tip.Y);
                // The control points sit at fractions of the tongue's height. With baseY 700 and a
                // tip at 300, the rising curve bends at 500 and the falling one at 560.
                path.QuadTo(x + width * 0.95f, baseY - (baseY - tip.Y) * 0.35f, x + width, baseY);
                x += width;
            }
            path.LineTo(a.W + 30, a.H + 10);
            path.Close();
        }), colour, 0xFF1C0504, 4);
    }

    /// <summary>A river winding from a far horizon to the viewer, rippled, between grassy, stony banks.</summary>
    private static void River(Art a)
    {
        // The level from which the fields, the banks and the depth fractions below are measured.
        const float horizon = 130;
        a.Sky(0xFFCFE6F2, 0xFFE9F2E0);
        // The hills reach 30 below the horizon; the green field painted next covers that and
        // leaves a clean edge.
        a.Shape(Shapes.Polygon([new(0, horizon + 30), .. Zigzag(a, new(0, horizon - 10), new(a.W, horizon - 30), 11, 34), new(a.W, horizon + 30)]), 0xFF6E8F7A, 0xFF2E4434, 3);
        a.Shape(Shapes.Rect(0, horizon, a.W, a.H), 0xFF4C8A3A);
        for (var i = 0; i < 900; i++)
        {
            var y = a.Between(horizon, a.H);
            // Zero at the horizon and one at the bottom edge. Blades grow from 6 to 28 in height
            // and from 2 to 6 in thickness along it.
            var t = (y - horizon) / (a.H - horizon);
            var x = a.Between(0, a.W);
            var length = 6 + 22 * t;
            a.Line(x, y, x + a.Between(-length / 3, length / 3), y - length, a.Pick<SKColor>([0xFF6FAA3E, 0xFF1F4F1E, 0xFF9CD162, 0xFF3E7A33]), 2 + 4 * t);
        }
        // Banks on either side of a meandering centre line that widens with nearness.
        const int steps = 40;
        var left = new SKPoint[steps + 1];
        var right = new SKPoint[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            // Squaring t packs the steps together near the horizon, as distance would: halfway
            // through the loop the river has come only a quarter of the way down.
            var y = horizon + (a.H + 20 - horizon) * t * t;
            // The swing is multiplied by t, so the bends are slight far off and wide close by. The
            // half width likewise grows from 10 to 250.
            var centre = 323 + 150 * t * MathF.Sin(t * 2.6f * MathF.PI + 0.6f);
            var half = 10 + 240 * t * t;
            left[i] = new SKPoint(centre - half, y);
            right[i] = new SKPoint(centre + half, y);
        }
        // Down the left bank and back up the right; without the reversal the outline would cross
        // itself.
        SKPoint[] water = [.. left, .. right.Reverse()];
        a.Shape(Shapes.Polygon(water), 0xFF2C7CC0, 0xFF123A5C, 6);
        a.Inside(Shapes.Polygon(water), () =>
        {
            for (var i = 0; i < 170; i++)
            {
                // The root undoes the squaring below, so ripples are spread evenly over the height
                // instead of crowding at the horizon.
                var t = MathF.Sqrt(a.Between(0.02f, 1));
                var y = horizon + (a.H + 20 - horizon) * t * t;
                // These are the bank formulas again, with a random place across the width. They
                // must stay equal to those above or the ripples drift off the water, where the
                // clip hides them.
                var x = 323 + 150 * t * MathF.Sin(t * 2.6f * MathF.PI + 0.6f) + a.Between(-1, 1) * (10 + 240 * t * t);
                var r = 6 + 40 * t * t;
                a.Outline(Shapes.Build(path => path.AddArc(new SKRect(x - r, y - r * 0.5f, x + r, y + r * 0.5f), 200, 140)), a.Random.Next(3) == 0 ? 0xFF0E3050 : 0xFFE2F4FF, 2 + 7 * t);
            }
        });
        for (var i = 0; i < 46; i++)
        {
            // Stones along the water's edge.
            var side = a.Random.Next(2) == 0 ? left : right;
            // The index runs from 8 to 39, which leaves out the farthest stretch, where stones
            // would be tiny.
            var at = side[a.Random.Next(8, steps)];
            // Here t is the plain share of the height, not the square root that the bank loop
            // steps through.
            var t = (at.Y - horizon) / (a.H - horizon);
            var r = 6 + 36 * t * a.Between(0.5f, 1.2f);
            var x = at.X + a.Between(-r, r);
            a.Shape(Shapes.Oval(x, at.Y, r, r * 0.6f), a.Pick<SKColor>([0xFFA8A8A0, 0xFF8A8C88, 0xFFC6C2B6]), 0xFF35372F, 2 + 2 * t);
            a.Dot(x - r * 0.3f, at.Y - r * 0.2f, r * 0.18f, 0xFFF2F0E8);
        }
        for (var i = 0; i < 9; i++)
        {
            // Reeds in clumps on the near banks, each stem capped with a brown head.
            var bank = i % 2 == 0 ? left : right;
            var at = bank[a.Random.Next(24, steps)];
            // Even clumps stand on the left bank and move left, odd ones move right, so the reeds
            // root 20 to 60 outside the water.
            var x = at.X + (i % 2 == 0 ? -a.Between(20, 60) : a.Between(20, 60));
            // Counting down means the number of stems, 2 to 4, is drawn only once; in the
            // condition it would be drawn on every pass.
            for (var k = a.Random.Next(2, 5); k > 0; k--)
            {
                var top = new SKPoint(x + a.Between(-30, 30), at.Y - a.Between(90, 170));
                a.Line(x, at.Y + 10, top.X, top.Y, 0xFF1F3A12, 6);
                // The head hangs 44 down from the stem's top and is turned about that point, so it
                // stays attached at any angle.
                a.Turned(top.X, top.Y, a.Between(-15, 15), () => a.Shape(Shapes.Build(path => path.AddRoundRect(new SKRect(top.X - 8, top.Y, top.X + 8, top.Y + 44), 8, 8, SKPathDirection.Clockwise)), 0xFF6A3A1A, 0xFF1E1008, 3));
            }
        }
    }

    /// <summary>A forest of pines in four ranks, far and pale to near and dark, with toadstools at its foot.</summary>
    private static void Woods(Art a)
    {
        a.Sky(0xFFB8D8C0, 0xFF6E9E7A, 0xFF2E5A3A);
        foreach (var y in new[] { 220f, 360f, 500f })
        {
            // Mist with an alpha of 46 out of 255, laid before the trees so that it only veils the
            // sky between them.
            a.Shape(Shapes.Rect(0, y, a.W, y + a.Between(18, 34)), new SKColor(0xD8, 0xEC, 0xD8, 46));
        }
        (float Ground, float Height, int Count, SKColor Colour)[] ranks =
        [
            (300, 170, 9, 0xFF6E9C78), (440, 240, 7, 0xFF4B8058), (580, 330, 6, 0xFF2D643E), (770, 460, 4, 0xFF174128),
        ];
        // The ranks are listed from far to near and must stay so, since each is painted over the
        // one before.
        foreach (var (ground, height, count, colour) in ranks)
        {
            for (var i = 0; i < count; i++)
            {
                // Each tree gets an equal slot of the width and stands somewhere in its middle 80
                // percent, so a rank is irregular without large holes.
                var x = (i + a.Between(0.1f, 0.9f)) * a.W / count;
                var tall = height * a.Between(0.8f, 1.15f);
                var width = tall * a.Between(0.42f, 0.55f);
                a.Shape(Shapes.Rect(x - width * 0.07f, ground - tall * 0.2f, x + width * 0.07f, ground), 0xFF3A2414, 0xFF0A1C10, 3);
                for (var tier = 0; tier < 4; tier++)
                {
                    // Tiers go from the bottom up, each overlapping the one below and narrower
                    // than it. For tall = 100 their bases are 14, 34, 54 and 74 above the ground
                    // and their tips 56, 76, 96 and 116, so a tree ends up 1.16 times tall.
                    var bottom = ground - tall * (0.14f + tier * 0.2f);
                    var top = bottom - tall * 0.42f;
                    var half = width * (0.5f - tier * 0.1f);
                    a.Shape(Shapes.Polygon([new(x, top), .. Zigzag(a, new(x + half, bottom), new(x - half, bottom), 5, 16)]), colour, 0xFF0A1C10, 3);
                }
            }
        }
        for (var i = 0; i < 5; i++)
        {
            var x = a.Between(40, a.W - 40);
            var y = a.Between(660, 720);
            var r = a.Between(22, 38);
            // The stalk reaches up into the cap, which is drawn next and covers its top.
            a.Shape(Shapes.Rect(x - r * 0.25f, y - r * 0.3f, x + r * 0.25f, y + r), 0xFFF2E8D2, 0xFF1A140C, 3);
            a.Shape(Shapes.Build(path => path.AddArc(new SKRect(x - r, y - r * 0.9f, x + r, y + r * 0.9f), 180, 180)), 0xFFD42A2A, 0xFF1A140C, 4);
            for (var k = 0; k < 4; k++)
            {
                // Spots stay within 0.7 of the radius, plus 0.12 for their own size, which keeps
                // them inside the cap's height of 0.9.
                var spot = Shapes.Polar(x, y, r * a.Between(0.35f, 0.7f), a.Between(-70, 70));
                a.Dot(spot.X, spot.Y, r * 0.12f, 0xFFFFFFFF);
            }
        }
    }
}
