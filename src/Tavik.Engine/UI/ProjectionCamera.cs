using System.Numerics;

namespace Tavik.Engine.UI;

/// <summary>
/// A pinhole camera for a <see cref="MeshView"/>: where it stands, what it looks at, which way is up
/// on the screen and how tall a view it takes in (vertical field of view in degrees). The view's
/// axes are left-handed, as a screen is seen: x right, y up, z away from the viewer.
/// </summary>
public readonly record struct ProjectionCamera(Vector3 Eye, Vector3 Target, Vector3 Up, float FieldOfView)
{
    /// <summary>Points nearer than this, in the scene's units along the view, are not drawn.</summary>
    public const float Near = 1e-3f;

    public Vector3 Forward => Vector3.Normalize(Target - Eye);

    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Up, Forward));

    /// <summary>Up on the screen: the given up made square to the view.</summary>
    public Vector3 ScreenUp => Vector3.Cross(Forward, Right);

    /// <summary>A world point in the camera's frame: x right, y up, z its distance along the view.</summary>
    public Vector3 ToView(Vector3 world)
    {
        var offset = world - Eye;
        return new Vector3(Vector3.Dot(offset, Right), Vector3.Dot(offset, ScreenUp), Vector3.Dot(offset, Forward));
    }

    /// <summary>Where a world point lands in <paramref name="rect"/> (its centre is the view's axis); null behind the camera.</summary>
    public Vector2? Project(Vector3 world, Rect rect)
    {
        var view = ToView(world);
        if (view.Z < Near)
        {
            return null;
        }

        var focal = Focal(rect);
        return new Vector2(rect.Center.X + view.X * focal / view.Z, rect.Center.Y - view.Y * focal / view.Z);
    }

    /// <summary>Points per unit of the scene at a distance of one unit: the field of view spans the rectangle's height.</summary>
    public float Focal(Rect rect) => rect.Height / 2 / MathF.Tan(FieldOfView * MathF.PI / 360f);
}
