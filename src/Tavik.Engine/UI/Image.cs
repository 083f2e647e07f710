using SkiaSharp;

namespace Tavik.Engine.UI;

/// <summary>How a picture fills a rectangle of another shape.</summary>
public enum ImageScaleMode
{
    /// <summary>Fills the rectangle exactly, distorting the picture.</summary>
    Stretch,
    /// <summary>Shows the whole picture, centred, with empty bands.</summary>
    Fit,
    /// <summary>Covers the whole rectangle, centred, cropping the picture.</summary>
    Fill,
}

/// <summary>Draws a texture, or a sprite (a region of one), tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    private Texture? _texture;
    private Rect? _sprite;
    private ImageScaleMode _scaleMode = ImageScaleMode.Fit;
    private float _cornerRadius;

    public Texture? Texture
    {
        get => _texture;
        set { _texture = value; Invalidate(); }
    }

    /// <summary>The region of the texture to show, in texture pixels; null for all of it.</summary>
    public Rect? Sprite
    {
        get => _sprite;
        set { _sprite = value; Invalidate(); }
    }

    public ImageScaleMode ScaleMode
    {
        get => _scaleMode;
        set { _scaleMode = value; Invalidate(); }
    }

    public float CornerRadius
    {
        get => _cornerRadius;
        set { _cornerRadius = value; Invalidate(); }
    }

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        if (_texture is null || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var source = _sprite ?? new Rect(0, 0, _texture.Width, _texture.Height);
        var target = Place(source, rect);
        var dest = SKRect.Create(target.X, target.Y, target.Width, target.Height);
        var src = SKRect.Create(source.X, source.Y, source.Width, source.Height);
        using var paint = new SKPaint { IsAntialias = true };
        // The paint holds its own reference: the filter is let go of with it, not by the finaliser.
        using var tint = Color != Color.White ? SKColorFilter.CreateBlendMode(ToSkia(Color), SKBlendMode.Modulate) : null;
        paint.ColorFilter = tint;

        var saved = canvas.Save();
        var clip = SKRect.Create(rect.X, rect.Y, rect.Width, rect.Height);
        if (_cornerRadius > 0)
        {
            using var rounded = new SKRoundRect(clip, _cornerRadius);
            canvas.ClipRoundRect(rounded, antialias: true);
        }
        else
        {
            canvas.ClipRect(clip);
        }

        _texture.Draw(canvas, src, dest, paint);
        canvas.RestoreToCount(saved);
    }

    private Rect Place(Rect source, Rect rect)
    {
        if (_scaleMode == ImageScaleMode.Stretch)
        {
            return rect;
        }

        var sx = rect.Width / source.Width;
        var sy = rect.Height / source.Height;
        var scale = _scaleMode == ImageScaleMode.Fit ? Math.Min(sx, sy) : Math.Max(sx, sy);
        var w = source.Width * scale;
        var h = source.Height * scale;
        return new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
