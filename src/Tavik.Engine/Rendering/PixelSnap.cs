using SkiaSharp;

namespace Tavik.Engine.Rendering;

/// <summary>
/// Moves the edges of a rectangle onto whole device pixels under a canvas's current transform, so a
/// panel at a fractional scale or offset ends crisply: its edge row is neither half blended into what
/// lies behind nor left as a lighter seam where two panels meet. Text is not snapped.
/// </summary>
internal static class PixelSnap
{
    /// <summary>
    /// The rectangle, in the canvas's current units, whose edges fall on the nearest device pixel
    /// boundaries; at least one pixel wide and high when it was not empty. Unchanged when the transform
    /// turns or skews, where edges cannot lie on pixel rows.
    /// </summary>
    public static SKRect Rect(SKCanvas canvas, SKRect rect)
    {
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || !m.TryInvert(out var inverse))
        {
            return rect;
        }

        var device = m.MapRect(rect);
        var left = MathF.Round(device.Left);
        var top = MathF.Round(device.Top);
        var right = Math.Max(MathF.Round(device.Right), device.Width > 0 ? left + 1 : left);
        var bottom = Math.Max(MathF.Round(device.Bottom), device.Height > 0 ? top + 1 : top);
        return inverse.MapRect(new SKRect(left, top, right, bottom));
    }
}
