using SkiaSharp;

namespace Tavik.Engine.Rendering;

/// <summary>Renders a host's scene into an in-memory bitmap, at a chosen pixel density; no display needed.</summary>
public sealed class BitmapRenderer : IRenderer, IDisposable
{
    private readonly float _density;
    private SKBitmap? _bitmap;

    public BitmapRenderer(float density = 1f) => _density = density;

    /// <summary>The last frame drawn, or null before the first.</summary>
    public SKBitmap? Bitmap => _bitmap;

    public void Render(EngineHost host)
    {
        var width = (int)Math.Ceiling(host.CanvasSize.X * _density);
        var height = (int)Math.Ceiling(host.CanvasSize.Y * _density);
        if (_bitmap is null || _bitmap.Width != width || _bitmap.Height != height)
        {
            _bitmap?.Dispose();
            // The platform's own pixel order, as the window's CPU surface has: Skia blends translucent
            // paint into it many times faster than into the other order.
            _bitmap = new SKBitmap(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        }
        using var canvas = new SKCanvas(_bitmap);
        canvas.Scale(_density);
        SceneRenderer.Draw(canvas, host);
        canvas.Flush();
    }

    /// <summary>The colour of one pixel of the last frame.</summary>
    public Color PixelAt(int x, int y)
    {
        var c = (_bitmap ?? throw new InvalidOperationException("Nothing has been rendered yet.")).GetPixel(x, y);
        return Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);
    }

    public void SavePng(string path)
    {
        var bitmap = _bitmap ?? throw new InvalidOperationException("Nothing has been rendered yet.");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    public void Dispose() => _bitmap?.Dispose();
}
