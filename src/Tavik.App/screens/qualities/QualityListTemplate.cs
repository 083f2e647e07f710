/*
 * Builds the list screen around one row that serves as the pattern for the controller's pool.
 * Build hands the controller the scroll view, its content column, the empty note and the hidden
 * holder; the controller's Refresh later draws rows from the pool into the column. SideMargin also
 * serves other screens, so a change to it moves their columns too.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builds the quality list: white rows on the cream background in a scrolling column of a readable width.</summary>
public static class QualityListTemplate
{
    private const float ColumnWidth = 720;

    public static QualityListViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<QualityListViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        var scroll = Controls.ScrollView(root, "Scroll", Vector2.Zero, spacing: 10);
        scroll.SceneObject.Stretch();
        var column = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        column.PaddingLeft = column.PaddingRight = SideMargin(host, ColumnWidth);
        column.PaddingTop = 20;
        column.PaddingBottom = 32;
        screen.scrollView = scroll;
        screen.qualitiesContainer = scroll.Content;

        // Starts hidden, so nothing is said before the first Refresh, which then shows it only
        // when no row was added.
        var empty = Controls.Label(root, "EmptyNote", "Nothing to read here yet.", Theme.Type.Body);
        empty.SceneObject.Stretch(24, 48, 24, 0);
        empty.HorizontalAlignment = HorizontalAlignment.Center;
        empty.Color = Theme.Colors.TextMuted;
        empty.SceneObject.SetActive(false);
        screen.emptyNote = empty.SceneObject;

        // The pattern row lives under this inactive object, which keeps it off the screen; the
        // pool gets the same object as the place for waiting rows.
        var pooled = Controls.Object(root, "PooledRows", Vector2.Zero);
        pooled.SetActive(false);
        screen.pooledRows = pooled;
        screen.blockController = Row(pooled);
        return screen;
    }

    /// <summary>
    /// The margin either side of a column at most <paramref name="width"/> wide in the content area:
    /// the screen's width, less the side menu where it stays open.
    /// </summary>
    internal static float SideMargin(EngineHost host, float width)
    {
        // With 1000 available and a width of 720, the margin is 140. With 700 the half difference
        // is -10, so the minimum of 24 holds and the column narrows to 652; with 400 the minimum
        // is 12 and the column is 376.
        var available = host.CanvasSize.X - (UINavigationController.Landscape ? NavigationTemplate.MenuWidth : 0);
        return MathF.Max(available < 600 ? 12 : 24, (available - width) / 2);
    }

    /// <summary>A white row that is one button: the title, one line of the details under it, a chevron at the right.</summary>
    private static QualityBlockController Row(SceneObject parent)
    {
        var panel = Controls.Panel(parent, "QualityBlock", Theme.Colors.Surface, Vector2.Zero, Theme.Spacing.CornerRadius);
        panel.BorderWidth = 1;
        panel.BorderColor = Color.Lerp(Theme.Colors.Border, Theme.Colors.Surface, 0.5f);
        var row = panel.SceneObject;
        var layout = row.AddComponent<VerticalLayoutGroup>();
        layout.PaddingLeft = 20;
        // Wider than the left so the text stays clear of the 36-wide chevron, which the layout
        // does not count.
        layout.PaddingRight = 48;
        layout.PaddingTop = 14;
        layout.PaddingBottom = 14;
        layout.Spacing = 4;
        layout.SizeToContent = true;

        var block = row.AddComponent<QualityBlockController>();
        var button = row.AddComponent<Button>();
        button.TargetGraphic = panel;
        button.SetColors(Theme.Colors.Surface);
        button.HoverColor = Color.Lerp(Theme.Colors.Surface, Theme.Colors.Background, 0.6f);
        button.PressedColor = Theme.Colors.SurfaceAlt;
        // Selected reads the quality held at the moment of the tap, so a reused row opens what it
        // shows now, and a row not yet refreshed does nothing.
        button.Clicked += block.Selected;

        var title = TemplateKit.Paragraph(row, "Title", "", Theme.Type.Body + 2, bold: true);
        title.Color = Theme.Colors.Text;
        block.title = title;
        var summary = Controls.Label(row, "Summary", "", Theme.Type.Body - 1);
        summary.MaxLines = 1;
        summary.Color = Theme.Colors.TextMuted;
        block.summary = summary;

        var chevron = Controls.Label(row, "Chevron", "›", Theme.Type.Title, bold: true);
        // Keeps the chevron out of the vertical stack, where it would become a third line under
        // the summary. Its anchors pin it to the right edge over the row's full height instead, so
        // it stays centred when a long title makes the row taller.
        chevron.SceneObject.AddComponent<LayoutIgnored>();
        chevron.SceneObject.AnchorMin = new Vector2(1, 0);
        chevron.SceneObject.AnchorMax = new Vector2(1, 1);
        chevron.SceneObject.Pivot = new Vector2(1, 0.5f);
        chevron.SceneObject.Size = new Vector2(36, 0);
        chevron.VerticalAlignment = VerticalAlignment.Middle;
        chevron.Color = Theme.Colors.Brand;
        return block;
    }
}
