using Brassel.Tavik.Core.Settings;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>How the roller looks: the die's faces and markers, the tray it is drawn in, the camera over it.</summary>
public static class DiceLook
{
    /// <summary>The die's body between its face art.</summary>
    public static readonly Color Ivory = Color.FromBytes(0xFB, 0xF8, 0xF1);
    public static readonly Color Felt = Color.FromHex("#2E5E4E");
    public static readonly Color Wood = Color.FromHex("#7A5634");
    public static readonly Color Frame = Color.FromHex("#3B2A1E");

    /// <summary>How high the tray's rim is drawn, in centimetres; the box the dice bounce in reaches higher, as under a clear lid.</summary>
    public const float RimHeight = 4f;

    private static readonly CardTextureCache Faces = new(Path.Combine(AppContext.BaseDirectory, "Assets", "Dice"));

    /// <summary>The faces on the six sides of a box, in the mesh's order (+x, −x, +y, −y, +z, −z); opposite faces pair strike and symbol, water and fire, air and earth.</summary>
    public static readonly DiceSide[] BoxSides = [DiceSide.BROOKS, DiceSide.FLAMES, DiceSide.GALES, DiceSide.STONES, DiceSide.TAVIK, DiceSide.STRIKE];

    /// <summary>One marker per face: the centre of that face of a die of <paramref name="edge"/> centimetres.</summary>
    public static Dictionary<DiceSide, Vector3> Markers(float edge)
    {
        var markers = new Dictionary<DiceSide, Vector3>();
        for (var i = 0; i < BoxSides.Length; i++)
        {
            markers[BoxSides[i]] = Mesh.BoxNormals[i] * edge / 2;
        }

        return markers;
    }

    /// <summary>The art of one face.</summary>
    public static Texture Art(DiceSide side, ILogger log) => Faces.Get($"Dice_{side}.png", log);

    /// <summary>A die of <paramref name="edge"/> centimetres with its six faces' art.</summary>
    public static Mesh Die(float edge, ILogger log) =>
        Mesh.Box(new Vector3(edge), i => (Ivory, Art(BoxSides[i], log)));

    /// <summary>The tray seen from inside: the felt floor and the rim's four inner sides.</summary>
    public static Mesh Tray(float left, float up, float right, float down, float floor)
    {
        var top = floor - RimHeight;
        Vector3[] vertices =
        [
            new(left, up, floor), new(right, up, floor), new(right, down, floor), new(left, down, floor),
            new(left, up, top), new(right, up, top), new(right, down, top), new(left, down, top),
        ];
        MeshFace[] faces =
        [
            new([0, 1, 2, 3], -Vector3.UnitZ, Felt),
            new([4, 0, 3, 7], Vector3.UnitX, Wood),
            new([1, 5, 6, 2], -Vector3.UnitX, Wood),
            new([4, 5, 1, 0], -Vector3.UnitY, Wood),
            new([3, 2, 6, 7], Vector3.UnitY, Wood),
        ];
        return new Mesh(vertices, faces);
    }

    /// <summary>A camera over the tray's middle, leaning a little towards the viewer's side so the dice show their sides, far enough that the rim fits a view of <paramref name="aspect"/>.</summary>
    public static ProjectionCamera Camera(float width, float height, float floor, float aspect)
    {
        const float fieldOfView = 30f, lean = 10f;
        var half = MathF.Tan(fieldOfView * MathF.PI / 360f);
        // The rim's top edge is the nearest outline: fit it, with a little room.
        var distanceToRim = 1.04f * MathF.Max(height / 2 / half, width / 2 / (half * aspect));
        var distance = distanceToRim + RimHeight;
        var target = new Vector3(0, 0, floor);
        var leanRadians = lean * MathF.PI / 180f;
        var eye = target + distance * new Vector3(0, -MathF.Sin(leanRadians), -MathF.Cos(leanRadians));
        return new ProjectionCamera(eye, target, Vector3.UnitY, fieldOfView);
    }
}
