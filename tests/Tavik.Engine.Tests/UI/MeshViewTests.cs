using System.Numerics;
using SkiaSharp;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

/// <summary>The mesh view: projection, culling, depth order across meshes, flat light, face art and its drawing.</summary>
public sealed class MeshViewTests : IDisposable
{
    private static readonly Rect View = new(0, 0, 200, 200);
    private static readonly Color Red = Color.FromBytes(220, 30, 30);

    private readonly HeadlessHost _host = HeadlessHost.Create(canvasSize: new Vector2(200, 200));
    private readonly BitmapRenderer _renderer = new(density: 1);
    private readonly MeshView _view;

    public MeshViewTests()
    {
        _host.Renderer = _renderer;
        _host.BackgroundColor = Color.White;
        var root = new SceneObject("root");
        root.Stretch();
        _view = root.AddComponent<MeshView>();
        _view.Camera = new ProjectionCamera(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY, 40);
    }

    public void Dispose()
    {
        _host.Dispose();
        _renderer.Dispose();
    }

    private static Mesh Cube(Color colour, Texture? art = null) => Mesh.Box(Vector3.One, _ => (colour, art));

    /// <summary>Points straight ahead, to the side and farther away, and where each lands.</summary>
    public static TheoryData<Vector3, float, float> Projected_points => new()
    {
        { new Vector3(0, 0, 0), 100, 100 },
        { new Vector3(0, 0, 30), 100, 100 },
        // tan 20° × 10 units up fills half the height: the top edge.
        { new Vector3(0, 10 * MathF.Tan(20 * MathF.PI / 180), 0), 100, 0 },
        { new Vector3(10 * MathF.Tan(20 * MathF.PI / 180), 0, 0), 200, 100 },
        // Twice as far, half as far from the centre.
        { new Vector3(10 * MathF.Tan(20 * MathF.PI / 180), 0, 10), 150, 100 },
    };

    [Theory]
    [MemberData(nameof(Projected_points))]
    public void The_camera_projects_in_perspective_with_x_right_and_y_up(Vector3 world, float x, float y)
    {
        var point = _view.Camera.Project(world, View)!.Value;
        Assert.Equal(x, point.X, 2);
        Assert.Equal(y, point.Y, 2);
    }

    [Fact]
    public void A_point_behind_the_camera_is_not_projected() =>
        Assert.Null(_view.Camera.Project(new Vector3(0, 0, -11), View));

    /// <summary>Where the camera stands, and which of a cube's faces it sees.</summary>
    public static TheoryData<Vector3, Vector3[]> Seen_faces => new()
    {
        { new Vector3(0, 0, -10), [-Vector3.UnitZ] },
        { new Vector3(0, 10, 0.001f), [Vector3.UnitY] },
        { new Vector3(6, 0, -6), [Vector3.UnitX, -Vector3.UnitZ] },
        { new Vector3(-5, 5, -5), [-Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ] },
    };

    [Theory]
    [MemberData(nameof(Seen_faces))]
    public void Faces_turned_away_from_the_camera_are_left_out(Vector3 eye, Vector3[] seen)
    {
        _view.Camera = new ProjectionCamera(eye, Vector3.Zero, Vector3.UnitY, 40);
        _view.Add(Cube(Red));

        var faces = _view.Project(View);

        Assert.Equal(seen.OrderBy(n => n.ToString()), faces.Select(f => f.Face.Normal).OrderBy(n => n.ToString()));
    }

    [Fact]
    public void Faces_are_painted_far_to_near_across_meshes_with_the_backdrop_first()
    {
        _view.Camera = new ProjectionCamera(new Vector3(-5, 5, -5), Vector3.Zero, Vector3.UnitY, 60);
        var near = _view.Add(Cube(Red));
        var far = _view.Add(Cube(Color.White));
        far.Position = new Vector3(1.5f, 0, 1.5f);
        // The floor is nearer than parts of both cubes, and still goes first.
        var floor = _view.Add(new Mesh([new(-3, -0.5f, -3), new(3, -0.5f, -3), new(3, -0.5f, 3), new(-3, -0.5f, 3)], [new MeshFace([0, 1, 2, 3], Vector3.UnitY, Color.Black)]), backdrop: true);

        var faces = _view.Project(View);

        Assert.Same(floor, faces[0].Item);
        Assert.Equal(faces.Select(f => f.Depth).Skip(1), faces.Select(f => f.Depth).Skip(1).OrderByDescending(d => d));
        Assert.True(faces.FindLastIndex(f => f.Item == far) < faces.FindIndex(f => f.Item == near));
    }

    [Fact]
    public void A_face_is_shaded_by_how_squarely_it_faces_the_light()
    {
        _view.Camera = new ProjectionCamera(new Vector3(-5, 5, -5), Vector3.Zero, Vector3.UnitY, 40);
        _view.TowardsLight = -Vector3.UnitZ;
        _view.Ambient = 0.4f;
        var turned = _view.Add(Cube(Red));
        turned.Orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);

        var shades = _view.Project(View).ToDictionary(f => f.Face.Normal, f => f.Shade);

        // The −z face turned 60° from the light: cos 60° of the light's share over the ambient.
        Assert.Equal(0.4f + 0.6f * 0.5f, shades[-Vector3.UnitZ], 3);
        // The top is square to the light: only the ambient.
        Assert.Equal(0.4f, shades[Vector3.UnitY], 3);
    }

    [Fact]
    public void A_face_art_reads_left_to_right_and_top_down_as_seen_from_outside()
    {
        foreach (var (eye, normal) in new[] { (new Vector3(0, 0, -10), -Vector3.UnitZ), (new Vector3(10, 0, 0), Vector3.UnitX), (new Vector3(0, 0, 10), Vector3.UnitZ), (new Vector3(-10, 0, 0), -Vector3.UnitX) })
        {
            _view.Camera = new ProjectionCamera(eye, Vector3.Zero, Vector3.UnitY, 40);
            var item = _view.Add(Cube(Red));
            var face = Assert.Single(_view.Project(View));
            Assert.Equal(normal, face.Face.Normal);
            var (topLeft, topRight, bottomLeft) = (face.Points[0], face.Points[1], face.Points[3]);
            Assert.True(topRight.X > topLeft.X, $"seen from {eye}, the art's top edge runs right");
            Assert.True(bottomLeft.Y > topLeft.Y, $"seen from {eye}, the art's left edge runs down");
            _view.Remove(item);
        }
    }

    /// <summary>Quadrilaterals a picture is mapped onto: a square, a shrunken copy, a trapezoid, a general one.</summary>
    public static TheoryData<Vector2[]> Quads => new()
    {
        { [new(0, 0), new(40, 0), new(40, 20), new(0, 20)] },
        { [new(10, 10), new(30, 10), new(30, 20), new(10, 20)] },
        { [new(20, 0), new(60, 0), new(80, 50), new(0, 50)] },
        { [new(5, 3), new(70, 12), new(64, 80), new(-6, 55)] },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void The_perspective_matrix_puts_each_corner_of_the_picture_on_its_corner(Vector2[] quad)
    {
        var matrix = MeshView.QuadMatrix(40, 20, quad);
        SKPoint[] corners = [new(0, 0), new(40, 0), new(40, 20), new(0, 20)];
        for (var i = 0; i < 4; i++)
        {
            var mapped = matrix.MapPoint(corners[i]);
            Assert.Equal(quad[i].X, mapped.X, 2);
            Assert.Equal(quad[i].Y, mapped.Y, 2);
        }
    }

    [Fact]
    public void A_cube_is_drawn_shaded_with_its_art_and_its_shadow()
    {
        _view.Camera = new ProjectionCamera(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY, 40);
        _view.ShadowPlane = (new Vector3(0, 0, 2), -Vector3.UnitZ);
        _view.TowardsLight = new Vector3(0.3f, 0, -1);
        using var bitmap = new SKBitmap(8, 8);
        bitmap.Erase(SKColors.Blue);
        using var encoded = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Png, 100);
        _view.Add(Cube(Red, Texture.FromBytes(encoded.AsSpan())));
        _host.Step();

        // The face in the middle shows its blue art, lit almost squarely.
        var middle = _renderer.PixelAt(100, 100);
        Assert.True(middle.B > 0.85f && middle.R < 0.1f, $"middle {middle}");
        // Beside the cube, away from the light, its shadow darkens the white ground; the other side stays white.
        var shadowSide = _renderer.PixelAt(80, 100);
        var litSide = _renderer.PixelAt(125, 100);
        Assert.True(shadowSide.R < 0.9f, $"shadow {shadowSide}");
        Assert.True(litSide.R > 0.98f, $"lit side {litSide}");
    }
}
