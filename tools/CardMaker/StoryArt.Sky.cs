/*
 * Paints three skies: a sunrise over the sea, a thunderstorm and a town at nightfall. Each method
 * works from the back to the front, letting later shapes hide parts of earlier ones, such as the
 * lower half of the rising sun. Storm merges many circles into one cloud outline and then calls
 * Bolt for each stroke of lightning. Dusk does the opposite and cuts pieces out of its moon and
 * sun. Where a path is rebuilt in a loop, each operation yields a new path and the old one is
 * disposed once it has been read.
 */
using SkiaSharp;

namespace Tavik.CardMaker;

internal static partial class StoryArt
{
    /// <summary>A toothed sun rising from a dark sea, its rays fanned over an orange sky, birds above.</summary>
    private static void Dawn(Art a)
    {
        const float horizon = 470, sunX = 323;
        a.Sky(0xFFD8401F, 0xFFF28C28, 0xFFFFD36A);
        // Rays of uneven width fan out from the sun's centre.
        var angle = -90f;
        // The angle ends the loop; i only tells rays from gaps. Every wedge moves the angle on,
        // but only the even ones are painted. The last may go a little past 90, where the sea
        // later covers it.
        for (var i = 0; angle < 90; i++)
        {
            var width = a.Between(3, 10);
            if (i % 2 == 0)
            {
                a.Shape(Shapes.Polygon(new SKPoint(sunX, horizon), Shapes.Polar(sunX, horizon, 900, angle), Shapes.Polar(sunX, horizon, 900, angle + width)), 0xFFFFE7A0);
            }
            angle += width;
        }
        a.Shape(Shapes.Star(sunX, horizon, 26, 205, 170, 4), 0xFFFFB02E, 0xFF8E2A12, 5);
        // The disc of 160 lies inside the star's inner radius of 170, so a full ring of orange
        // stays visible around it.
        a.Shape(Shapes.Circle(sunX, horizon, 160), 0xFFFFF3CF, 0xFF8E2A12, 6);
        for (var i = 0; i < 9; i++)
        {
            // Spots of light on the disc, each a small diamond.
            var at = Shapes.Polar(sunX, horizon, a.Between(40, 135), a.Between(-80, 80));
            a.Shape(Shapes.Star(at.X, at.Y, 2, a.Between(10, 22), a.Between(4, 8), a.Between(0, 90)), 0xFFF7A12A);
        }
        for (var i = 0; i < 7; i++)
        {
            // Four birds go to the left and three to the right, which keeps the middle above the
            // sun free.
            var x = i < 4 ? a.Between(30, 170) : a.Between(470, 610);
            var y = a.Between(40, 250);
            var span = a.Between(20, 40);
            a.Outline(Shapes.Polyline(new(x - span, y - span * 0.35f), new(x - span * 0.4f, y - span * 0.1f), new(x, y + span * 0.25f), new(x + span * 0.4f, y - span * 0.1f), new(x + span, y - span * 0.35f)), 0xFF5A1410, 7);
        }
        // The sea must follow the sun, spots and rays, because it is what cuts them off at the
        // horizon.
        a.Shape(Shapes.Rect(0, horizon, a.W, a.H), 0xFF4A1634);
        // Headlands either side of the bay.
        a.Shape(Shapes.Polygon([new(0, horizon + 2), .. Zigzag(a, new(0, horizon - 40), new(150, horizon - 5), 6, 26), new(190, horizon + 2)]), 0xFF2A0C22);
        // The headlands reach 2 below the horizon, overlapping the sea so that no seam shows.
        a.Shape(Shapes.Polygon([new(440, horizon + 2), .. Zigzag(a, new(470, horizon - 10), new(a.W, horizon - 60), 7, 30), new(a.W, horizon + 2)]), 0xFF2A0C22);
        // The sun's path on the water: dashes that widen towards the viewer.
        for (var y = horizon + 14; y < a.H; y += a.Between(12, 20))
        {
            var t = (y - horizon) / (a.H - horizon);
            // The lit strip reaches 170 to each side at the horizon and 370 at the bottom edge.
            var spread = 170 + 200 * t;
            for (var x = sunX - spread; x < sunX + spread;)
            {
                var length = a.Between(14, 60) * (0.6f + t);
                if (a.Random.Next(3) != 0)
                {
                    // This is 1 on the sun's axis and 0 at the edge of the strip. With a spread of
                    // 200, a dash centred 100 away scores 0.5 and gets the duller colour; only
                    // those within 45 percent of the spread are bright.
                    var near = 1 - MathF.Abs(x + length / 2 - sunX) / spread;
                    a.Line(x, y, x + length, y, near > 0.55f ? 0xFFFFD36A : 0xFFE8642A, 4 + 6 * t);
                }
                // x moves on even when a dash was left out, so the skipped third become wider
                // breaks.
                x += length + a.Between(8, 30);
            }
        }
    }

    /// <summary>A heaped thundercloud throwing forked lightning through slanting rain.</summary>
    private static void Storm(Art a)
    {
        a.Sky(0xFF221C36, 0xFF433D62, 0xFF6A6888);
        for (var i = 0; i < 260; i++)
        {
            // Rain drifts right as it falls, by up to 20, so it starts from -60 to reach the left
            // edge as well.
            var x = a.Between(-60, a.W);
            var y = a.Between(120, a.H);
            var length = a.Between(20, 56);
            a.Line(x, y, x + length * 0.36f, y + length, new SKColor(0xB8, 0xC4, 0xE4, (byte)a.Between(90, 200)), a.Between(2, 4));
        }
        // Two banks of cloud: the far one lighter; each the union of its puffs, so one outline rings it.
        foreach (var (top, colour, edge) in new[] { (40f, (SKColor)0xFF8D88AE, (SKColor)0xFF2A2540), (110f, (SKColor)0xFF5F5A80, (SKColor)0xFF14101F) })
        {
            // The slab is the base that holds the cloud together: even the highest, smallest puff
            // reaches down to top + 115, past its upper edge at top + 100, so the union is one
            // piece.
            var cloud = Shapes.Rect(-40, top + 100, a.W + 40, top + 150);
            for (var x = -30f; x < a.W + 40; x += a.Between(60, 110))
            {
                using var puff = Shapes.Circle(x, top + a.Between(60, 130), a.Between(55, 95));
                using var under = Shapes.Circle(x + a.Between(20, 50), top + 150, a.Between(24, 40));
                using var puffed = cloud.Op(puff, SKPathOp.Union)!;
                // This result has no using because it becomes the new cloud; the puffs and the
                // halfway path are released on each pass.
                var joined = puffed.Op(under, SKPathOp.Union)!;
                // The old cloud may go only now, after the union above has read it.
                cloud.Dispose();
                cloud = joined;
            }
            a.Shape(cloud, colour, edge, 6);
            for (var i = 0; i < 8; i++)
            {
                // Curls inside the cloud, open downwards.
                var x = a.Between(30, a.W - 30);
                var y = top + a.Between(70, 140);
                var r = a.Between(18, 36);
                a.Outline(Shapes.Build(path => path.AddArc(new SKRect(x - r, y - r, x + r, y + r), 180, 200)), edge.WithAlpha(180), 4);
            }
        }
        // Bolts start at about 250, over the lower part of the near cloud, so they must come after
        // it. The first leaves the picture at the bottom; the others end in the air.
        Bolt(a, new(330, 250), new(250, a.H + 10), 9, 34, 22);
        Bolt(a, new(150, 250), new(70, 560), 6, 26, 14);
        Bolt(a, new(520, 260), new(590, 520), 6, 26, 14);
    }

    /// <summary>
    /// Draws one bolt from a line of kinks + 1 points, stroked three times from wide and dark to
    /// narrow and pale, then a single side branch. The kinks argument must be at least 1, as it is
    /// a divisor and the branch starts from an inner index.
    /// </summary>
    private static void Bolt(Art a, SKPoint from, SKPoint to, int kinks, float swing, float width)
    {
        var points = new SKPoint[kinks + 1];
        for (var i = 0; i <= kinks; i++)
        {
            var t = i / (float)kinks;
            var side = i % 2 == 0 ? -1 : 1;
            // The two ends stay exactly where the caller put them. Points between swing left and
            // right in turn by at least half of swing, so no kink is flattened out.
            points[i] = new SKPoint(from.X + (to.X - from.X) * t + (i == 0 || i == kinks ? 0 : side * a.Between(swing * 0.5f, swing)), from.Y + (to.Y - from.Y) * t);
        }
        // Each stroke leaves a rim of the one before: a width of 22 gives 32 dark, 22 yellow and
        // 6.6 pale.
        a.Outline(Shapes.Polyline(points), 0xFF1A1426, width + 10, SKStrokeCap.Butt);
        a.Outline(Shapes.Polyline(points), 0xFFFFE04A, width, SKStrokeCap.Butt);
        a.Outline(Shapes.Polyline(points), 0xFFFFFFF2, width * 0.3f, SKStrokeCap.Butt);
        // A fork off the third kink.
        var fork = points[Math.Min(3, kinks - 1)];
        var end = new SKPoint(fork.X + a.Between(-120, 120), fork.Y + a.Between(90, 150));
        var middle = new SKPoint((fork.X + end.X) / 2 + a.Between(-25, 25), (fork.Y + end.Y) / 2);
        a.Outline(Shapes.Polyline(fork, middle, end), 0xFF1A1426, width * 0.5f + 8, SKStrokeCap.Butt);
        a.Outline(Shapes.Polyline(fork, middle, end), 0xFFFFE04A, width * 0.5f, SKStrokeCap.Butt);
    }

    /// <summary>A banded sun sinking behind a town's rooftops under a crescent moon and the first stars and bats.</summary>
    private static void Dusk(Art a)
    {
        a.Sky(0xFF120A2C, 0xFF35124F, 0xFF82265A, 0xFFD85A48);
        Stars(a, 90, 0, 360, 0xFFF3E8FF);
        using (var disc = Shapes.Circle(500, 120, 62))
        using (var bite = Shapes.Circle(524, 104, 54))
        {
            // The cutting circle is smaller and shifted about 29 up and to the right. It reaches
            // beyond the disc there, which leaves a crescent open to the upper right.
            a.Shape(disc.Op(bite, SKPathOp.Difference)!, 0xFFFFF2C2);
        }
        // The sun: a gradient disc with gaps that widen towards the horizon.
        var sun = Shapes.Circle(300, 560, 200);
        // Gaps grow by 4 while their spacing stays 28. At y = 638 the gap is 29 and swallows the
        // whole step, so nothing of the sun remains from there down.
        for (float y = 470, gap = 5; y < 760; y += 28, gap += 4)
        {
            using var band = Shapes.Rect(0, y, a.W, y + gap);
            var cut = sun.Op(band, SKPathOp.Difference)!;
            // The difference is a new path, so the previous sun is released once it has been cut.
            sun.Dispose();
            sun = cut;
        }
        // The last cut is still held here and is disposed after drawing. The gradient runs from
        // 360 to 760, the top and bottom of the full disc.
        using (sun)
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 360), new SKPoint(0, 760), [0xFFFFD65A, 0xFFF26A3C, 0xFFD8266E], null, SKShaderTileMode.Clamp) })
        {
            a.Canvas.DrawPath(sun, glow);
        }
        for (var i = 0; i < 5; i++)
        {
            var x = a.Between(60, 590);
            var y = a.Between(200, 420);
            var span = a.Between(18, 30);
            a.Shape(Shapes.Polygon(new(x - span, y - span * 0.3f), new(x - span * 0.7f, y + span * 0.1f), new(x - span * 0.45f, y - span * 0.05f), new(x - span * 0.2f, y + span * 0.3f), new(x, y + span * 0.05f), new(x + span * 0.2f, y + span * 0.3f), new(x + span * 0.45f, y - span * 0.05f), new(x + span * 0.7f, y + span * 0.1f), new(x + span, y - span * 0.3f), new(x, y - span * 0.1f)), 0xFF0C0614);
        }
        // Rooftops: houses, gables and a spire or two, some windows still lit.
        for (var x = -10f; x < a.W;)
        {
            var width = a.Between(34, 84);
            var top = a.H - a.Between(70, 230);
            // Each house its own shade of night, so their outlines show against one another.
            var shade = a.Pick<SKColor>([0xFF14081E, 0xFF231038, 0xFF0A0412, 0xFF2E1646]);
            // The extra 1 of width tucks under the next house and stops the sky showing between
            // them.
            a.Shape(Shapes.Rect(x, top, x + width + 1, a.H), shade);
            // Each roof its own kind: a gable, a spire, a dome or a chimney.
            switch (a.Random.Next(4))
            {
                case 0:
                    // Roofs start 1 below the wall's top so that the two shapes join without a
                    // seam.
                    a.Shape(Shapes.Polygon(new(x - 4, top + 1), new(x + width / 2, top - a.Between(24, 50)), new(x + width + 4, top + 1)), shade);
                    break;
                case 1:
                    a.Shape(Shapes.Polygon(new(x + width / 2 - 8, top + 1), new(x + width / 2, top - a.Between(60, 110)), new(x + width / 2 + 8, top + 1)), shade);
                    break;
                case 2:
                    // Only the upper half of the oval is drawn; its centre is level with the
                    // wall's top, so the dome rests on it.
                    a.Shape(Shapes.Build(path => path.AddArc(new SKRect(x + 2, top - width / 2 + 2, x + width - 2, top + width / 2 - 2), 180, 180)), shade);
                    break;
                default:
                    // The chimney is 14 wide, so this range leaves 4 free on each side; the
                    // narrowest house, at 34, still allows offsets from 4 to 16.
                    var chimney = x + a.Between(4, width - 18);
                    a.Shape(Shapes.Rect(chimney, top - a.Between(18, 36), chimney + 14, top + 1), shade);
                    break;
            }
            x += width;
        }
    }
}
