using System.Numerics;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Places its children in lines from the left, starting a new line where the next would not fit:
/// tags and suit marks, whose number and widths vary, in a column of any width. Each line is as tall
/// as its tallest child, which the others are centred on. With nothing to show it takes no room, its
/// padding included, so an empty part leaves no gap in the view.
/// </summary>
public sealed class FlowLayout : LayoutGroup
{
    public float LineSpacing { get; set; } = 6;

    public override void ApplyLayout()
    {
        var lines = Lines(SceneObject.RectSize.X);
        var y = PaddingTop;
        foreach (var line in lines)
        {
            var x = PaddingLeft;
            foreach (var (child, size) in line.Items)
            {
                Place(child, new Vector2(x, y + (line.Height - size.Y) / 2), size);
                x += size.X + Spacing;
            }

            y += line.Height + LineSpacing;
        }

        if (SizeToContent)
        {
            SetOwnLength(vertical: true, Height(lines));
        }
    }

    public override Vector2 PreferredSize(float maxWidth) =>
        new(maxWidth, SizeToContent ? Height(Lines(maxWidth)) : SceneObject.RectSize.Y);

    private float Height(List<Line> lines) =>
        lines.Count == 0 ? 0 : PaddingTop + lines.Sum(line => line.Height) + LineSpacing * (lines.Count - 1) + PaddingBottom;

    private List<Line> Lines(float width)
    {
        var inner = MathF.Max(0, width - PaddingLeft - PaddingRight);
        var lines = new List<Line>();
        Line? current = null;
        var used = 0f;
        foreach (var child in LaidOutChildren.ToArray())
        {
            var size = WantedSize(child, inner);
            if (size.X <= 0 || size.Y <= 0)
            {
                continue;
            }

            size.X = MathF.Min(size.X, inner);
            if (current is null || used + Spacing + size.X > inner)
            {
                current = new Line();
                lines.Add(current);
                used = size.X;
            }
            else
            {
                used += Spacing + size.X;
            }

            current.Items.Add((child, size));
            current.Height = MathF.Max(current.Height, size.Y);
        }

        return lines;
    }

    private sealed class Line
    {
        public List<(SceneObject Child, Vector2 Size)> Items { get; } = [];

        public float Height { get; set; }
    }
}
