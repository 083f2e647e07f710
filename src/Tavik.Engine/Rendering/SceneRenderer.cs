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
        using var roots = new PooledCopy<SceneObject>(host.Scene.RootList);
        foreach (var root in roots.Items)
        {
            DrawNode(canvas, root, parentList: null, rowOf: null);
        }
    }

    /// <param name="parentList">The list on the node's parent, when it has one: the node may be its content.</param>
    /// <param name="rowOf">The list whose row the node is, when it is one: a row out of its view is not drawn, as it is not laid out.</param>
    private static void DrawNode(SKCanvas canvas, SceneObject node, ScrollView? parentList, ScrollView? rowOf)
    {
        if (!node.ActiveSelf || !node.Exists || (rowOf is not null && !rowOf.Shows(node)))
        {
            return;
        }

        CanvasGroup? group = null;
        Mask? mask = null;
        ScrollView? list = null;
        foreach (var component in node.ComponentList)
        {
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            switch (component)
            {
                case CanvasGroup g:
                    group ??= g;
                    break;
                case Mask m:
                    mask ??= m;
                    break;
                case ScrollView v:
                    list ??= v;
                    break;
            }
        }

        if (group is { Alpha: <= 0 })
        {
            return;
        }

        var saved = canvas.Save();
        canvas.Concat(ToSkia(node.LocalToParent));
        var rect = node.LocalRect;
        // A row in its list's view may still lie where the masks above the list cut everything
        // away (a list run past the screen's edge): it is laid out, but not drawn.
        if (rowOf is not null && canvas.QuickReject(SKRect.Create(rect.X, rect.Y, rect.Width, rect.Height)))
        {
            canvas.RestoreToCount(saved);
            return;
        }

        if (group is { Alpha: < 1 })
        {
            using var fade = new SKPaint { Color = SKColors.White.WithAlpha((byte)(group.Alpha * 255)) };
            canvas.SaveLayer(fade);
        }
        foreach (var component in node.ComponentList)
        {
            if (component is Graphic { IsActiveAndEnabled: true } graphic)
            {
                graphic.Draw(canvas, rect);
            }
        }

        if (mask is not null)
        {
            canvas.ClipRect(PixelSnap.Rect(canvas, SKRect.Create(rect.X, rect.Y, rect.Width, rect.Height)), antialias: true);
        }

        var rowsOf = parentList is not null && parentList.Content == node ? parentList : null;
        using (var children = new PooledCopy<SceneObject>(node.ChildList))
        {
            foreach (var child in children.Items)
            {
                DrawNode(canvas, child, list, rowsOf);
            }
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
