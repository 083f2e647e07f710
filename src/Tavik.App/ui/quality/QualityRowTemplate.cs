using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the template of one quality's item view: a white card as wide as the column it is placed
/// in and as tall as its content, with the title, the select button at the right and the text.
/// The owner keeps the template inactive and places copies of it in its column.
/// </summary>
public static class QualityRowTemplate
{
    private const float PrimaryHeight = 36;
    private const float Padding = 16;

    public static readonly ActionData AddLook = new()
    {
        icon = MarkIcons.Plus, baseColor = Theme.Colors.Surface, iconColor = Theme.Colors.Brand, title = "SELECT",
    };

    public static readonly ActionData SelectedLook = new()
    {
        icon = MarkIcons.Tick, baseColor = Theme.Colors.Brand, iconColor = Theme.Colors.TextOnBrand, title = "SELECTED", isSelected = true,
    };

    public static QualityController Build(SceneObject parent, string name)
    {
        var root = Controls.Object(parent, name, Vector2.Zero);
        root.SetActive(false);
        var view = root.AddComponent<QualityController>();
        var rootColumn = root.AddComponent<VerticalLayoutGroup>();
        rootColumn.SizeToContent = true;
        root.AddComponent<Mask>();
        view.rootVerticalLayoutGroup = rootColumn;
        view.AddActionData = AddLook;
        view.SelectedActionData = SelectedLook;

        var card = Controls.Panel(root, "Background", Theme.Colors.Surface, Vector2.Zero, Theme.Spacing.CornerRadius);
        card.BorderWidth = 1;
        card.BorderColor = Color.Lerp(Theme.Colors.Border, Theme.Colors.Surface, 0.4f);
        var background = card.SceneObject;
        var column = background.AddComponent<VerticalLayoutGroup>();
        column.SetPadding(Padding);
        column.Spacing = 10;
        column.SizeToContent = true;
        view.background = background;
        view.backgroundVerticalLayoutGroup = column;

        Header(background, view);
        Text(background);
        return view;
    }

    /// <summary>The title, wrapping beside the select button, which keeps the top right corner.</summary>
    private static void Header(SceneObject card, QualityController view)
    {
        var header = Controls.Object(card, "Header", Vector2.Zero);
        var column = header.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        var title = TemplateKit.Paragraph(header, "TitleHeader", "", Theme.Type.Body + 3, bold: true);
        title.Color = Theme.Colors.Text;
        view.titleHeader = title;
        // One line of title as tall as the button, so the button never overhangs the header.
        column.PaddingTop = column.PaddingBottom = MathF.Max(0, (PrimaryHeight - title.LineHeight) / 2);
        column.PaddingRight = PrimaryWidth(card.Host) + 12;

        var primary = Controls.Panel(header, "Primary", Theme.Colors.Surface, Vector2.Zero, PrimaryHeight / 2);
        primary.BorderWidth = 1.5f;
        primary.BorderColor = Theme.Colors.Brand;
        var node = primary.SceneObject;
        node.AddComponent<LayoutIgnored>();
        node.AnchorMin = node.AnchorMax = new Vector2(1, 0);
        node.Pivot = new Vector2(1, 0);
        node.Size = new Vector2(PrimaryWidth(card.Host), PrimaryHeight);
        var action = node.AddComponent<QualityActionController>();
        action.backgroundImage = primary;

        var icon = Controls.Image(node, "Icon", null, new Vector2(18, 18));
        icon.RaycastTarget = false;
        icon.SceneObject.AnchorMin = icon.SceneObject.AnchorMax = new Vector2(0, 0.5f);
        icon.SceneObject.Pivot = new Vector2(0, 0.5f);
        icon.SceneObject.LocalPosition = new Vector3(12, 0, 0);
        action.iconImage = icon;

        var caption = Controls.Label(node, "Caption", "", Theme.Type.Caption, bold: true);
        caption.SceneObject.Stretch(34, 0, 10, 0);
        caption.VerticalAlignment = VerticalAlignment.Middle;
        caption.Wrap = false;
        action.titleLabel = caption;

        // The button tints an overlay, so the look's own colours stay as the look set them.
        var overlay = Controls.Panel(node, "Press", Color.Clear, Vector2.Zero, PrimaryHeight / 2);
        overlay.SceneObject.Stretch();
        var button = node.AddComponent<Button>();
        button.TargetGraphic = overlay;
        button.NormalColor = Color.Clear;
        button.HoverColor = Color.Black.WithAlpha(0.06f);
        button.PressedColor = Color.Black.WithAlpha(0.14f);
        button.Clicked += view.PrimarySelected;
        action.SetActionData(AddLook);
        view.primary = action;
    }

    private static void Text(SceneObject card)
    {
        var area = Controls.Object(card, "Text", Vector2.Zero);
        var column = area.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        column.Spacing = 4;
        var text = area.AddComponent<QualityTextController>();
        var details = TemplateKit.Paragraph(area, "Details", "", Theme.Type.Body);
        details.LineSpacing = 1.4f;
        details.Color = Theme.Colors.Text;
        text.details = details;
    }

    private static float PrimaryWidth(EngineHost host) => host.CanvasSize.X < 600 ? 104 : 116;
}
