using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>The information panel a workflow configures for an information step: a card with a title and a text, kept as an inactive template.</summary>
public static class WizardInfoPanel
{
    public const float Width = 520;

    public static SceneObject Build(EngineHost host, string name, string title, string text)
    {
        var root = BuiltInResources.TemplateRoot(host, name);
        root.Size = new System.Numerics.Vector2(Width, 0);
        var panel = root.AddComponent<Panel>();
        panel.Color = Theme.Colors.Surface;
        panel.CornerRadius = Theme.Spacing.CornerRadius * 1.4f;
        var column = root.AddComponent<VerticalLayoutGroup>();
        column.SetPadding(32);
        column.Spacing = 14;
        column.SizeToContent = true;
        var heading = TemplateKit.Paragraph(root, "Title", title, Theme.Type.Title, bold: true, HorizontalAlignment.Center);
        heading.Color = Theme.Colors.Text;
        var details = TemplateKit.Paragraph(root, "Text", text, Theme.Type.Heading - 2, alignment: HorizontalAlignment.Center);
        details.Color = Theme.Colors.TextMuted;
        return root;
    }
}
