/*
 * Stacks children by a running y that starts at the top padding and grows by each child's height,
 * with spacing only between neighbours. ApplyLayout places the children, while PreferredSize adds
 * up the same heights without moving anything, so a change to one sum has to be made in the other.
 */
using System.Numerics;

namespace Tavik.Engine.UI;

/// <summary>A column: children from the top down.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public override void ApplyLayout()
    {
        var size = SceneObject.RectSize;
        var inner = size.X - PaddingLeft - PaddingRight;
        var y = PaddingTop;
        var first = true;
        // The loop runs over a copy, so a change to the children during placing cannot break it.
        foreach (var child in LaidOutChildren.ToArray())
        {
            if (!first)
            {
                y += Spacing;
            }

            first = false;
            var wanted = WantedSize(child, inner);
            var width = ExpandChildren ? inner : Math.Min(wanted.X, inner);
            var x = PaddingLeft + CrossAlignment switch
            {
                HorizontalAlignment.Center => (inner - width) / 2,
                HorizontalAlignment.Right => inner - width,
                _ => 0,
            };
            Place(child, new Vector2(x, y), new Vector2(width, wanted.Y));
            y += wanted.Y;
        }
        if (SizeToContent)
        {
            SetOwnLength(vertical: true, y + PaddingBottom);
        }
    }

    public override Vector2 PreferredSize(float maxWidth)
    {
        var inner = maxWidth - PaddingLeft - PaddingRight;
        var sizes = LaidOutChildren.Select(c => WantedSize(c, inner)).ToList();
        // Heights 20 and 30 with spacing 6 and paddings of 10 give 76; Max keeps an empty column
        // from subtracting a spacing.
        var height = sizes.Sum(s => s.Y) + Spacing * Math.Max(0, sizes.Count - 1) + PaddingTop + PaddingBottom;
        var width = ExpandChildren ? maxWidth : (sizes.Count == 0 ? 0 : sizes.Max(s => s.X)) + PaddingLeft + PaddingRight;
        return new Vector2(width, SizeToContent ? height : SceneObject.RectSize.Y);
    }
}
