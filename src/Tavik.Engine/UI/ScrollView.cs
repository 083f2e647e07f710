using System.Numerics;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;

namespace Tavik.Engine.UI;

/// <summary>
/// Scrolls its <see cref="Content"/> inside its own rectangle (which should carry a <see cref="Mask"/>)
/// by the wheel and by dragging; a released drag keeps gliding and slows down. The offset is kept
/// within the content's extent. The content's children are the list's rows: a row wholly outside
/// the view is neither laid out nor drawn, so a row should draw within its own rectangle.
/// </summary>
public sealed class ScrollView : Component, IScrollHandler, IDragHandler, ILayoutController
{
    /// <summary>Points scrolled per wheel notch.</summary>
    public const float WheelStep = 48;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    private const float GlideRetainedPerSecond = 0.05f;

    private Vector2 _offset;
    private Vector2 _velocity;
    private bool _dragging;

    /// <summary>The object that moves; lay it out from the top left of the view.</summary>
    public SceneObject? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>How far the content is scrolled, in points from its start (positive is down and right).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = Clamp(value);
            Apply();
        }
    }

    /// <summary>The farthest the content can scroll.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content is null)
            {
                return Vector2.Zero;
            }

            var view = SceneObject.RectSize;
            var content = Content.RectSize;
            return new Vector2(Horizontal ? Math.Max(0, content.X - view.X) : 0, Vertical ? Math.Max(0, content.Y - view.Y) : 0);
        }
    }

    public bool IsGliding => _velocity != Vector2.Zero;

    public void OnScroll(PointerEventData e)
    {
        _velocity = Vector2.Zero;
        Offset -= new Vector2(e.ScrollDelta.X, e.ScrollDelta.Y) * WheelStep;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var before = _offset;
        Offset -= e.Delta;
        var dt = Math.Max(Host.Clock.UnscaledDeltaTime, 1f / 240f);
        // Smoothed, so the speed at release reflects the last few moves rather than the last one only.
        _velocity = Vector2.Lerp(_velocity, (_offset - before) / dt, 0.6f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    protected internal override void Update()
    {
        if (_dragging || _velocity == Vector2.Zero)
        {
            return;
        }

        var dt = Host.Clock.UnscaledDeltaTime;
        var before = _offset;
        Offset += _velocity * dt;
        _velocity *= MathF.Pow(GlideRetainedPerSecond, dt);
        if (_velocity.Length() < 10 || _offset == before)
        {
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>Keeps the offset valid when the content or the view changes size.</summary>
    public void ApplyLayout()
    {
        // The content sizes itself after this view in the layout pass; let it do so first.
        foreach (var component in Content?.Components ?? [])
        {
            if (component is ILayoutController controller && component.IsActiveAndEnabled)
            {
                controller.ApplyLayout();
            }
        }

        var clamped = Clamp(_offset);
        if (clamped != _offset)
        {
            _offset = clamped;
            _velocity = Vector2.Zero;
        }
        Apply();
    }

    /// <summary>Whether any part of <paramref name="row"/>, a child of the content, can be seen: it lies inside the view, or the view shows what lies outside it (no mask).</summary>
    internal bool Shows(SceneObject row)
    {
        if (Content is null || SceneObject.GetComponent<Mask>() is not { IsActiveAndEnabled: true })
        {
            return true;
        }

        var toView = row.LocalToParent * Content.LocalToParent;
        var r = row.LocalRect;
        var a = Vector2.Transform(new Vector2(r.Left, r.Top), toView);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), toView);
        var c = Vector2.Transform(new Vector2(r.Right, r.Top), toView);
        var d = Vector2.Transform(new Vector2(r.Left, r.Bottom), toView);
        var view = SceneObject.LocalRect;
        return MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) > view.Left && MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) < view.Right
            && MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) > view.Top && MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) < view.Bottom;
    }

    private Vector2 Clamp(Vector2 offset)
    {
        var max = MaxOffset;
        return new Vector2(Math.Clamp(offset.X, 0, max.X), Math.Clamp(offset.Y, 0, max.Y));
    }

    private void Apply()
    {
        if (Content is null)
        {
            return;
        }

        Content.AnchorMin = new Vector2(0, 0);
        Content.AnchorMax = new Vector2(Horizontal ? 0 : 1, 0);
        Content.Pivot = Vector2.Zero;
        Content.LocalPosition = new Vector3(-_offset.X, -_offset.Y, Content.LocalPosition.Z);
    }
}
