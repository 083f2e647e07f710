using System.Numerics;
using SkiaSharp;
using Tavik.Engine.Text;

namespace Tavik.Engine.UI;

/// <summary>
/// Text in its object's rectangle: wrapped at the rectangle's width, aligned, cut with an ellipsis when
/// it does not fit, or sizing the rectangle to the text.
/// </summary>
public sealed class Label : Graphic, ILayoutElement, ILayoutController
{
    private string _text = "";
    private float _fontSize = Theme.Type.Body;
    private bool _bold;
    private bool _wrap = true;
    private bool _ellipsis = true;
    private int _maxLines;
    private float _lineSpacing = 1.2f;
    private AutoSize _autoSize;
    private HorizontalAlignment _horizontal;
    private VerticalAlignment _vertical = VerticalAlignment.Top;

    public Label() => Color = Theme.Colors.Text;

    public string Text
    {
        get => _text;
        set => Change(ref _text, value ?? "");
    }

    public float FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, value);
    }

    public bool Bold
    {
        get => _bold;
        set => Change(ref _bold, value);
    }

    /// <summary>Wraps at the rectangle's width; off, the text stays on one line per paragraph.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Change(ref _wrap, value);
    }

    /// <summary>Ends the last line that fits with "…" when the text is longer than the rectangle holds.</summary>
    public bool Ellipsis
    {
        get => _ellipsis;
        set => Change(ref _ellipsis, value);
    }

    /// <summary>The most lines shown; 0 shows as many as the rectangle's height holds (or all, when sizing to the text).</summary>
    public int MaxLines
    {
        get => _maxLines;
        set => Change(ref _maxLines, Math.Max(0, value));
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, value);
    }

    public AutoSize AutoSize
    {
        get => _autoSize;
        set => Change(ref _autoSize, value);
    }

    public HorizontalAlignment HorizontalAlignment
    {
        get => _horizontal;
        set => Change(ref _horizontal, value);
    }

    public VerticalAlignment VerticalAlignment
    {
        get => _vertical;
        set => Change(ref _vertical, value);
    }

    public float LineHeight => _fontSize * _lineSpacing;

    /// <summary>The lines as they are drawn for a rectangle of the given size.</summary>
    public IReadOnlyList<string> LinesFor(Vector2 size)
    {
        using var font = Fonts.Create(_fontSize, _bold);
        var width = _wrap && _autoSize != AutoSize.WidthAndHeight ? size.X : float.PositiveInfinity;
        var limit = _maxLines;
        if (limit == 0 && _autoSize == AutoSize.None && _ellipsis)
        {
            limit = Math.Max(1, (int)MathF.Floor((size.Y + 0.01f) / LineHeight));
        }

        var lines = TextLayout.BreakLines(_text, font, width, _ellipsis ? limit : 0);
        if (_ellipsis && !_wrap && _autoSize != AutoSize.WidthAndHeight)
        {
            lines = lines.Select(l => TextShaper.Measure(l, font) > size.X ? TextLayout.WithEllipsis(l, font, size.X) : l).ToList();
        }

        return !_ellipsis && limit > 0 ? lines.Take(limit).ToList() : lines;
    }

    /// <summary>The size the text needs: as wide as its longest line (within <paramref name="maxWidth"/> when wrapping), as tall as its lines.</summary>
    public Vector2 PreferredSize(float maxWidth)
    {
        using var font = Fonts.Create(_fontSize, _bold);
        var lines = TextLayout.BreakLines(_text, font, _wrap ? maxWidth : float.PositiveInfinity, _maxLines);
        var width = lines.Count == 0 ? 0 : lines.Max(l => TextShaper.Measure(l, font));
        return new Vector2(MathF.Ceiling(width), MathF.Ceiling(lines.Count * LineHeight));
    }

    /// <summary>Sizes the rectangle to the text when <see cref="AutoSize"/> asks for it.</summary>
    public void ApplyLayout() => FitToText();

    private void FitToText()
    {
        if (_autoSize == AutoSize.None)
        {
            return;
        }

        var node = SceneObject;
        var anchorSpan = (node.AnchorMax - node.AnchorMin) * node.ParentSize;
        var preferred = PreferredSize(_autoSize == AutoSize.WidthAndHeight ? float.PositiveInfinity : node.RectSize.X);
        node.Size = _autoSize == AutoSize.WidthAndHeight
            ? preferred - anchorSpan
            : node.Size with { Y = preferred.Y - anchorSpan.Y };
    }

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        if (_text.Length == 0)
        {
            return;
        }

        using var font = Fonts.Create(_fontSize, _bold);
        using var paint = FillPaint(Color);
        var lines = LinesFor(rect.Size);
        var blockHeight = lines.Count * LineHeight;
        var top = _vertical switch
        {
            VerticalAlignment.Middle => rect.Y + (rect.Height - blockHeight) / 2,
            VerticalAlignment.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y,
        };
        var ascent = -font.Metrics.Ascent;
        var descent = font.Metrics.Descent;
        var baselineOffset = (LineHeight - (ascent + descent)) / 2 + ascent;
        for (var i = 0; i < lines.Count; i++)
        {
            var width = TextShaper.Measure(lines[i], font);
            var x = _horizontal switch
            {
                HorizontalAlignment.Center => rect.X + (rect.Width - width) / 2,
                HorizontalAlignment.Right => rect.Right - width,
                _ => rect.X,
            };
            TextShaper.Draw(canvas, lines[i], x, top + i * LineHeight + baselineOffset, font, paint);
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (IsAttached)
        {
            FitToText();
        }

        Invalidate();
    }
}
