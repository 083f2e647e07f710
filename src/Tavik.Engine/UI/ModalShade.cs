using SkiaSharp;
using Tavik.Engine.Rendering;
using Tavik.Engine.Input;

namespace Tavik.Engine.UI;

/// <summary>
/// Dims everything behind a dialog and takes every press on it, so nothing behind can be touched.
/// Stretch its object over the screen; <see cref="Tapped"/> tells of a tap on the shade itself.
/// </summary>
public sealed class ModalShade : Graphic, IPointerClickHandler, IScrollHandler, IDragHandler
{
    public ModalShade() => Color = Theme.Colors.Shade;

    public event Action? Tapped;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.PressTarget == SceneObject)
        {
            Tapped?.Invoke();
        }
    }

    public void OnScroll(PointerEventData e)
    {
    }

    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
    }

    public void OnEndDrag(PointerEventData e)
    {
    }

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        using var paint = FillPaint(Color);
        canvas.DrawRect(PixelSnap.Rect(canvas, SKRect.Create(rect.X, rect.Y, rect.Width, rect.Height)), paint);
    }
}
