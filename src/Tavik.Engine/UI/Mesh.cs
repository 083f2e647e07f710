using System.Numerics;

namespace Tavik.Engine.UI;

/// <summary>
/// One flat face of a <see cref="Mesh"/>: a convex polygon of the mesh's vertices, its outward
/// normal, its colour and, for a four-cornered face, optional art laid over it. The art's top-left
/// corner sits on the first vertex, then top-right, bottom-right and bottom-left, as seen from outside.
/// </summary>
public sealed record MeshFace(int[] Corners, Vector3 Normal, Color Color, Texture? Art = null);

/// <summary>A solid made of flat faces, in its own frame; a <see cref="MeshView"/> places and draws copies of it.</summary>
public sealed class Mesh
{
    public Mesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<MeshFace> faces)
    {
        foreach (var face in faces)
        {
            if (face.Corners.Length < 3 || face.Corners.Any(c => c < 0 || c >= vertices.Count))
            {
                throw new ArgumentException("A face needs three or more corners, each a vertex of the mesh.", nameof(faces));
            }
            if (face.Art is not null && face.Corners.Length != 4)
            {
                throw new ArgumentException("Only a four-cornered face carries art.", nameof(faces));
            }
        }

        Vertices = vertices;
        Faces = faces;
    }

    public IReadOnlyList<Vector3> Vertices { get; }

    public IReadOnlyList<MeshFace> Faces { get; }

    /// <summary>The faces of a box, in this order: +x, −x, +y, −y, +z, −z.</summary>
    public static readonly Vector3[] BoxNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>
    /// A box of <paramref name="size"/> centred on its origin, one face per entry of
    /// <see cref="BoxNormals"/>, each given its colour and art by <paramref name="look"/>. Seen from
    /// outside, the art of the x and z faces stands with its top towards +y, that of the y faces
    /// with its top towards +z.
    /// </summary>
    public static Mesh Box(Vector3 size, Func<int, (Color Color, Texture? Art)> look)
    {
        var h = size / 2;
        var vertices = new List<Vector3>();
        var faces = new List<MeshFace>();
        for (var i = 0; i < BoxNormals.Length; i++)
        {
            var normal = BoxNormals[i];
            // Seen from outside, the art's top is towards "up" and it reads towards "right" (the
            // view's axes are left-handed, see MeshView).
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(normal, up);
            var centre = normal * h;
            var u = right * h;
            var v = up * h;
            var first = vertices.Count;
            vertices.Add(centre - u + v);
            vertices.Add(centre + u + v);
            vertices.Add(centre + u - v);
            vertices.Add(centre - u - v);
            var (color, art) = look(i);
            faces.Add(new MeshFace([first, first + 1, first + 2, first + 3], normal, color, art));
        }

        return new Mesh(vertices, faces);
    }
}
