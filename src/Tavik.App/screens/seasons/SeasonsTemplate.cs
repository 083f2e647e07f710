using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>Builder of the signed-in root screen.</summary>
public static class SeasonsTemplate
{
    public static SeasonsViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<SeasonsViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        var width = MathF.Min(420, host.CanvasSize.X - 48);
        var card = TemplateKit.Card(root, "Empty", width, Theme.Colors.Surface, padding: 28);
        card.SceneObject.PlaceCentre(width, 0, -40);
        var heading = TemplateKit.Paragraph(card.SceneObject, "Heading", "No seasons here yet", Theme.Type.Heading, bold: true, HorizontalAlignment.Center);
        heading.Color = Theme.Colors.Text;
        var text = TemplateKit.Paragraph(card.SceneObject, "Text",
            "Your seasons will be listed here, each with its playset, its storyteller and its players.",
            alignment: HorizontalAlignment.Center);
        text.Color = Theme.Colors.TextMuted;
        return screen;
    }
}
