/*
 * Lays out a details screen whose labels start empty and hands both to the controller, which fills
 * them in SetQuality. The background goes in before the scroll view, whose content column holds
 * the card. Widths come from the host's canvas while Build runs.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>Builds the details screen: the title and the details in one white card, a column of a readable width that scrolls.</summary>
public static class QualityDetailsTemplate
{
    private const float ColumnWidth = 680;

    public static QualityDetailsViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<QualityDetailsViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        var scroll = Controls.ScrollView(root, "Scroll", Vector2.Zero);
        scroll.SceneObject.Stretch();
        var column = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        // On a canvas 1000 wide with no side menu open, each margin is (1000 - 680) / 2 = 160.
        column.PaddingLeft = column.PaddingRight = QualityListTemplate.SideMargin(host, ColumnWidth);
        column.PaddingTop = 24;
        column.PaddingBottom = 40;

        // Tests the whole canvas width, while SideMargin first takes off an open side menu, so the
        // two can fall on different sides of 600.
        var phone = host.CanvasSize.X < 600;
        var card = TemplateKit.Card(scroll.Content, "Card", 0, Theme.Colors.Surface, padding: phone ? 22 : 36, spacing: 16).SceneObject;
        var title = TemplateKit.Paragraph(card, "Title", "", Theme.Type.Title, bold: true);
        title.Color = Theme.Colors.Text;
        screen.title = title;

        var rule = Controls.Object(card, "Rule", new Vector2(0, 4));
        Controls.Panel(rule, "Bar", Theme.Colors.Brand, Vector2.Zero, 2).SceneObject.PlaceTopLeft(0, 0, 56, 4);

        var details = TemplateKit.Paragraph(card, "Details", "", Theme.Type.Body + 1);
        details.LineSpacing = 1.5f;
        details.Color = Theme.Colors.Text;
        screen.details = details;
        return screen;
    }
}
