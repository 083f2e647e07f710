using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>
/// Builds the card step: the card, back up until it has one, and below it the status with the
/// scanning dot. With a camera the card makes room for the camera's picture: beside it on a
/// landscape screen, above it, smaller, on a portrait one.
/// </summary>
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

        var landscape = host.CanvasSize.X >= host.CanvasSize.Y;
        var frameSize = landscape
            ? new Vector2(size.Y * 1.27f, size.Y * 1.27f * 9 / 16)
            : new Vector2(MathF.Min(host.CanvasSize.X - 48, 342), MathF.Min(host.CanvasSize.X - 48, 342) * 9 / 16);
        var frame = Controls.Panel(root, "CameraFrame", Theme.Colors.Text, frameSize, Theme.Spacing.CornerRadius).SceneObject;
        var preview = Controls.Image(frame, "CameraPreview", null, frameSize, ImageScaleMode.Fill);
        preview.CornerRadius = Theme.Spacing.CornerRadius;
        preview.SceneObject.Stretch();
        if (landscape)
        {
            const float gap = 32;
            var left = -(frameSize.X + gap + size.X) / 2;
            frame.PlaceCentre(frameSize.X, frameSize.Y, -40);
            frame.LocalPosition = new Vector3(left + frameSize.X / 2, -40, 0);
            screen.cardWithCamera = (new Vector3(left + frameSize.X + gap + size.X / 2, -40, 0), Vector3.One);
        }
        else
        {
            // Under the bar, and the card below it at five eighths of its size, its bottom where it was.
            var top = -host.CanvasSize.Y / 2 + 86;
            frame.PlaceCentre(frameSize.X, frameSize.Y, top + frameSize.Y / 2);
            const float scale = 0.62f;
            screen.cardWithCamera = (new Vector3(0, -40 + size.Y / 2 * (1 - scale), 0), new Vector3(scale, scale, 1));
        }

        frame.SetActive(false);
        screen.cameraFrame = frame;
        screen.cameraPreview = preview;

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
