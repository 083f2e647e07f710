/*
 * Lays out small scene trees in a headless host and checks the rectangles that the layout groups
 * and a self-sizing label arrive at. A test builds its tree, sets the components and only then
 * calls RunFrames, because sizes and positions are read after a frame has run. TopLeftIn turns a
 * child's pivot position into a distance from its parent's top-left corner.
 */
using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_column_stacks_its_children_with_padding_and_spacing_and_grows_to_hold_them()
    {
        var column = new SceneObject("column") { Size = new Vector2(300, 0) };
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.SetPadding(10);
        group.Spacing = 5;
        group.SizeToContent = true;
        var fixedRow = Controls.Object(column, "fixed", new Vector2(50, 40));
        var hidden = Controls.Object(column, "hidden", new Vector2(50, 1000));
        hidden.SetActive(false);
        var text = Controls.Label(column, "text", "A long line of text that must wrap inside the column at least once", 16);

        _host.RunFrames(1);

        // The width becomes 300 - 2 × 10 = 280 in place of the 50 asked for, while the height of
        // 40 is kept.
        Assert.Equal(new Vector2(280, 40), fixedRow.RectSize);
        Assert.Equal(new Vector2(10, 10), TopLeftIn(column, fixedRow));
        // 10 of padding + 40 of the first row + 5 of spacing; the inactive row adds neither its
        // 1000 nor a second gap.
        Assert.Equal(55, TopLeftIn(column, text.SceneObject).Y);
        Assert.True(text.SceneObject.RectSize.Y >= 2 * text.LineHeight);
        Assert.Equal(55 + text.SceneObject.RectSize.Y + 10, column.RectSize.Y);
    }

    [Fact]
    public void A_row_places_children_side_by_side_centred_across_it()
    {
        var row = new SceneObject("row") { Size = new Vector2(500, 60) };
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 8;
        group.ExpandChildren = false;
        var a = Controls.Object(row, "a", new Vector2(30, 20));
        var b = Controls.Object(row, "b", new Vector2(40, 60));

        _host.RunFrames(1);

        // Centred across the row, a starts at (60 - 20) / 2 = 20; b starts at 30 + 8 = 38 and
        // fills the height.
        Assert.Equal(new Vector2(0, 20), TopLeftIn(row, a));
        Assert.Equal(new Vector2(38, 0), TopLeftIn(row, b));
    }

    [Fact]
    public void A_label_sized_to_its_text_grows_with_it()
    {
        var label = Controls.Label(new SceneObject("root"), "label", "One", 20);
        label.AutoSize = AutoSize.WidthAndHeight;
        _host.RunFrames(1);
        var small = label.SceneObject.RectSize;
        label.Text = "One line, then\nanother";
        _host.RunFrames(1);

        Assert.Equal(MathF.Ceiling(label.LineHeight), small.Y);
        Assert.True(label.SceneObject.RectSize.X > small.X);
        // The total is rounded up once, not line by line.
        Assert.Equal(MathF.Ceiling(2 * label.LineHeight), label.SceneObject.RectSize.Y);
    }

    private static Vector2 TopLeftIn(SceneObject parent, SceneObject child)
    {
        // The parent's rectangle need not start at zero, so its origin is taken off.
        var parentRect = parent.LocalRect;
        return child.PivotInParent - child.Pivot * child.RectSize - new Vector2(parentRect.X, parentRect.Y);
    }
}
