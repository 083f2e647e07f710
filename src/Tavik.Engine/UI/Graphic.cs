using SkiaSharp;
using Tavik.Engine.Scene;

namespace Tavik.Engine.UI;

/// <summary>
/// A component that draws inside its object's rectangle. Drawing order follows the hierarchy: parents
/// before children, siblings by index. A graphic that is a raycast target can be hit by the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    /// <summary>The graphic's colour, or its tint for pictures.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }

            _color = value;
            Invalidate();
        }
    }

    /// <summary>Whether the pointer can hit this graphic (and so the handlers on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws in the object's coordinates, with the object's rectangle given.</summary>
    protected internal abstract void Draw(SKCanvas canvas, Rect rect);

    /// <summary>Asks for a redraw once this graphic's look changed.</summary>
    protected void Invalidate()
    {
        if (IsAttached)
        {
            Host.Invalidate();
        }
    }

    protected override void OnEnable() => Invalidate();

    protected override void OnDisable() => Invalidate();

    internal static SKColor ToSkia(Color c) => new(
        (byte)Math.Clamp(c.R * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255 + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255 + 0.5f, 0, 255));

    /// <summary>A fill paint of this graphic's colour, with the opacity of enclosing groups applied by the renderer.</summary>
    protected SKPaint FillPaint(Color color) => new() { Color = ToSkia(color), IsAntialias = true, Style = SKPaintStyle.Fill };

    [ThreadStatic]
    private static SKPaint? _fill;

    [ThreadStatic]
    private static SKPaint? _stroke;

    /// <summary>
    /// An antialiased fill of <paramref name="color"/> in a paint that every graphic drawing on this
    /// thread shares, set afresh on each call: for one draw call at once, never to keep or dispose.
    /// Saves a native paint per graphic per frame.
    /// </summary>
    protected static SKPaint Fill(Color color)
    {
        var paint = _fill ??= new SKPaint();
        paint.Reset();
        paint.IsAntialias = true;
        paint.Style = SKPaintStyle.Fill;
        paint.Color = ToSkia(color);
        return paint;
    }

    /// <summary>An antialiased stroke in a paint shared as <see cref="Fill"/>'s is, with the same rules.</summary>
    protected static SKPaint Stroke(Color color, float width)
    {
        var paint = _stroke ??= new SKPaint();
        paint.Reset();
        paint.IsAntialias = true;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = width;
        paint.Color = ToSkia(color);
        return paint;
    }
}
