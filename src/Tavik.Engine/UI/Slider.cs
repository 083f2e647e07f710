using SkiaSharp;
using Tavik.Engine.Input;

namespace Tavik.Engine.UI;

/// <summary>
/// A horizontal track with a handle between <see cref="MinValue"/> and <see cref="MaxValue"/>.
/// <see cref="ValueChanged"/> follows every change, while dragging too; <see cref="Released"/>
/// tells once that the user let go of a new value (the pointer is up, or a key has moved it).
/// </summary>
public sealed class Slider : Graphic, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private float _min;
    private float _max = 1;
    private float _value;

    public Slider() => Color = Theme.Colors.Accent;

    /// <summary>Every change of <see cref="Value"/> by the user or by code, not by <see cref="SetValueWithoutNotify"/>.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The user let go of the value: the end of a drag or a tap, or a key's step.</summary>
    public event Action<float>? Released;

    public bool Interactable { get; set; } = true;

    /// <summary>Values snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: false);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: false);
        }
    }

    /// <summary>The value, clamped to the range and snapped when <see cref="WholeNumbers"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the handle sits along the track, 0 at the start and 1 at the end.</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerDown(PointerEventData e) => MoveTo(e.Position);

    public void OnBeginDrag(PointerEventData e) => MoveTo(e.Position);

    public void OnDrag(PointerEventData e) => MoveTo(e.Position);

    public void OnEndDrag(PointerEventData e)
    {
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (Interactable)
        {
            Released?.Invoke(_value);
        }
    }

    private void MoveTo(System.Numerics.Vector2 screenPoint)
    {
        if (!Interactable || SceneObject.WorldToLocal(screenPoint) is not { } local)
        {
            return;
        }

        var rect = SceneObject.LocalRect;
        var t = rect.Width > 0 ? Math.Clamp((local.X - rect.X) / rect.Width, 0, 1) : 0;
        Value = _min + (_max - _min) * t;
    }

    private void Set(float value, bool notify)
    {
        var kept = Math.Clamp(WholeNumbers ? MathF.Round(value) : value, Math.Min(_min, _max), Math.Max(_min, _max));
        if (kept == _value)
        {
            return;
        }

        _value = kept;
        Invalidate();
        if (notify)
        {
            ValueChanged?.Invoke(kept);
        }
    }

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        using var fill = FillPaint(Color);
        canvas.DrawRect(SKRect.Create(rect.X, rect.Y, rect.Width * NormalizedValue, rect.Height), fill);
    }
}
