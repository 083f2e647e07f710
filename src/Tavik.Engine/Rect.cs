/*
 * Stores a corner and a size, and computes the other edges and the centre from them on each read.
 */
using System.Numerics;

namespace Tavik.Engine;

/// <summary>An axis-aligned rectangle in points: left, top, width and height (y grows downwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// All four edges count as inside, so a point on the border between two touching rectangles is
    /// in both.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Bottom;

    /// <summary>
    /// Insets wider than the rectangle give zero, not a negative size: width 10 with left 8 and
    /// right 6 gives width 0 at X + 8.
    /// </summary>
    public Rect Inset(float left, float top, float right, float bottom) =>
        new(X + left, Y + top, Math.Max(0, Width - left - right), Math.Max(0, Height - top - bottom));
}
