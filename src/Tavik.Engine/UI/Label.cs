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
    private const int MaxPreferredWidths = 8;
    private Lines? _lines;
    private Dictionary<float, Vector2> _preferred = [];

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

    private SKFont Font => Fonts.Shared(_fontSize, _bold);

    /// <summary>The lines as they are drawn for a rectangle of the given size.</summary>
    public IReadOnlyList<string> LinesFor(Vector2 size) => LaidOutFor(size).Texts;

    // Laid out again only when the text, its look or the rectangle's size change: a label that
    // stays as it is costs no line breaking and no shaping from one frame to the next.
    private Lines LaidOutFor(Vector2 size)
    {
        if (_lines is { } held && held.Size == size)
        {
            return held;
        }

        var font = Font;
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

        if (!_ellipsis && limit > 0)
        {
            lines = lines.Take(limit).ToList();
        }

        _lines?.Dispose();
        return _lines = new Lines(size, lines, [.. lines.Select(l => TextShaper.Measure(l, font))]);
    }

    /// <summary>The size the text needs: as wide as its longest line (within <paramref name="maxWidth"/> when wrapping), as tall as its lines.</summary>
    public Vector2 PreferredSize(float maxWidth)
    {
        if (_preferred.TryGetValue(maxWidth, out var held))
        {
            return held;
        }

        var font = Font;
        var lines = TextLayout.BreakLines(_text, font, _wrap ? maxWidth : float.PositiveInfinity, _maxLines);
        var width = lines.Count == 0 ? 0 : lines.Max(l => TextShaper.Measure(l, font));
        var preferred = new Vector2(MathF.Ceiling(width), MathF.Ceiling(lines.Count * LineHeight));
        // Columns ask at a width or two; a width that keeps changing must not grow the cache.
        if (_preferred.Count >= MaxPreferredWidths)
        {
            _preferred.Clear();
        }

        _preferred[maxWidth] = preferred;
        return preferred;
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

        var font = Font;
        var lines = LaidOutFor(rect.Size);
        var paint = Fill(Color);
        var blockHeight = lines.Texts.Count * LineHeight;
        var top = _vertical switch
        {
            VerticalAlignment.Middle => rect.Y + (rect.Height - blockHeight) / 2,
            VerticalAlignment.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y,
        };
        var ascent = -font.Metrics.Ascent;
        var descent = font.Metrics.Descent;
        var baselineOffset = (LineHeight - (ascent + descent)) / 2 + ascent;
        for (var i = 0; i < lines.Texts.Count; i++)
        {
            var width = lines.Widths[i];
            var x = _horizontal switch
            {
                HorizontalAlignment.Center => rect.X + (rect.Width - width) / 2,
                HorizontalAlignment.Right => rect.Right - width,
                _ => rect.X,
            };
            if (lines.Shaped(i, font) is { } blob)
            {
                canvas.DrawText(blob, x, top + i * LineHeight + baselineOffset, paint);
            }
        }
    }

    /// <summary>A copy lays its text out afresh: the shaped lines stay with the original.</summary>
    protected internal override void OnCopied()
    {
        base.OnCopied();
        _lines = null;
        _preferred = [];
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Forget();
    }

    /// <summary>Drops what was laid out, for the text or its look changed.</summary>
    private void Forget()
    {
        _lines?.Dispose();
        _lines = null;
        _preferred.Clear();
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Forget();
        if (IsAttached)
        {
            FitToText();
        }

        Invalidate();
    }

    /// <summary>A label's lines for one rectangle size: their texts and widths, and each line shaped once it is first drawn.</summary>
    private sealed class Lines(Vector2 size, IReadOnlyList<string> texts, float[] widths) : IDisposable
    {
        private readonly SKTextBlob?[] _shaped = new SKTextBlob?[texts.Count];
        private readonly bool[] _done = new bool[texts.Count];

        public Vector2 Size => size;

        public IReadOnlyList<string> Texts => texts;

        public float[] Widths => widths;

        /// <summary>The line shaped in <paramref name="font"/>, the label's font while these lines are its; null for an empty line.</summary>
        public SKTextBlob? Shaped(int line, SKFont font)
        {
            if (!_done[line])
            {
                _done[line] = true;
                _shaped[line] = TextShaper.Shape(texts[line], font);
            }

            return _shaped[line];
        }

        public void Dispose()
        {
            foreach (var blob in _shaped)
            {
                blob?.Dispose();
            }

            Array.Clear(_shaped);
        }
    }
}
