using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Tavik.Engine.Input;
using Tavik.Engine.Rendering;
using Tavik.Engine.Text;

namespace Tavik.Engine.UI;

/// <summary>
/// A one-line text box: click to focus and place the caret, type, select with Shift and the arrows or
/// by dragging, copy, cut and paste with Ctrl, mask a password. Raises <see cref="ValueChanged"/> on
/// every edit, <see cref="EndEdit"/> when the focus leaves (Enter, Escape, Tab or a click elsewhere)
/// and <see cref="Submitted"/> when Enter (either Enter key) is pressed in it. Escape leaves the field
/// and goes on to the screen's <see cref="IKeyHandler"/>s, so one press cancels a dialog.
/// </summary>
public sealed class InputField : Graphic, IFocusable, IPointerDownHandler, IDragHandler
{
    private const string MaskCharacter = "•";
    private const float InnerPadding = 12;

    private readonly TextEditState _edit = new();
    private string _placeholder = "";
    private bool _isPassword;
    private float _scrollX;

    public InputField() => Color = Theme.Colors.Surface;

    public event Action<string>? ValueChanged;

    public event Action<string>? EndEdit;

    /// <summary>Raised with the text when the field takes the focus (a click, Tab or a screen's own focusing).</summary>
    public event Action<string>? Selected;

    /// <summary>Raised with the text when Enter is pressed in the field, after it has let go of the focus: a screen submits its form here.</summary>
    public event Action<string>? Submitted;

    public string Text
    {
        get => _edit.Text;
        set
        {
            if (value == _edit.Text)
            {
                return;
            }

            _edit.SetText(value ?? "");
            Invalidate();
            ValueChanged?.Invoke(_edit.Text);
        }
    }

    public string Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Invalidate(); }
    }

    /// <summary>Shows each character as a dot and refuses to copy or cut.</summary>
    public bool IsPassword
    {
        get => _isPassword;
        set { _isPassword = value; Invalidate(); }
    }

    public int CharacterLimit
    {
        get => _edit.CharacterLimit;
        set => _edit.CharacterLimit = value;
    }

    public float FontSize { get; set; } = Theme.Type.Body;

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    public int Caret => _edit.Caret;

    public string SelectedText => _edit.SelectedText;

    /// <summary>What is drawn for the text: the text itself, or one dot per character for a password.</summary>
    public string DisplayText => Display(_edit.Text);

    public bool CanFocus => Interactable && IsActiveAndEnabled;

    public void OnFocus()
    {
        IsFocused = true;
        Invalidate();
        Selected?.Invoke(_edit.Text);
    }

    public void OnBlur()
    {
        IsFocused = false;
        _edit.MoveTo(_edit.Caret, select: false);
        Invalidate();
        EndEdit?.Invoke(_edit.Text);
    }

    protected override void OnDisable()
    {
        if (IsFocused)
        {
            Host.Input.SetFocus(null);
        }

        base.OnDisable();
    }

    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        var shift = modifiers.HasFlag(KeyModifiers.Shift);
        var control = modifiers.HasFlag(KeyModifiers.Control);
        var before = _edit.Text;
        switch (key)
        {
            case Key.Up or Key.Down or Key.PageUp or Key.PageDown: return false;
            case Key.Left: _edit.MoveLeft(shift); break;
            case Key.Right: _edit.MoveRight(shift); break;
            case Key.Home: _edit.MoveHome(shift); break;
            case Key.End: _edit.MoveEnd(shift); break;
            case Key.Backspace: _edit.Backspace(); break;
            case Key.Delete: _edit.Delete(); break;
            case Key.A when control: _edit.SelectAll(); break;
            case Key.C when control && !_isPassword && _edit.HasSelection: Host.Input.Clipboard.SetText(_edit.SelectedText); break;
            case Key.X when control && !_isPassword && _edit.HasSelection:
                Host.Input.Clipboard.SetText(_edit.SelectedText);
                _edit.Insert("");
                break;
            case Key.V when control: _edit.Insert(Host.Input.Clipboard.GetText() ?? ""); break;
            case Key.Enter:
                Host.Input.SetFocus(null);
                Submitted?.Invoke(_edit.Text);
                return true;
            case Key.Escape:
                Host.Input.SetFocus(null);
                return false;
        }
        // Keys that type (Space, letters) are the field's too: their text arrives as typed text.
        Changed(before);
        return true;
    }

    public void OnText(string text)
    {
        var before = _edit.Text;
        _edit.Insert(text);
        Changed(before);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Interactable)
        {
            _edit.MoveTo(IndexAt(e.Position), select: false);
        }

        Invalidate();
    }

    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
        _edit.MoveTo(IndexAt(e.Position), select: true);
        Invalidate();
    }

    public void OnEndDrag(PointerEventData e)
    {
    }

    private void Changed(string before)
    {
        Invalidate();
        if (_edit.Text != before)
        {
            ValueChanged?.Invoke(_edit.Text);
        }
    }

    /// <summary>The caret index nearest to a screen point.</summary>
    private int IndexAt(Vector2 screenPoint)
    {
        if (SceneObject.WorldToLocal(screenPoint) is not { } local)
        {
            return _edit.Caret;
        }

        var x = local.X - (SceneObject.LocalRect.X + InnerPadding) + _scrollX;
        using var font = Fonts.Create(FontSize);
        var best = 0;
        var bestDistance = float.MaxValue;
        foreach (var boundary in _edit.Boundaries())
        {
            var distance = Math.Abs(TextShaper.Measure(Display(_edit.Text[..boundary]), font) - x);
            if (distance < bestDistance)
            {
                best = boundary;
                bestDistance = distance;
            }
        }
        return best;
    }

    private string Display(string text) =>
        _isPassword ? string.Concat(Enumerable.Repeat(MaskCharacter, new StringInfo(text).LengthInTextElements)) : text;

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        var box = PixelSnap.Rect(canvas, SKRect.Create(rect.X, rect.Y, rect.Width, rect.Height));
        using (var fill = FillPaint(Interactable ? Color : Theme.Colors.SurfaceAlt))
        {
            canvas.DrawRoundRect(box, 8, 8, fill);
        }

        using (var border = new SKPaint { Color = ToSkia(IsFocused ? Theme.Colors.Accent : Theme.Colors.Border), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = IsFocused ? 2 : 1 })
        {
            canvas.DrawRoundRect(SKRect.Inflate(box, -1, -1), 8, 8, border);
        }

        using var font = Fonts.Create(FontSize);
        var inner = rect.Inset(InnerPadding, 0, InnerPadding, 0);
        var baseline = rect.Y + rect.Height / 2 + (-font.Metrics.Ascent - font.Metrics.Descent) / 2;
        var saved = canvas.Save();
        canvas.ClipRect(SKRect.Create(inner.X, inner.Y, inner.Width, inner.Height));

        if (_edit.Text.Length == 0)
        {
            _scrollX = 0;
            using var muted = FillPaint(Theme.Colors.TextMuted);
            if (!IsFocused || _placeholder.Length > 0)
            {
                TextShaper.Draw(canvas, _placeholder, inner.X, baseline, font, muted);
            }
        }
        else
        {
            var caretX = TextShaper.Measure(Display(_edit.Text[.._edit.Caret]), font);
            _scrollX = Math.Clamp(_scrollX, Math.Max(0, caretX - inner.Width + 2), caretX);
            if (_edit.HasSelection && IsFocused)
            {
                var from = TextShaper.Measure(Display(_edit.Text[.._edit.SelectionStart]), font) - _scrollX;
                var to = TextShaper.Measure(Display(_edit.Text[.._edit.SelectionEnd]), font) - _scrollX;
                using var selection = FillPaint(Theme.Colors.Selection);
                canvas.DrawRect(SKRect.Create(inner.X + from, rect.Y + 6, to - from, rect.Height - 12), selection);
            }
            using var text = FillPaint(Theme.Colors.Text);
            TextShaper.Draw(canvas, DisplayText, inner.X - _scrollX, baseline, font, text);
        }

        if (IsFocused)
        {
            var caret = TextShaper.Measure(Display(_edit.Text[.._edit.Caret]), font) - _scrollX;
            using var caretPaint = new SKPaint { Color = ToSkia(Theme.Colors.Text), StrokeWidth = 1.5f, IsAntialias = true };
            canvas.DrawLine(inner.X + caret, rect.Y + 10, inner.X + caret, rect.Bottom - 10, caretPaint);
        }
        canvas.RestoreToCount(saved);
    }
}
