using System.Numerics;
using SkiaSharp;

namespace Tavik.Engine.UI;

/// <summary>
/// Draws placed copies of <see cref="Mesh"/>es in 3D inside its rectangle: projected through a
/// <see cref="ProjectionCamera"/>, faces turned away from the camera left out, the rest sorted by
/// depth across all meshes and painted far to near, each shaded flatly by one light, with its art
/// mapped onto it through a perspective matrix. Backdrop meshes (a room, a box seen from inside)
/// are painted first, under everything else; meshes may cast soft shadows on one plane.
/// </summary>
public sealed class MeshView : Graphic
{
    private readonly List<Item> _items = [];
    private ProjectionCamera _camera = new(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY, 40);
    private Vector3 _towardsLight = Vector3.Normalize(new Vector3(-0.35f, 0.5f, -1f));

    public MeshView() => RaycastTarget = false;

    public ProjectionCamera Camera
    {
        get => _camera;
        set { _camera = value; Invalidate(); }
    }

    /// <summary>The direction towards the one light, in world axes.</summary>
    public Vector3 TowardsLight
    {
        get => _towardsLight;
        set { _towardsLight = Vector3.Normalize(value); Invalidate(); }
    }

    /// <summary>The share of a face's colour it keeps when turned away from the light.</summary>
    public float Ambient { get; set; } = 0.5f;

    /// <summary>The plane that shadows fall on (a point on it and its normal towards the light), or none.</summary>
    public (Vector3 Point, Vector3 Normal)? ShadowPlane { get; set; }

    public Color ShadowColor { get; set; } = Color.Black.WithAlpha(0.35f);

    public IReadOnlyList<Item> Items => _items;

    /// <summary>Adds a copy of <paramref name="mesh"/> at the origin; a backdrop is painted before all other meshes.</summary>
    public Item Add(Mesh mesh, bool backdrop = false)
    {
        var item = new Item(this, mesh, backdrop);
        _items.Add(item);
        Invalidate();
        return item;
    }

    public void Remove(Item item)
    {
        if (_items.Remove(item))
        {
            Invalidate();
        }
    }

    /// <summary>
    /// The faces that show, in the order they are painted: backdrop faces, then the others, each
    /// group far to near by the distance of the face's centre along the view.
    /// </summary>
    internal List<ProjectedFace> Project(Rect rect)
    {
        var faces = new List<ProjectedFace>();
        var forward = _camera.Forward;
        for (var itemIndex = 0; itemIndex < _items.Count; itemIndex++)
        {
            var item = _items[itemIndex];
            var world = item.WorldVertices();
            for (var faceIndex = 0; faceIndex < item.Mesh.Faces.Count; faceIndex++)
            {
                var face = item.Mesh.Faces[faceIndex];
                var centre = Vector3.Zero;
                foreach (var corner in face.Corners)
                {
                    centre += world[corner];
                }

                centre /= face.Corners.Length;
                var normal = Vector3.Normalize(Vector3.Transform(face.Normal, item.Orientation));
                if (Vector3.Dot(normal, centre - _camera.Eye) >= 0)
                {
                    continue;
                }

                var points = new Vector2[face.Corners.Length];
                var behind = false;
                for (var i = 0; i < points.Length && !behind; i++)
                {
                    if (_camera.Project(world[face.Corners[i]], rect) is { } point)
                    {
                        points[i] = point;
                    }
                    else
                    {
                        behind = true;
                    }
                }

                if (!behind)
                {
                    var shade = Ambient + (1 - Ambient) * MathF.Max(0, Vector3.Dot(normal, _towardsLight));
                    faces.Add(new ProjectedFace(item, face, points, Vector3.Dot(centre - _camera.Eye, forward), shade));
                }
            }
        }

        // A stable sort: faces at one depth keep the order they were added in.
        return [.. faces.OrderBy(f => f.Item.Backdrop ? 0 : 1).ThenByDescending(f => f.Depth)];
    }

    /// <summary>
    /// The perspective matrix that maps a <paramref name="width"/> × <paramref name="height"/> picture
    /// onto the quadrilateral <paramref name="quad"/> (its top-left, top-right, bottom-right and
    /// bottom-left corners).
    /// </summary>
    internal static SKMatrix QuadMatrix(float width, float height, ReadOnlySpan<Vector2> quad)
    {
        var (p0, p1, p2, p3) = (quad[0], quad[1], quad[2], quad[3]);
        var sx = p0.X - p1.X + p2.X - p3.X;
        var sy = p0.Y - p1.Y + p2.Y - p3.Y;
        float a, b, c, d, e, f, g, h;
        if (MathF.Abs(sx) < 1e-6f && MathF.Abs(sy) < 1e-6f)
        {
            (a, b, c, d, e, f, g, h) = (p1.X - p0.X, p3.X - p0.X, p0.X, p1.Y - p0.Y, p3.Y - p0.Y, p0.Y, 0, 0);
        }
        else
        {
            var (dx1, dy1) = (p1.X - p2.X, p1.Y - p2.Y);
            var (dx2, dy2) = (p3.X - p2.X, p3.Y - p2.Y);
            var det = dx1 * dy2 - dx2 * dy1;
            g = (sx * dy2 - dx2 * sy) / det;
            h = (dx1 * sy - sx * dy1) / det;
            (a, b, c) = (p1.X - p0.X + g * p1.X, p3.X - p0.X + h * p3.X, p0.X);
            (d, e, f) = (p1.Y - p0.Y + g * p1.Y, p3.Y - p0.Y + h * p3.Y, p0.Y);
        }

        // The unit square's map, after scaling the picture down to it.
        return new SKMatrix(a / width, b / height, c, d / width, e / height, f, g / width, h / height, 1);
    }

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var faces = Project(rect);
        var backdrop = faces.TakeWhile(f => f.Item.Backdrop).Count();
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1, StrokeJoin = SKStrokeJoin.Round };
        using var art = new SKPaint { IsAntialias = true };
        for (var i = 0; i < faces.Count; i++)
        {
            if (i == backdrop)
            {
                DrawShadows(canvas, rect);
            }

            var face = faces[i];
            using var path = Polygon(face.Points);
            var shaded = Shaded(face.Face.Color, face.Shade);
            fill.Color = ToSkia(shaded);
            canvas.DrawPath(path, fill);
            if (face.Face.Art is { } texture)
            {
                var saved = canvas.Save();
                canvas.ClipPath(path, antialias: true);
                var matrix = QuadMatrix(texture.Width, texture.Height, face.Points);
                canvas.Concat(in matrix);
                using var tint = SKColorFilter.CreateBlendMode(ToSkia(Shaded(Color, face.Shade)), SKBlendMode.Modulate);
                art.ColorFilter = tint;
                var whole = SKRect.Create(texture.Width, texture.Height);
                texture.Draw(canvas, whole, whole, art);
                canvas.RestoreToCount(saved);
            }

            // A thin darker line where faces meet keeps the edges crisp.
            edge.Color = ToSkia(Shaded(shaded, 0.8f));
            canvas.DrawPath(path, edge);
        }

        if (backdrop == faces.Count)
        {
            DrawShadows(canvas, rect);
        }
    }

    /// <summary>Each mesh's outline cast along the light onto the shadow plane, softened.</summary>
    private void DrawShadows(SKCanvas canvas, Rect rect)
    {
        if (ShadowPlane is not var (point, normal) || ShadowColor.A <= 0)
        {
            return;
        }

        var facing = Vector3.Dot(normal, _towardsLight);
        if (facing <= 1e-3f)
        {
            return;
        }

        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1, rect.Height * 0.006f));
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = ToSkia(ShadowColor.WithAlpha(ShadowColor.A * Color.A)),
            MaskFilter = blur,
        };
        foreach (var item in _items)
        {
            if (item.Backdrop)
            {
                continue;
            }

            var cast = new List<Vector2>();
            foreach (var vertex in item.WorldVertices())
            {
                var onPlane = vertex - _towardsLight * (Vector3.Dot(normal, vertex - point) / facing);
                if (_camera.Project(onPlane, rect) is { } projected)
                {
                    cast.Add(projected);
                }
            }

            if (cast.Count >= 3)
            {
                using var path = Polygon([.. ConvexHull(cast)]);
                canvas.DrawPath(path, paint);
            }
        }
    }

    private Color Shaded(Color color, float shade) => new(color.R * shade, color.G * shade, color.B * shade, color.A * Color.A);

    private static SKPath Polygon(ReadOnlySpan<Vector2> points)
    {
        var builder = new SKPathBuilder();
        builder.MoveTo(points[0].X, points[0].Y);
        for (var i = 1; i < points.Length; i++)
        {
            builder.LineTo(points[i].X, points[i].Y);
        }

        builder.Close();
        return builder.Detach();
    }

    /// <summary>The convex hull of points in the plane (monotone chain).</summary>
    internal static List<Vector2> ConvexHull(List<Vector2> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (sorted.Count < 3)
        {
            return sorted;
        }

        static float Turn(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        foreach (var pass in new[] { sorted, Enumerable.Reverse(sorted).ToList() })
        {
            var start = hull.Count;
            foreach (var p in pass)
            {
                while (hull.Count >= start + 2 && Turn(hull[^2], hull[^1], p) <= 0)
                {
                    hull.RemoveAt(hull.Count - 1);
                }

                hull.Add(p);
            }

            hull.RemoveAt(hull.Count - 1);
        }

        return hull;
    }

    /// <summary>One placed copy of a mesh.</summary>
    public sealed class Item
    {
        private readonly MeshView _view;
        private Vector3 _position;
        private Quaternion _orientation = Quaternion.Identity;

        internal Item(MeshView view, Mesh mesh, bool backdrop)
        {
            _view = view;
            Mesh = mesh;
            Backdrop = backdrop;
        }

        public Mesh Mesh { get; }

        public bool Backdrop { get; }

        public Vector3 Position
        {
            get => _position;
            set
            {
                if (_position != value)
                {
                    _position = value;
                    _view.Invalidate();
                }
            }
        }

        public Quaternion Orientation
        {
            get => _orientation;
            set
            {
                if (_orientation != value)
                {
                    _orientation = value;
                    _view.Invalidate();
                }
            }
        }

        internal Vector3[] WorldVertices()
        {
            var world = new Vector3[Mesh.Vertices.Count];
            for (var i = 0; i < world.Length; i++)
            {
                world[i] = _position + Vector3.Transform(Mesh.Vertices[i], _orientation);
            }

            return world;
        }
    }

    /// <summary>A face as it will be painted: its corners on the screen, its depth along the view and its shade.</summary>
    internal sealed record ProjectedFace(Item Item, MeshFace Face, Vector2[] Points, float Depth, float Shade);
}
