using System.Numerics;
using SkiaSharp;
using Tavik.Engine.Input;

namespace Tavik.Engine.UI;

/// <summary>
/// A horizontal track with a round handle between <see cref="MinValue"/> and <see cref="MaxValue"/>.
/// A press puts the handle's centre under the pointer and a drag follows it; while the slider holds
/// the keyboard focus (it takes it when pressed, or by Tab) Left and Right step it, Home and End take
/// it to either end. <see cref="ValueChanged"/> follows every change, while dragging too;
/// <see cref="Released"/> tells once that the user let go of a value.
/// </summary>
public sealed class Slider : Graphic, IFocusable, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const float TrackThickness = 6;
    private const float FocusHalo = 3;
    private const int MaxTickSteps = 20;

    private float _min;
    private float _max = 1;
    private float _value;
    private bool _wholeNumbers;
    private bool _interactable = true;
    private bool _pressed;
    private float _handleSize = 28;

    public Slider() => Color = Theme.Colors.Accent;

    /// <summary>Every change of <see cref="Value"/> by the user or by code, not by <see cref="SetValueWithoutNotify"/>.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>
    /// The user let go of the value: once at the end of every press on the slider, with the value it
    /// ended on (a tap on the handle that moved nothing counts: the user chose that value), and after
    /// each key step that moved the value. Code setting <see cref="Value"/> never raises it.
    /// </summary>
    public event Action<float>? Released;

    /// <summary>Off, the slider takes neither the pointer nor keys (and gives up the focus) and is drawn greyed.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            if (!value)
            {
                _pressed = false;
                LeaveFocus();
            }

            Invalidate();
        }
    }

    /// <summary>Values snap to whole numbers; turning it on snaps the current value.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The start of the range; a value left outside it is clamped, raising <see cref="ValueChanged"/>.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The end of the range; a value left outside it is clamped, raising <see cref="ValueChanged"/>.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, clamped to the range and snapped when <see cref="WholeNumbers"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the handle sits along the track, 0 at the start and 1 at the end.</summary>
    public float NormalizedValue => _max != _min ? (_value - _min) / (_max - _min) : 0;

    /// <summary>
    /// The diameter of the handle with its focus halo, at most the slider's height. The handle's centre
    /// travels from half of it inside the left edge to half of it inside the right one, so it never
    /// leaves the rectangle.
    /// </summary>
    public float HandleSize
    {
        get => _handleSize;
        set
        {
            _handleSize = Math.Max(0, value);
            Invalidate();
        }
    }

    /// <summary>What one key press moves the value by: 1 for whole numbers, else a tenth of the range.</summary>
    public float Step => _wholeNumbers ? 1 : Math.Abs(_max - _min) / 10;

    public bool IsFocused { get; private set; }

    public bool CanFocus => _interactable && IsActiveAndEnabled;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerDown(PointerEventData e)
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            return;
        }

        _pressed = true;
        MoveTo(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) => MoveTo(e.Position);

    public void OnDrag(PointerEventData e) => MoveTo(e.Position);

    public void OnEndDrag(PointerEventData e)
    {
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_pressed)
        {
            return;
        }

        _pressed = false;
        Released?.Invoke(_value);
    }

    public void OnFocus()
    {
        IsFocused = true;
        Invalidate();
    }

    public void OnBlur()
    {
        IsFocused = false;
        Invalidate();
    }

    /// <summary>Left and Right step the value, Home and End take it to either end; other keys go on to the screen.</summary>
    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (!_interactable)
        {
            return false;
        }

        var target = key switch
        {
            Key.Left => StepFrom(_value, -1),
            Key.Right => StepFrom(_value, 1),
            Key.Home => _min,
            Key.End => _max,
            _ => (float?)null,
        };
        if (target is not { } wanted)
        {
            return false;
        }

        // A step against an end moves nothing and so lets go of nothing, but the key is still the slider's.
        if (Set(wanted, notify: true))
        {
            Released?.Invoke(_value);
        }

        return true;
    }

    public void OnText(string text)
    {
    }

    private float StepFrom(float value, int direction)
    {
        var next = value + direction * Math.Sign(_max - _min) * Step;
        // Tenths of a range add up with rounding error: a step that all but reaches an end lands on it.
        foreach (var end in (ReadOnlySpan<float>)[_min, _max])
        {
            if (Math.Abs(next - end) < Step * 1e-3f)
            {
                return end;
            }
        }

        return next;
    }

    protected override void OnDisable()
    {
        _pressed = false;
        LeaveFocus();
        base.OnDisable();
    }

    private void LeaveFocus()
    {
        if (IsFocused && IsAttached)
        {
            Host.Input.SetFocus(null);
        }
    }

    /// <summary>The handle's diameter with its halo in a rectangle of the given height.</summary>
    private float Footprint(float height) => Math.Min(_handleSize, height);

    private void MoveTo(Vector2 screenPoint)
    {
        if (!_pressed || SceneObject.WorldToLocal(screenPoint) is not { } local)
        {
            return;
        }

        var rect = SceneObject.LocalRect;
        var footprint = Footprint(rect.Height);
        var travel = rect.Width - footprint;
        var t = travel > 0 ? Math.Clamp((local.X - rect.X - footprint / 2) / travel, 0, 1) : 0;
        Value = _min + (_max - _min) * t;
    }

    /// <returns>Whether the value changed.</returns>
    private bool Set(float value, bool notify)
    {
        var kept = Math.Clamp(_wholeNumbers ? MathF.Round(value) : value, Math.Min(_min, _max), Math.Max(_min, _max));
        if (kept == _value)
        {
            return false;
        }

        _value = kept;
        Invalidate();
        if (notify)
        {
            ValueChanged?.Invoke(kept);
        }

        return true;
    }

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        var footprint = Footprint(rect.Height);
        var knobRadius = Math.Max(1, footprint / 2 - FocusHalo);
        var centreY = rect.Y + rect.Height / 2;
        var startX = rect.X + footprint / 2;
        var travel = Math.Max(0, rect.Width - footprint);
        var handleX = startX + travel * NormalizedValue;
        var fillColor = _interactable ? Color : Theme.Colors.Disabled;

        var thickness = Math.Min(TrackThickness, footprint / 2);
        var track = SKRect.Create(rect.X + FocusHalo, centreY - thickness / 2, Math.Max(0, rect.Width - 2 * FocusHalo), thickness);
        using (var rest = FillPaint(_interactable ? Theme.Colors.Border : Theme.Colors.SurfaceAlt))
        {
            canvas.DrawRoundRect(track, thickness / 2, thickness / 2, rest);
        }

        using (var filled = FillPaint(fillColor))
        {
            canvas.DrawRoundRect(new SKRect(track.Left, track.Top, Math.Max(track.Left + thickness, handleX), track.Bottom), thickness / 2, thickness / 2, filled);
        }

        var steps = MathF.Abs(_max - _min);
        if (_wholeNumbers && steps >= 1 && steps <= MaxTickSteps)
        {
            // Greyed, dark dots would stand out more than the track they mark.
            using var onFill = FillPaint((_interactable ? Theme.ReadableTextOn(fillColor) : Theme.Colors.Surface).WithAlpha(0.7f));
            using var onRest = FillPaint(Theme.Colors.TextMuted.WithAlpha(0.6f));
            var count = (int)MathF.Round(steps);
            for (var i = 0; i <= count; i++)
            {
                var x = startX + travel * i / count;
                canvas.DrawCircle(x, centreY, thickness / 4, x <= handleX ? onFill : onRest);
            }
        }

        if (IsFocused)
        {
            using var halo = FillPaint(fillColor.WithAlpha(0.3f));
            canvas.DrawCircle(handleX, centreY, knobRadius + FocusHalo, halo);
        }
        else if (_interactable)
        {
            using var shadow = FillPaint(Color.Black.WithAlpha(0.18f));
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
            shadow.MaskFilter = blur;
            canvas.DrawCircle(handleX, centreY + 1, knobRadius, shadow);
        }

        using (var knob = FillPaint(Theme.Colors.Surface))
        {
            canvas.DrawCircle(handleX, centreY, knobRadius, knob);
        }

        var edge = IsFocused ? fillColor : _interactable ? Theme.Colors.Border : Theme.Colors.Disabled;
        using var border = new SKPaint { Color = ToSkia(edge), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = IsFocused ? 2 : 1 };
        canvas.DrawCircle(handleX, centreY, knobRadius - border.StrokeWidth / 2, border);
    }
}
