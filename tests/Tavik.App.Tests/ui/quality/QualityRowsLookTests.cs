/*
 * Lays out five quality rows of different kinds in one column, at a wide and a narrow width, and
 * checks them through their world bounds. It then clicks three of the rows into different states,
 * saves a picture and checks those states. The order matters: the bounds are read after two frames
 * and before any click, so they describe the rows as first laid out.
 */
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.ui.quality;

/// <summary>A column of quality rows at a desktop's and a phone's width: every row fits its column and holds its content, rendered for looking at.</summary>
public sealed class QualityRowsLookTests
{
    public static TheoryData<DeviceType, float, string> Columns => new()
    {
        { DeviceType.Desktop, 720, "quality-rows" },
        { DeviceType.Handheld, 340, "quality-rows-phone" },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void Rows_fit_their_column_hold_their_content_and_follow_each_other(DeviceType device, float width, string picture)
    {
        using var app = new AppHost(device);
        var column = QualityColumn.Over(app, width);
        var rows = new List<QualityController>
        {
            column.Add(Qualities.LuckyTalent(), QualityType.Talents),
            column.Add(Qualities.StandardTalent(), QualityType.Talents),
            column.Add(Qualities.StonesBackstory(), QualityType.Backstories),
            column.Add(Qualities.PlainFlaw(), QualityType.Flaws),
            column.Add(Qualities.StorytellerItem(), QualityType.Inventory, isGM: true),
        };
        app.Host.RunFrames(2);

        var columnBounds = column.Column.WorldBounds;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i].SceneObject.WorldBounds;
            // Widths may be off by 1 and edges by 0.5, so a column of 720 accepts rows from 719 to
            // 721.
            Assert.Equal(width, row.Width, 1f);
            Assert.InRange(row.Left, columnBounds.Left - 0.5f, columnBounds.Right);
            // A larger Bottom is further down, so Max finds the lowest edge. Hidden children are
            // left out, and a row with no visible child fails as well, since Max throws on an
            // empty sequence.
            var lowest = rows[i].background!.Children.Where(child => child.ActiveSelf).Max(child => child.WorldBounds.Bottom);
            Assert.True(lowest <= row.Bottom + 0.5f, $"Row {i} cuts its content off ({lowest} below {row.Bottom}).");
            if (i > 0)
            {
                // Rows stand in the order they were added, so comparing neighbours is enough;
                // edges that touch pass.
                Assert.True(row.Top >= rows[i - 1].SceneObject.WorldBounds.Bottom, $"Row {i} overlaps the row above it.");
            }
        }

        // The mechanics tab of the first row, the side tabs of the second slid out, the third selected.
        app.Host.Click(rows[0].context!.Find("Bar/Toggle")!);
        // The half second gives the side tabs time to slide out before one of them is clicked.
        app.Host.RunFor(0.5);
        app.Host.Click(rows[0].tabs[QualityController.MechanicsTab]);
        app.Host.RunFor(0.5);
        app.Host.Click(rows[1].context!.Find("Bar/Toggle")!);
        app.Host.RunFor(0.5);
        app.Host.Click(rows[2].primary!.SceneObject);
        app.Host.Step();
        app.Save(picture);
        Assert.True(rows[1].Toggled);
        Assert.True(rows[2].selected);
        // Both looks of the select button read whole.
        foreach (var caption in new[] { rows[0].primary!.titleLabel!, rows[2].primary!.titleLabel! })
        {
            // With unlimited width, PreferredSize tells how wide the caption wants to be on one
            // line, which must fit its label. Row 0 was never selected and row 2 is.
            Assert.True(caption.PreferredSize(float.PositiveInfinity).X <= caption.SceneObject.RectSize.X, $"\"{caption.Text}\" is cut short.");
        }

        // Checked after the clicks on the other rows, which must leave this row's tab as it was.
        Assert.Same(rows[0].tabs[QualityController.MechanicsTab], rows[0].CurrentTab);
    }
}
