using SkiaSharp;

namespace Tavik.Engine.UI;

/// <summary>
/// A playing card turned about its vertical axis by <see cref="FlipAngle"/> degrees, drawn in 2D:
/// its width shrinks by |cos θ| towards the rectangle's centre line, the back shows while
/// 90° &lt; θ mod 360 &lt; 270° and the face otherwise, and the side darkens a little as it turns
/// edge-on. Rounded corners, a faint edge and a soft shadow below make it read as a card. A side
/// without a texture is a plain card of <see cref="Graphic.Color"/>, which also tints the textures.
/// </summary>
public sealed class CardView : Graphic
{
    /// <summary>How much darker a side is when seen exactly edge-on.</summary>
    private const float EdgeOnShade = 0.3f;

    private Texture? _face;
    private Texture? _back;
    private float _flipAngle;
    private float? _cornerRadius;

    public Texture? Face
    {
        get => _face;
        set { _face = value; Invalidate(); }
    }

    public Texture? Back
    {
        get => _back;
        set { _back = value; Invalidate(); }
    }

    /// <summary>The turn about the vertical axis in degrees: 0 shows the face, 180 the back; any value, taken modulo 360.</summary>
    public float FlipAngle
    {
        get => _flipAngle;
        set
        {
            if (_flipAngle == value)
            {
                return;
            }

            _flipAngle = value;
            Invalidate();
        }
    }

    /// <summary>The corner radius in points; null, the default, for 4.5 % of the card's full width, as printed cards are cut.</summary>
    public float? CornerRadius
    {
        get => _cornerRadius;
        set { _cornerRadius = value; Invalidate(); }
    }

    /// <summary>Whether the back faces the viewer at the current angle.</summary>
    public bool ShowsBack => ShowsBackAt(_flipAngle);

    /// <summary>The drawn width as a share of the rectangle's width, |cos θ|.</summary>
    public float WidthScale => MathF.Abs(MathF.Cos(_flipAngle * MathF.PI / 180));

    /// <summary>Whether the back faces the viewer at <paramref name="degrees"/>: strictly between 90 and 270, modulo 360.</summary>
    public static bool ShowsBackAt(float degrees)
    {
        var turned = degrees % 360;
        if (turned < 0)
        {
            turned += 360;
        }

        return turned is > 90 and < 270;
    }

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        var width = rect.Width * WidthScale;
        if (width < 0.5f || rect.Height <= 0)
        {
            return;
        }

        var card = SKRect.Create(rect.X + (rect.Width - width) / 2, rect.Y, width, rect.Height);
        // The corners turn with the card: their horizontal radius shrinks with its width.
        var radius = _cornerRadius ?? rect.Width * 0.045f;
        using var shape = new SKRoundRect(card, radius * WidthScale, radius);
        DrawShadow(canvas, shape, rect.Height);

        var side = ShowsBack ? _back : _face;
        var shade = 1 - EdgeOnShade * (1 - WidthScale);
        var tint = new Color(Color.R * shade, Color.G * shade, Color.B * shade, Color.A);
        var saved = canvas.Save();
        canvas.ClipRoundRect(shape, antialias: true);
        if (side is null)
        {
            using var fill = FillPaint(tint);
            canvas.DrawRect(card, fill);
        }
        else
        {
            using var paint = new SKPaint { IsAntialias = true };
            using var filter = tint != Color.White ? SKColorFilter.CreateBlendMode(ToSkia(tint), SKBlendMode.Modulate) : null;
            paint.ColorFilter = filter;

            side.Draw(canvas, SKRect.Create(side.Width, side.Height), card, paint);
        }

        canvas.RestoreToCount(saved);
        using var edge = new SKPaint { Color = ToSkia(Color.Black.WithAlpha(0.18f * Color.A)), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        canvas.DrawRoundRect(shape, edge);
    }

    /// <summary>A soft shadow a little below the card, as if it lay on the table under a lamp above.</summary>
    private void DrawShadow(SKCanvas canvas, SKRoundRect shape, float height)
    {
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1, height * 0.02f));
        using var shadow = new SKPaint
        {
            Color = ToSkia(Color.Black.WithAlpha(0.22f * Color.A)),
            IsAntialias = true,
            MaskFilter = blur,
        };
        var saved = canvas.Save();
        canvas.Translate(0, height * 0.015f);
        canvas.DrawRoundRect(shape, shadow);
        canvas.RestoreToCount(saved);
    }
}
