using System.Numerics;
using SkiaSharp;
using Tavik.Engine.Input;
using Tavik.Engine.Rendering;
using Tavik.Engine.Text;

namespace Tavik.Engine.UI;

/// <summary>
/// A row of equally wide labelled segments of which exactly one is selected. A click on another
/// segment selects it and raises <see cref="SelectionChanged"/>; while the control holds the keyboard
/// focus (it takes it when pressed, or by Tab) Left and Right move the selection, Home and End take it
/// to either end.
/// </summary>
public sealed class SegmentedControl : Graphic, IFocusable, IPointerClickHandler
{
    private const float CaptionPadding = 8;
    private const float SeparatorInset = 8;

    private IReadOnlyList<string> _segments = [];
    private int _selected;
    private bool _interactable = true;
    private float _fontSize = Theme.Type.Body;

    public SegmentedControl() => Color = Theme.Colors.Accent;

    /// <summary>The user or code chose another segment; its index.</summary>
    public event Action<int>? SelectionChanged;

    /// <summary>Off, the control takes neither the pointer nor keys (and gives up the focus) and is drawn greyed.</summary>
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
                LeaveFocus();
            }

            Invalidate();
        }
    }

    /// <summary>The captions, left to right; setting them selects the first without raising <see cref="SelectionChanged"/>.</summary>
    public IReadOnlyList<string> Segments
    {
        get => _segments;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _segments = [.. value];
            _selected = 0;
            Invalidate();
        }
    }

    public int SelectedIndex
    {
        get => _selected;
        set => Select(value, notify: true);
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = value;
            Invalidate();
        }
    }

    public bool IsFocused { get; private set; }

    public bool CanFocus => _interactable && IsActiveAndEnabled && _segments.Count > 0;

    /// <summary>Selects a segment without raising <see cref="SelectionChanged"/>.</summary>
    public void SetSelectedWithoutNotify(int index) => Select(index, notify: false);

    /// <summary>A segment's rectangle in the control's own coordinates, e.g. to place a badge on it.</summary>
    public Rect SegmentRect(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _segments.Count);
        var rect = SceneObject.LocalRect;
        var width = rect.Width / _segments.Count;
        return new Rect(rect.X + index * width, rect.Y, width, rect.Height);
    }

    /// <summary>A segment's caption as it is drawn at the control's size: cut with an ellipsis when too long.</summary>
    public string DisplayedCaption(int index)
    {
        using var font = Fonts.Create(_fontSize, bold: index == _selected);
        return Fit(_segments[index], font, SegmentRect(index).Width - 2 * CaptionPadding);
    }

    /// <summary>Selects the segment under the pointer when the press began on that segment too.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (!_interactable || _segments.Count == 0 || SegmentAt(e.PressPosition) is not { } pressed || SegmentAt(e.Position) != pressed)
        {
            return;
        }

        SelectedIndex = pressed;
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

    /// <summary>Left and Right move the selection by one, Home and End to either end; other keys go on to the screen.</summary>
    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (!_interactable || _segments.Count == 0)
        {
            return false;
        }

        int? target = key switch
        {
            Key.Left => Math.Max(0, _selected - 1),
            Key.Right => Math.Min(_segments.Count - 1, _selected + 1),
            Key.Home => 0,
            Key.End => _segments.Count - 1,
            _ => null,
        };
        if (target is not { } index)
        {
            return false;
        }

        SelectedIndex = index;
        return true;
    }

    public void OnText(string text)
    {
    }

    protected override void OnDisable()
    {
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

    private int? SegmentAt(Vector2 screenPoint)
    {
        if (SceneObject.WorldToLocal(screenPoint) is not { } local)
        {
            return null;
        }

        var rect = SceneObject.LocalRect;
        if (!rect.Contains(local) || rect.Width <= 0)
        {
            return null;
        }

        return Math.Clamp((int)((local.X - rect.X) / (rect.Width / _segments.Count)), 0, _segments.Count - 1);
    }

    private void Select(int index, bool notify)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Math.Max(1, _segments.Count));
        if (index == _selected)
        {
            return;
        }

        _selected = index;
        Invalidate();
        if (notify)
        {
            SelectionChanged?.Invoke(index);
        }
    }

    private static string Fit(string caption, SKFont font, float width) =>
        TextShaper.Measure(caption, font) <= width ? caption : TextLayout.WithEllipsis(caption, font, Math.Max(0, width));

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        var box = PixelSnap.Rect(canvas, SKRect.Create(rect.X, rect.Y, rect.Width, rect.Height));
        var radius = Math.Min(Theme.Spacing.CornerRadius, box.Height / 2);
        using (var background = FillPaint(_interactable ? Theme.Colors.Surface : Theme.Colors.SurfaceAlt))
        {
            canvas.DrawRoundRect(box, radius, radius, background);
        }

        var count = _segments.Count;
        var selectedColor = _interactable ? Color : Theme.Colors.Disabled;
        var width = box.Width / Math.Max(1, count);
        if (count > 0)
        {
            var saved = canvas.Save();
            using (var clip = new SKRoundRect(box, radius))
            {
                canvas.ClipRoundRect(clip, antialias: true);
            }

            using var fill = FillPaint(selectedColor);
            canvas.DrawRect(PixelSnap.Rect(canvas, SKRect.Create(box.Left + _selected * width, box.Top, width, box.Height)), fill);
            canvas.RestoreToCount(saved);
        }

        using (var separator = new SKPaint { Color = ToSkia(Theme.Colors.Border), IsAntialias = true, StrokeWidth = 1 })
        {
            for (var i = 1; i < count; i++)
            {
                if (i != _selected && i - 1 != _selected)
                {
                    var x = box.Left + i * width;
                    canvas.DrawLine(x, box.Top + SeparatorInset, x, box.Bottom - SeparatorInset, separator);
                }
            }
        }

        for (var i = 0; i < count; i++)
        {
            var selected = i == _selected;
            using var font = Fonts.Create(_fontSize, bold: selected);
            var caption = Fit(_segments[i], font, rect.Width / count - 2 * CaptionPadding);
            var textColor = selected ? Theme.ReadableTextOn(selectedColor) : _interactable ? Theme.Colors.Text : Theme.Colors.TextMuted;
            using var paint = FillPaint(textColor);
            var x = box.Left + i * width + (width - TextShaper.Measure(caption, font)) / 2;
            var baseline = box.MidY + (-font.Metrics.Ascent - font.Metrics.Descent) / 2;
            TextShaper.Draw(canvas, caption, x, baseline, font, paint);
        }

        var focused = IsFocused && _interactable;
        using var outline = new SKPaint { Color = ToSkia(focused ? Theme.Colors.Accent : Theme.Colors.Border), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = focused ? 2 : 1 };
        var inset = outline.StrokeWidth / 2;
        canvas.DrawRoundRect(SKRect.Inflate(box, -inset, -inset), radius - inset, radius - inset, outline);
    }
}
