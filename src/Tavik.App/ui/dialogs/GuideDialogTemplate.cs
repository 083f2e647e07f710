using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builds the guide: a speech bubble in the dialog colour with an arrow above and one below.</summary>
public static class GuideDialogTemplate
{
    public static GuideDialogController Build(EngineHost host, string name)
    {
        var dialog = TemplateKit.ScreenRoot<GuideDialogController>(host, name);
        var shade = Controls.Shade(dialog.SceneObject);
        shade.Color = Color.Black.WithAlpha(0.25f);
        shade.Tapped += dialog.Close;

        // A narrow screen gets a narrower bubble whose text wraps at the size it has everywhere,
        // rather than the whole bubble shrunk until its text can hardly be read.
        var bubbleWidth = MathF.Min(GuideDialogController.DesignWidth, host.CanvasSize.X - 24);
        dialog.arrowScale = bubbleWidth / GuideDialogController.DesignWidth;
        var bubble = Controls.Object(dialog.SceneObject, "Bubble", new Vector2(bubbleWidth, 0));
        bubble.AnchorMin = bubble.AnchorMax = new Vector2(0.5f, 0);
        bubble.Pivot = new Vector2(0.5f, 0);
        bubble.LocalPosition = new Vector3(0, 150, 0);

        dialog.ArrowTop = Arrow(bubble, "ArrowTop", 0);
        var container = TemplateKit.Card(bubble, "DialogContainer", bubbleWidth, DialogStyle.Ink, padding: 22);
        container.SceneObject.PlaceTopLeft(0, 14, bubbleWidth, 0);
        dialog.DialogContainer = container.SceneObject;
        dialog.DialogText = TemplateKit.Paragraph(container.SceneObject, "DialogText", "", Theme.Type.Body + 1, alignment: HorizontalAlignment.Center);
        dialog.DialogText.Color = Color.White;
        dialog.ArrowBottom = Arrow(container.SceneObject, "ArrowBottom", 0);
        dialog.ArrowBottom.AddComponent<LayoutIgnored>();
        dialog.ArrowBottom.AnchorMin = dialog.ArrowBottom.AnchorMax = new Vector2(0.5f, 1);
        dialog.ArrowBottom.LocalPosition = new Vector3(0, 2, 0);
        return dialog;
    }

    /// <summary>A small turned square that reads as the bubble's pointer.</summary>
    private static SceneObject Arrow(SceneObject parent, string name, float y)
    {
        var arrow = Controls.Panel(parent, name, DialogStyle.Ink, new Vector2(24, 24), 3).SceneObject;
        arrow.AnchorMin = arrow.AnchorMax = new Vector2(0.5f, 0);
        arrow.LocalPosition = new Vector3(0, y + 14, 0);
        arrow.LocalEulerAngles = new Vector3(0, 0, 45);
        return arrow;
    }
}
