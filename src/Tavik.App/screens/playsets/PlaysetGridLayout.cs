using System.Numerics;
using Tavik.Engine.UI;

/// <summary>
/// Lays the playset blocks out in rows of equal columns: as many as fit at
/// <see cref="MinimumCellWidth"/>, at most <see cref="MaximumColumns"/>, at least one. Each block is
/// as tall as it wants at the column's width, and a row is as tall as its tallest block. The group
/// grows to hold its rows.
/// </summary>
public sealed class PlaysetGridLayout : LayoutGroup
{
    public float MinimumCellWidth { get; set; } = 260;

    public int MaximumColumns { get; set; } = 3;

    /// <summary>The columns that fit in <paramref name="width"/> (the group's width, with its padding).</summary>
    public int ColumnsFor(float width)
    {
        var inner = width - PaddingLeft - PaddingRight;
        var fitting = (int)MathF.Floor((inner + Spacing) / (MinimumCellWidth + Spacing));
        return Math.Clamp(fitting, 1, Math.Max(1, MaximumColumns));
    }

    public override void ApplyLayout()
    {
        var height = Arrange(SceneObject.RectSize.X, place: true);
        SetOwnLength(vertical: true, height);
    }

    public override Vector2 PreferredSize(float maxWidth) => new(maxWidth, Arrange(maxWidth, place: false));

    /// <summary>Places the blocks (when <paramref name="place"/> is set) and gives the height their rows take.</summary>
    private float Arrange(float width, bool place)
    {
        var columns = ColumnsFor(width);
        var cell = MathF.Max(0, (width - PaddingLeft - PaddingRight - Spacing * (columns - 1)) / columns);
        var y = PaddingTop;
        var children = LaidOutChildren.ToArray();
        for (var start = 0; start < children.Length; start += columns)
        {
            if (start > 0)
            {
                y += Spacing;
            }

            var row = children.Skip(start).Take(columns).ToArray();
            var tallest = 0f;
            for (var column = 0; column < row.Length; column++)
            {
                var wanted = WantedSize(row[column], cell);
                tallest = MathF.Max(tallest, wanted.Y);
                if (place)
                {
                    Place(row[column], new Vector2(PaddingLeft + column * (cell + Spacing), y), new Vector2(cell, wanted.Y));
                }
            }

            y += tallest;
        }

        return y + PaddingBottom;
    }
}
