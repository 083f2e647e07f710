using SkiaSharp;

namespace Tavik.Engine.UI;

/// <summary>A row of labelled segments of which exactly one is selected; choosing another raises <see cref="SelectionChanged"/>.</summary>
public sealed class SegmentedControl : Graphic
{
    private IReadOnlyList<string> _segments = [];
    private int _selected;

    public SegmentedControl() => Color = Theme.Colors.Accent;

    /// <summary>The user or code chose another segment; its index.</summary>
    public event Action<int>? SelectionChanged;

    public bool Interactable { get; set; } = true;

    /// <summary>The captions, left to right; setting them selects the first.</summary>
    public IReadOnlyList<string> Segments
    {
        get => _segments;
        set
        {
            _segments = value;
            _selected = 0;
            Invalidate();
        }
    }

    public int SelectedIndex
    {
        get => _selected;
        set => Select(value, notify: true);
    }

    /// <summary>Selects a segment without raising <see cref="SelectionChanged"/>.</summary>
    public void SetSelectedWithoutNotify(int index) => Select(index, notify: false);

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

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        using var fill = FillPaint(Color);
        canvas.DrawRect(SKRect.Create(rect.X, rect.Y, rect.Width, rect.Height), fill);
    }
}
