/*
 * Holds one boolean and paints it as a square box, ticked when on. A click, the IsOn setter and
 * SetWithoutNotify all end in Set, which stores a changed value, asks for a redraw and then may
 * raise the event. Draw only reads that state.
 */
using SkiaSharp;
using Tavik.Engine.Input;

namespace Tavik.Engine.UI;

/// <summary>An on/off box: a click flips it and raises <see cref="ValueChanged"/>.</summary>
public sealed class Toggle : Graphic, IPointerClickHandler
{
    private bool _isOn;

    public Toggle() => Color = Theme.Colors.Accent;

    public event Action<bool>? ValueChanged;

    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/>.</summary>
    public void SetWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData e)
    {
        // Interactable holds back clicks alone; code can still change the state through IsOn.
        if (Interactable)
        {
            IsOn = !_isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        // An unchanged value ends here, so a handler that writes the same value back causes no
        // second event.
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        Invalidate();
        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        var side = Math.Min(rect.Width, rect.Height);
        // The largest square that fits, at the left and centred vertically: a 30 by 40 rect gives
        // side 30, moved down by 5.
        var box = SKRect.Create(rect.X, rect.Y + (rect.Height - side) / 2, side, side);
        var radius = side * 0.2f;
        var on = Interactable ? Color : Theme.Colors.Disabled;
        using var border = new SKPaint { Color = ToSkia(_isOn ? on : Theme.Colors.Border), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        using var fill = FillPaint(_isOn ? on : Theme.Colors.Surface);
        canvas.DrawRoundRect(box, radius, radius, fill);
        // The 2-wide stroke straddles its path, so pulling the path in by 1 keeps the border
        // inside the box.
        canvas.DrawRoundRect(SKRect.Inflate(box, -1, -1), radius, radius, border);
        if (!_isOn)
        {
            return;
        }

        using var tick = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = side * 0.12f, StrokeCap = SKStrokeCap.Round };
        var corner = new SKPoint(box.Left + side * 0.43f, box.Top + side * 0.7f);
        canvas.DrawLine(new SKPoint(box.Left + side * 0.25f, box.Top + side * 0.52f), corner, tick);
        canvas.DrawLine(corner, new SKPoint(box.Left + side * 0.76f, box.Top + side * 0.32f), tick);
    }
}
