using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>Builds the card step: the card, back up until it has one, and below it the status with the scanning dot.</summary>
public static class WizardCardTemplate
{
    public static WizardCardViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<WizardCardViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        // As large as the screen lets it be, in the cards' own proportions (750 × 1050).
        var height = MathF.Min(440, host.CanvasSize.Y - 300);
        var size = new Vector2(height * 750 / 1050, height);
        var card = Controls.CardView(root, "CardModel", null, null, size);
        card.SceneObject.PlaceCentre(size.X, size.Y, -40);
        card.FlipAngle = 180;
        screen.cardModel = card;

        var status = Controls.Object(root, "Status", new Vector2(360, 32));
        status.PlaceCentre(360, 32, size.Y / 2 + 10);
        var label = Controls.Label(status, "ScanningStatusLabel", "", Theme.Type.Heading, bold: true);
        label.SceneObject.Stretch();
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Color = Theme.Colors.Text;
        screen.scanningStatusLabel = label;

        var dot = Controls.Panel(status, "ScanningDot", Theme.Colors.Brand, new Vector2(12, 12), 6).SceneObject;
        dot.AnchorMin = dot.AnchorMax = new Vector2(0, 0.5f);
        dot.Pivot = new Vector2(0.5f, 0.5f);
        dot.LocalPosition = new Vector3(-4, 0, 0);
        dot.SetActive(false);
        screen.scanningDot = dot;
        return screen;
    }
}
