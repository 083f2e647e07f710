using SkiaSharp;
using Tavik.Engine.Rendering;

namespace Tavik.Engine.UI;

/// <summary>
/// A filled rectangle with optional rounded corners and border: backgrounds, bars, cards, shades. Its
/// edges are drawn on whole device pixels (<see cref="PixelSnap"/>).
/// </summary>
public sealed class Panel : Graphic
{
    private float _cornerRadius;
    private float _borderWidth;
    private Color _borderColor = Color.Clear;

    public float CornerRadius
    {
        get => _cornerRadius;
        set { _cornerRadius = value; Invalidate(); }
    }

    public float BorderWidth
    {
        get => _borderWidth;
        set { _borderWidth = value; Invalidate(); }
    }

    public Color BorderColor
    {
        get => _borderColor;
        set { _borderColor = value; Invalidate(); }
    }

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        var skRect = PixelSnap.Rect(canvas, SKRect.Create(rect.X, rect.Y, rect.Width, rect.Height));
        if (Color.A > 0)
        {
            canvas.DrawRoundRect(skRect, _cornerRadius, _cornerRadius, Fill(Color));
        }
        if (_borderWidth > 0 && _borderColor.A > 0)
        {
            var inset = _borderWidth / 2;
            canvas.DrawRoundRect(SKRect.Inflate(skRect, -inset, -inset), _cornerRadius, _cornerRadius, Stroke(_borderColor, _borderWidth));
        }
    }
}
