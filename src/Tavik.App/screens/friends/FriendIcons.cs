using System.Numerics;
using Tavik.Engine.UI;

/// <summary>The add-friend icon of the friends screen's bar: a head and shoulders with a plus beside them, white on clear, drawn once per process.</summary>
public static class FriendIcons
{
    private const int Size = 64;
    private static readonly Lazy<Texture> AddFriendTexture = new(Draw);

    public static Texture AddFriend => AddFriendTexture.Value;

    private static Texture Draw()
    {
        var head = new Vector2(0.38f, 0.34f) * Size;
        var shoulders = new Vector2(0.38f, 0.92f) * Size;
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var point = new Vector2(x + 0.5f, y + 0.5f);
                // Signed distances to the shapes' edges, negative inside; the nearest edge wins.
                var inHead = Vector2.Distance(point, head) - Size * 0.16f;
                var inShoulders = MathF.Max(Vector2.Distance(point, shoulders) - Size * 0.32f, point.Y - Size * 0.9f);
                var plus = MathF.Min(Bar(point, new Vector2(0.8f, 0.3f), new Vector2(0.8f, 0.58f)), Bar(point, new Vector2(0.66f, 0.44f), new Vector2(0.94f, 0.44f)));
                var distance = MathF.Min(MathF.Min(inHead, inShoulders), plus);
                var coverage = Math.Clamp(0.5f - distance, 0, 1);
                var i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(coverage * 255);
            }
        }

        return Texture.FromRgba(Size, Size, pixels);
    }

    /// <summary>The signed distance to a round-ended stroke between two points given in fractions of the picture.</summary>
    private static float Bar(Vector2 point, Vector2 from, Vector2 to)
    {
        var (a, b) = (from * Size, to * Size);
        var along = b - a;
        var t = Math.Clamp(Vector2.Dot(point - a, along) / along.LengthSquared(), 0, 1);
        return Vector2.Distance(point, a + along * t) - Size * 0.06f;
    }
}
