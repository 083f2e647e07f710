/*
 * Lays children in a row by a running left edge, and reports the size that row wants by summing
 * the same widths, gaps and padding without moving anything.
 */
using System.Numerics;

namespace Tavik.Engine.UI;

/// <summary>A row: children from the left, each as wide as it wants, as tall as the row when expanding.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public override void ApplyLayout()
    {
        var size = SceneObject.RectSize;
        var inner = size.Y - PaddingTop - PaddingBottom;
        var x = PaddingLeft;
        var first = true;
        foreach (var child in LaidOutChildren.ToArray())
        {
            if (!first)
            {
                x += Spacing;
            }

            first = false;
            var wanted = WantedSize(child, float.PositiveInfinity);
            // Capped at the inner height, so the centring offset below is never negative: inner 40
            // and wanted 20 give 10.
            var height = ExpandChildren ? inner : Math.Min(wanted.Y, inner);
            var y = PaddingTop + (ExpandChildren ? 0 : (inner - height) / 2);
            Place(child, new Vector2(x, y), new Vector2(wanted.X, height));
            x += wanted.X;
        }
        if (SizeToContent)
        {
            // x now ends at the last child's right edge, with no trailing gap.
            SetOwnLength(vertical: false, x + PaddingRight);
        }
    }

    public override Vector2 PreferredSize(float maxWidth)
    {
        var sizes = LaidOutChildren.Select(c => WantedSize(c, float.PositiveInfinity)).ToList();
        // Max keeps an empty row from subtracting one spacing.
        var width = sizes.Sum(s => s.X) + Spacing * Math.Max(0, sizes.Count - 1) + PaddingLeft + PaddingRight;
        var height = (sizes.Count == 0 ? 0 : sizes.Max(s => s.Y)) + PaddingTop + PaddingBottom;
        // Without SizeToContent the current width is reported, whatever maxWidth is.
        return new Vector2(SizeToContent ? width : SceneObject.RectSize.X, height);
    }
}
