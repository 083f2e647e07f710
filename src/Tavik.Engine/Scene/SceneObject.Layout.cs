using System.Numerics;

namespace Tavik.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>The size of the rectangle this object is laid out in: its parent's, or the screen's for a root.</summary>
    public Vector2 ParentSize => _parent?.RectSize ?? Host.CanvasSize;

    /// <summary>The object's width and height: the span of its anchors in the parent plus <see cref="Size"/>.</summary>
    public Vector2 RectSize => (_anchorMax - _anchorMin) * ParentSize + _size;

    /// <summary>The object's rectangle in its own coordinates, whose origin is the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = RectSize;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's coordinates (the screen's, top left at 0,0, for a root).</summary>
    public Vector2 PivotInParent
    {
        get
        {
            var parentSize = ParentSize;
            var parentOrigin = _parent is null ? Vector2.Zero : new Vector2(_parent.LocalRect.X, _parent.LocalRect.Y);
            var anchorPoint = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return parentOrigin + anchorPoint * parentSize + new Vector2(_localPosition.X, _localPosition.Y);
        }
    }

    /// <summary>Maps this object's coordinates into its parent's: scale, then rotation about the pivot, then placement.</summary>
    public Matrix3x2 LocalToParent =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
        * Matrix3x2.CreateRotation(_localEulerAngles.Z * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(PivotInParent);

    /// <summary>Maps this object's coordinates onto the screen's.</summary>
    public Matrix3x2 LocalToWorld => _parent is null ? LocalToParent : LocalToParent * _parent.LocalToWorld;

    /// <summary>The screen point in this object's coordinates, or null when its scale is zero.</summary>
    public Vector2? WorldToLocal(Vector2 screenPoint) =>
        Matrix3x2.Invert(LocalToWorld, out var inverse) ? Vector2.Transform(screenPoint, inverse) : null;

    /// <summary>Whether the screen point falls inside this object's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => WorldToLocal(screenPoint) is { } local && LocalRect.Contains(local);

    /// <summary>The object's rectangle on the screen, as the bounds of its four transformed corners.</summary>
    public Rect WorldBounds
    {
        get
        {
            var r = LocalRect;
            var m = LocalToWorld;
            Span<Vector2> corners = [
                Vector2.Transform(new(r.Left, r.Top), m), Vector2.Transform(new(r.Right, r.Top), m),
                Vector2.Transform(new(r.Left, r.Bottom), m), Vector2.Transform(new(r.Right, r.Bottom), m)];
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var c in corners)
            {
                minX = Math.Min(minX, c.X);
                minY = Math.Min(minY, c.Y);
                maxX = Math.Max(maxX, c.X);
                maxY = Math.Max(maxY, c.Y);
            }
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }
}
