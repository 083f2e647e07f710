using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builds the finish step: the run's cards in a row, the name field under them, and the qualities of the tapped card below.</summary>
public static class WizardFinishTemplate
{
    private const float ColumnWidth = 720;
    private const float FieldWidth = 460;
    private const float Spacing = 12;
    private const int MostCards = 4;

    public static WizardFinishViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<WizardFinishViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();
        var margin = QualityListTemplate.SideMargin(host, ColumnWidth);
        var available = host.CanvasSize.X - (UINavigationController.Landscape ? NavigationTemplate.MenuWidth : 0) - 2 * margin;

        // Four cards side by side at most, in the cards' own proportions (750 × 1050).
        var cardWidth = MathF.Min(104, (available - (MostCards - 1) * Spacing) / MostCards - 8);
        var card = new Vector2(cardWidth, cardWidth * 1050 / 750);
        var rowHeight = card.Y + 40;
        var cards = Controls.Object(root, "TimelineBlock", new Vector2(0, rowHeight));
        TopCentre(cards, 16);
        var row = cards.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = Spacing;
        row.SizeToContent = true;
        screen.timelineBlock = cards;

        var fieldTop = 16 + rowHeight + 8;
        var field = Controls.InputField(root, "NameField", "", new Vector2(MathF.Min(FieldWidth, available), 52));
        TopCentre(field.SceneObject, fieldTop);
        field.FontSize = Theme.Type.Heading;
        field.CharacterLimit = 60;
        screen.inputField = field;

        // Below the field, scrolling: the tapped card's name, then what was chosen from it.
        var scroll = Controls.ScrollView(root, "Qualities", Vector2.Zero, spacing: 8);
        scroll.SceneObject.Stretch(0, fieldTop + 52 + 16, 0, 0);
        var column = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        column.PaddingLeft = column.PaddingRight = margin;
        column.PaddingTop = 4;
        column.PaddingBottom = 32;
        var label = TemplateKit.Paragraph(scroll.Content, "SelectedQualityLabel", "", Theme.Type.Body, bold: true);
        label.Color = Theme.Colors.TextMuted;
        screen.selectedQualityLabel = label;
        var block = Controls.Object(scroll.Content, "QualityBlock", Vector2.Zero);
        var stack = block.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 6;
        stack.SizeToContent = true;
        screen.qualityBlock = block;

        var templates = Controls.Object(root, "Templates", Vector2.Zero);
        templates.SetActive(false);
        screen.baseCardSelector = CardHolder(templates, card, rowHeight);
        screen.qualityControllerTemplate = QualityRowTemplate.Build(templates, "QualityRow");
        var caption = Controls.Label(templates, "QualityType", "", Theme.Type.Body - 2, bold: true);
        caption.Color = Theme.Colors.Brand;
        screen.qualityTypeTemplate = caption;
        return screen;
    }

    /// <summary>A tappable slot a little taller than its card, so the selected card has room to rise.</summary>
    private static Button CardHolder(SceneObject parent, Vector2 card, float height)
    {
        var clear = Color.White.WithAlpha(0);
        var slot = Controls.Panel(parent, "CardSelector", clear, new Vector2(card.X + 8, height), Theme.Spacing.CornerRadius);
        var button = slot.SceneObject.AddComponent<Button>();
        // Clear until the pointer is over it: then a faint light behind the card.
        button.SetColors(clear);
        var view = Controls.CardView(slot.SceneObject, "Card", null, null, card);
        view.SceneObject.PlaceCentre(card.X, card.Y);
        return button;
    }

    private static void TopCentre(SceneObject node, float top)
    {
        if (node.AnchorMin == node.AnchorMax)
        {
            node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0);
        }

        node.Pivot = new Vector2(0.5f, 0);
        node.LocalPosition = new Vector3(0, top, 0);
    }
}
