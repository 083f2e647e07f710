using System.Numerics;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// A title beside a button: the first child takes the width the others leave and wraps in it; the
/// others keep their own size at the right, top-aligned. The row is as tall as the taller side; a
/// hidden button gives its room back to the title.
/// </summary>
public sealed class TitleRowLayout : LayoutGroup
{
    public override void ApplyLayout()
    {
        var (title, titleSize, trailing, height) = Measure(SceneObject.RectSize.X);
        var right = SceneObject.RectSize.X - PaddingRight;
        foreach (var (child, size) in Enumerable.Reverse(trailing))
        {
            right -= size.X;
            Place(child, new Vector2(right, PaddingTop), size);
            right -= Spacing;
        }

        if (title is not null)
        {
            Place(title, new Vector2(PaddingLeft, PaddingTop + (height - titleSize.Y) / 2), titleSize);
        }

        if (SizeToContent)
        {
            SetOwnLength(vertical: true, height + PaddingTop + PaddingBottom);
        }
    }

    public override Vector2 PreferredSize(float maxWidth)
    {
        var height = Measure(maxWidth).Height;
        return new Vector2(maxWidth, SizeToContent ? height + PaddingTop + PaddingBottom : SceneObject.RectSize.Y);
    }

    private (SceneObject? Title, Vector2 TitleSize, List<(SceneObject, Vector2)> Trailing, float Height) Measure(float width)
    {
        var children = LaidOutChildren.ToList();
        var trailing = children.Skip(1).Select(child => (child, WantedSize(child, width))).ToList();
        var taken = trailing.Sum(item => item.Item2.X + Spacing);
        var height = trailing.Count == 0 ? 0 : trailing.Max(item => item.Item2.Y);
        if (children.Count == 0)
        {
            return (null, Vector2.Zero, trailing, height);
        }

        var titleWidth = MathF.Max(0, width - PaddingLeft - PaddingRight - taken);
        var titleSize = WantedSize(children[0], titleWidth) with { X = titleWidth };
        return (children[0], titleSize, trailing, MathF.Max(height, titleSize.Y));
    }
}
