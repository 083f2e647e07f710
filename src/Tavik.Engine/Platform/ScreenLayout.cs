using System.Numerics;
using SkiaSharp;
using Tavik.Engine.Rendering;

namespace Tavik.Engine.Platform;

/// <summary>
/// Where the logical canvas sits in a window's pixels: scaled to fit, aspect kept, centred, and for a
/// handheld device inside a phone-like frame. Maps pointer positions back to canvas points.
/// </summary>
public sealed class ScreenLayout
{
    /// <summary>Width of the phone frame's bezel around the screen, in canvas points.</summary>
    public const float Bezel = 14;

    /// <summary>Space left between the phone frame and the window's edge, in canvas points.</summary>
    public const float FrameMargin = 24;

    private ScreenLayout(Vector2 canvasSize, Vector2 pixelSize, bool framed, SKMatrix canvasToPixels, float scale)
    {
        CanvasSize = canvasSize;
        PixelSize = pixelSize;
        Framed = framed;
        CanvasToPixels = canvasToPixels;
        Scale = scale;
    }

    public Vector2 CanvasSize { get; }

    /// <summary>The window's drawable size in pixels.</summary>
    public Vector2 PixelSize { get; }

    /// <summary>True when the canvas is shown inside a phone frame.</summary>
    public bool Framed { get; }

    /// <summary>Maps canvas points to window pixels.</summary>
    public SKMatrix CanvasToPixels { get; }

    /// <summary>Window pixels per canvas point.</summary>
    public float Scale { get; }

    /// <summary>The outer size, in canvas points, that is fitted into the window: the canvas plus any frame.</summary>
    public static Vector2 OuterSize(Vector2 canvasSize, bool framed) => canvasSize + new Vector2(2 * Inset(framed));

    /// <summary>Fits <paramref name="canvasSize"/> points (framed or not) into a window of <paramref name="pixelSize"/> pixels.</summary>
    public static ScreenLayout Fit(Vector2 canvasSize, Vector2 pixelSize, bool framed)
    {
        var inset = Inset(framed);
        var fit = SceneRenderer.FitTransform(OuterSize(canvasSize, framed), pixelSize, out var scale);
        var canvasToPixels = SKMatrix.Concat(fit, SKMatrix.CreateTranslation(inset, inset));
        return new ScreenLayout(canvasSize, pixelSize, framed, canvasToPixels, scale);
    }

    /// <summary>The canvas point under a window pixel; outside the canvas for pixels in the margins.</summary>
    public Vector2 ToCanvas(Vector2 pixel) =>
        new((pixel.X - CanvasToPixels.TransX) / Scale, (pixel.Y - CanvasToPixels.TransY) / Scale);

    /// <summary>The window pixel of a canvas point.</summary>
    public Vector2 ToPixels(Vector2 canvasPoint) =>
        new(canvasPoint.X * Scale + CanvasToPixels.TransX, canvasPoint.Y * Scale + CanvasToPixels.TransY);

    private static float Inset(bool framed) => framed ? Bezel + FrameMargin : 0;
}
