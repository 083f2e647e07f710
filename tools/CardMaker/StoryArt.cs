using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>
/// The pictures of the 22 story cards. Each is its own scene in its own palette, busy with corners
/// and texture, so a camera's feature matcher finds many points on every card and few that two
/// cards share; and each has one big motif a player knows across the table.
/// </summary>
internal static partial class StoryArt
{
    /// <summary>The faces in card-number order, Dawn 0 to Dusk 21, named as the app's StoryCard names them.</summary>
    public static IReadOnlyList<StoryFace> Faces { get; } =
    [
        .. new (string Name, Action<Art> Picture)[]
        {
            ("DAWN", Dawn), ("STAG", Stag), ("OWL", Owl), ("SERPENT", Serpent), ("TORTOISE", Tortoise),
            ("MOUNTAIN", Mountain), ("STORM", Storm), ("INFERNO", Inferno), ("RIVER", River), ("CROWN", Crown),
            ("COIN", Coin), ("TOME", Tome), ("MASK", Mask), ("WOODS", Woods), ("WATCHTOWER", Watchtower),
            ("GATEWAY", Gateway), ("GALLOWS", Gallows), ("ASSASSIN", Assassin), ("WANDERER", Wanderer),
            ("ARCHITECT", Architect), ("HERALD", Herald), ("DUSK", Dusk),
        }.Select((face, number) => new StoryFace(number, face.Name, face.Picture)),
    ];

    /// <summary>Small four-pointed sparkles and dots over the band between <paramref name="top"/> and <paramref name="bottom"/>.</summary>
    private static void Stars(Art a, int count, float top, float bottom, SKColor colour)
    {
        for (var i = 0; i < count; i++)
        {
            var x = a.Between(0, a.W);
            var y = a.Between(top, bottom);
            if (a.Random.Next(3) == 0)
            {
                a.Shape(Shapes.Star(x, y, 4, a.Between(6, 13), a.Between(1.5f, 3), a.Between(0, 45)), colour);
            }
            else
            {
                a.Dot(x, y, a.Between(1.5f, 3.5f), colour);
            }
        }
    }

    /// <summary>
    /// Courses of blocks over <paramref name="area"/>, each course its own height and each block its
    /// own width and shade, the joints of one course off those of the next.
    /// </summary>
    private static void Masonry(Art a, SKRect area, float height, float minWidth, float maxWidth, SKColor mortar, SKColor[] shades)
    {
        a.Shape(Shapes.Rect(area.Left, area.Top, area.Right, area.Bottom), mortar);
        for (float y = area.Top, course; y < area.Bottom; y += course)
        {
            course = height * a.Between(0.7f, 1.3f);
            var x = area.Left - a.Between(0, maxWidth);
            while (x < area.Right)
            {
                var width = a.Between(minWidth, maxWidth);
                a.Shape(Shapes.Rect(x + 3, y + 3, x + width - 3, y + course - 3), a.Pick(shades));
                if (a.Random.Next(4) == 0)
                {
                    // A chip or crack in one block in four.
                    var cx = a.Between(x + 8, x + width - 8);
                    a.Line(cx, y + 5, cx + a.Between(-10, 10), y + a.Between(course * 0.4f, course - 6), mortar, 2.5f);
                }
                x += width;
            }
        }
    }

    /// <summary>A zigzag outline from <paramref name="from"/> to <paramref name="to"/>: teeth of random depth either side of the straight line.</summary>
    private static SKPoint[] Zigzag(Art a, SKPoint from, SKPoint to, int teeth, float depth)
    {
        var points = new SKPoint[teeth * 2 + 1];
        var dx = to.X - from.X;
        var dy = to.Y - from.Y;
        var length = MathF.Sqrt(dx * dx + dy * dy);
        var nx = -dy / length;
        var ny = dx / length;
        for (var i = 0; i <= teeth * 2; i++)
        {
            var t = i / (float)(teeth * 2);
            var offset = i % 2 == 0 ? 0 : a.Between(depth * 0.4f, depth);
            points[i] = new SKPoint(from.X + dx * t + nx * offset, from.Y + dy * t + ny * offset);
        }
        return points;
    }
}
