using System.Numerics;
using SkiaSharp;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Rendering;

/// <summary>
/// Draws a host's scene onto a Skia canvas whose units are the host's logical points: the background,
/// then every active object in hierarchy order with its graphics, group opacity and mask clipping.
/// </summary>
public static class SceneRenderer
{
    public static void Draw(SKCanvas canvas, EngineHost host)
    {
        canvas.Clear(Graphic.ToSkia(host.BackgroundColor));
        foreach (var root in host.Scene.Roots.ToArray())
        {
            DrawNode(canvas, root);
        }
    }

    private static void DrawNode(SKCanvas canvas, SceneObject node)
    {
        if (!node.ActiveSelf || !node.Exists)
        {
            return;
        }

        var group = node.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true, Alpha: <= 0 })
        {
            return;
        }

        var saved = canvas.Save();
        canvas.Concat(ToSkia(node.LocalToParent));
        var rect = node.LocalRect;
        if (group is { IsActiveAndEnabled: true, Alpha: < 1 })
        {
            using var fade = new SKPaint { Color = SKColors.White.WithAlpha((byte)(group.Alpha * 255)) };
            canvas.SaveLayer(fade);
        }
        foreach (var component in node.Components)
        {
            if (component is Graphic { IsActiveAndEnabled: true } graphic)
            {
                graphic.Draw(canvas, rect);
            }
        }

        if (node.GetComponent<Mask>() is { IsActiveAndEnabled: true })
        {
            canvas.ClipRect(PixelSnap.Rect(canvas, SKRect.Create(rect.X, rect.Y, rect.Width, rect.Height)), antialias: true);
        }

        foreach (var child in node.Children.ToArray())
        {
            DrawNode(canvas, child);
        }

        canvas.RestoreToCount(saved);
    }

    internal static SKMatrix ToSkia(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    /// <summary>The transform that fits a canvas of <paramref name="logical"/> points into <paramref name="pixels"/>, centred, aspect kept.</summary>
    public static SKMatrix FitTransform(Vector2 logical, Vector2 pixels, out float scale)
    {
        scale = Math.Min(pixels.X / logical.X, pixels.Y / logical.Y);
        var dx = (pixels.X - logical.X * scale) / 2;
        var dy = (pixels.Y - logical.Y * scale) / 2;
        return SKMatrix.CreateScaleTranslation(scale, scale, dx, dy);
    }
}
