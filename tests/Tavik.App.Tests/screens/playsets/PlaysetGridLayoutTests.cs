using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.screens.playsets;

/// <summary>The browser's grid: how many columns a width holds, and where the blocks go in them.</summary>
public sealed class PlaysetGridLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    private PlaysetGridLayout Grid(float width, int blocks, float spacing = 20)
    {
        var root = new SceneObject(_host, "Root") { Size = new Vector2(width, 2000) };
        var grid = Controls.Object(root, "Grid", new Vector2(width, 0)).AddComponent<PlaysetGridLayout>();
        grid.Spacing = spacing;
        grid.MinimumCellWidth = 260;
        grid.MaximumColumns = 3;
        for (var i = 0; i < blocks; i++)
        {
            // Square blocks, the third of each row taller, as a title on two lines makes it.
            var block = Controls.Object(grid.SceneObject, "Block" + i, Vector2.Zero);
            block.AddComponent<ProportionalHeight>().Ratio = i % 3 == 2 ? 1.5f : 1;
        }

        grid.ApplyLayout();
        return grid;
    }

    /// <summary>A width, the columns it holds with 20 between them, and the width of each.</summary>
    public static TheoryData<float, int, float> Widths => new()
    {
        { 200, 1, 200 },
        { 390, 1, 390 },
        { 539, 1, 539 },
        { 540, 2, 260 },
        { 819, 2, 399.5f },
        { 820, 3, 260 },
        { 1000, 3, 320 },
        { 2400, 3, 786.6667f },
    };

    [Theory]
    [MemberData(nameof(Widths))]
    public void A_width_holds_as_many_columns_as_fit_at_the_least_width_one_to_three(float width, int columns, float cell)
    {
        var grid = Grid(width, blocks: 4);

        Assert.Equal(columns, grid.ColumnsFor(width));
        var first = grid.SceneObject.Children[0];
        Assert.Equal(cell, first.Size.X, 3);
        Assert.Equal(cell, first.Size.Y, 3);
    }

    [Fact]
    public void Blocks_fill_rows_from_the_left_and_a_row_is_as_tall_as_its_tallest()
    {
        var grid = Grid(1000, blocks: 5);

        // Rows of three 320-wide cells: the third block is 480 tall, so the second row starts at 480 + 20.
        var corners = grid.SceneObject.Children.Select(block => (block.LocalPosition.X - block.Pivot.X * block.Size.X, block.LocalPosition.Y - block.Pivot.Y * block.Size.Y)).ToArray();
        Assert.Equal([(0f, 0f), (340f, 0f), (680f, 0f), (0f, 500f), (340f, 500f)], corners);
        Assert.Equal(500 + 320, grid.SceneObject.Size.Y, 3);
        Assert.Equal(new Vector2(1000, 820), grid.PreferredSize(1000));
    }
}
