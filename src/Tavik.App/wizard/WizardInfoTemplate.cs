using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>Builds the information step: the area its panel is placed in, centred on the cream background.</summary>
public static class WizardInfoTemplate
{
    public static WizardInfoViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<WizardInfoViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();
        var width = MathF.Min(WizardInfoPanel.Width, host.CanvasSize.X - 40);
        var area = Controls.Object(root, "InfoRect", Vector2.Zero);
        area.PlaceCentre(width, 0, -20);
        area.AddComponent<VerticalLayoutGroup>().SizeToContent = true;
        screen.infoRect = area;
        return screen;
    }
}
