using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builders of the three dialog templates: standard, input and guide.</summary>
public static class DialogTemplates
{
    public const float CardWidth = 360;
    public static readonly Color DialogInk = Color.FromBytes(22, 78, 157);

    public static DialogController Standard(EngineHost host)
    {
        var dialog = TemplateKit.ScreenRoot<DialogController>(host, "DialogController");
        Controls.Shade(dialog.SceneObject).Tapped += dialog.Close;

        var items = TemplateKit.Card(dialog.SceneObject, "Items", CardWidth, Theme.Colors.Surface);
        items.SceneObject.PlaceCentre(CardWidth, 0);
        dialog.itemsContainer = items.SceneObject;

        var title = Controls.Object(items.SceneObject, DialogController.DialogTitleName, Vector2.Zero);
        var titleColumn = title.AddComponent<VerticalLayoutGroup>();
        titleColumn.Spacing = 8;
        titleColumn.SizeToContent = true;
        titleColumn.PaddingBottom = 4;
        dialog.titleText = TemplateKit.Paragraph(title, "Title", "", Theme.Type.Heading, bold: true, HorizontalAlignment.Center);
        dialog.titleText.Color = DialogInk;
        dialog.detailsText = TemplateKit.Paragraph(title, "Details", "", Theme.Type.Body, alignment: HorizontalAlignment.Center);
        dialog.detailsText.Color = Theme.Colors.TextMuted;

        dialog.smallController = ActionButton(dialog.SceneObject);
        return dialog;
    }

    /// <summary>The template of one action button, kept hidden beside the column it is copied into.</summary>
    private static DialogButtonController ActionButton(SceneObject parent)
    {
        var button = Controls.Button(parent, "ActionButton", "", new Vector2(CardWidth - 48, 48), DialogInk);
        var controller = button.SceneObject.AddComponent<DialogButtonController>();
        controller.backgroundImage = button.SceneObject.GetComponent<Panel>();
        controller.label = button.SceneObject.FindChild("Label")!.GetComponent<Label>();
        button.Clicked += controller.Tapped;
        button.SceneObject.SetActive(false);
        return controller;
    }

    public static InputDialogController Input(EngineHost host)
    {
        var dialog = TemplateKit.ScreenRoot<InputDialogController>(host, "DialogInputController");
        Controls.Shade(dialog.SceneObject).Tapped += dialog.CancelTapped;

        var card = TemplateKit.Card(dialog.SceneObject, "Card", CardWidth, Theme.Colors.Surface);
        card.SceneObject.PlaceCentre(CardWidth, 0, offsetY: -60);
        dialog.topLabel = TemplateKit.Paragraph(card.SceneObject, "TopLabel", "", Theme.Type.Heading, bold: true, HorizontalAlignment.Center);
        dialog.topLabel.Color = DialogInk;
        dialog.inputField = Controls.InputField(card.SceneObject, "Input", "Type here", new Vector2(CardWidth - 48, 48));
        dialog.toggleField = Controls.Toggle(card.SceneObject, "Toggle");
        dialog.toggleField.SceneObject.SetActive(false);

        var confirm = Controls.Button(card.SceneObject, "ActionButton", "", new Vector2(CardWidth - 48, 48), DialogInk);
        confirm.Clicked += dialog.CreateTapped;
        dialog.actionLabel = confirm.SceneObject.FindChild("Label")!.GetComponent<Label>();
        var cancel = Controls.Button(card.SceneObject, "CancelButton", "CANCEL", new Vector2(CardWidth - 48, 48), Theme.Colors.SurfaceAlt);
        cancel.SceneObject.FindChild("Label")!.GetComponent<Label>()!.Color = Theme.Colors.Text;
        cancel.Clicked += dialog.CancelTapped;
        return dialog;
    }

    public static GuideDialogController Guide(EngineHost host)
    {
        var dialog = TemplateKit.ScreenRoot<GuideDialogController>(host, "GuideDialogController");
        var shade = Controls.Shade(dialog.SceneObject);
        shade.Color = Color.Black.WithAlpha(0.25f);
        shade.Tapped += dialog.Close;

        const float bubbleWidth = 620;
        var bubble = Controls.Object(dialog.SceneObject, "Bubble", new Vector2(bubbleWidth, 0));
        bubble.AnchorMin = bubble.AnchorMax = new Vector2(0.5f, 0);
        bubble.Pivot = new Vector2(0.5f, 0);
        bubble.LocalPosition = new Vector3(0, 150, 0);
        if (host.CanvasSize.X < bubbleWidth + 40)
            bubble.LocalScale = new Vector3((host.CanvasSize.X - 24) / bubbleWidth, (host.CanvasSize.X - 24) / bubbleWidth, 1);

        dialog.ArrowTop = Arrow(bubble, "ArrowTop", 0);
        var container = TemplateKit.Card(bubble, "DialogContainer", bubbleWidth, DialogInk, padding: 22);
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
        var arrow = Controls.Panel(parent, name, DialogInk, new Vector2(24, 24), 3).SceneObject;
        arrow.AnchorMin = arrow.AnchorMax = new Vector2(0.5f, 0);
        arrow.LocalPosition = new Vector3(0, y + 14, 0);
        arrow.LocalEulerAngles = new Vector3(0, 0, 45);
        return arrow;
    }
}
