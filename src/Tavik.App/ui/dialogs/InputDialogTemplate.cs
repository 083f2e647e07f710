/*
 * Assembles the object tree of an InputDialogController and wires its controls to it. The confirm
 * button and Enter both end in CreateTapped; the cancel button and the shade both end in
 * CancelTapped. The caption and the confirm text stay empty until a caller sets topLabel and
 * actionLabel, as FileDialog does.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>Builds the input dialog: a caption, a text field (or a toggle), a confirm and a cancel button on a card.</summary>
public static class InputDialogTemplate
{
    public static InputDialogController Build(EngineHost host, string name)
    {
        var dialog = TemplateKit.ScreenRoot<InputDialogController>(host, name);
        // A tap beside the card counts as cancelling, so OnCancel runs before the dialog closes.
        Controls.Shade(dialog.SceneObject).Tapped += dialog.CancelTapped;

        var card = TemplateKit.Card(dialog.SceneObject, "Card", DialogStyle.CardWidth, Theme.Colors.Surface);
        card.SceneObject.PlaceCentre(DialogStyle.CardWidth, 0, offsetY: -60);
        dialog.topLabel = TemplateKit.Paragraph(card.SceneObject, "TopLabel", "", Theme.Type.Heading, bold: true, HorizontalAlignment.Center);
        dialog.topLabel.Color = DialogStyle.Ink;
        dialog.inputField = Controls.InputField(card.SceneObject, "Input", "Type here", new Vector2(DialogStyle.CardWidth - 48, 48));
        dialog.inputField.Submitted += dialog.InputSubmitted;
        dialog.toggleField = Controls.Toggle(card.SceneObject, "Toggle");
        dialog.toggleField.SceneObject.SetActive(false);

        var confirm = Controls.Button(card.SceneObject, "ActionButton", "", new Vector2(DialogStyle.CardWidth - 48, 48), DialogStyle.Ink);
        confirm.Clicked += dialog.CreateTapped;
        // InputSubmitted climbs from this label to the Button above it and clicks that, so Enter
        // would no longer confirm if the label were moved out of the button.
        dialog.actionLabel = confirm.SceneObject.FindChild("Label")!.GetComponent<Label>();
        var cancel = Controls.Button(card.SceneObject, "CancelButton", "CANCEL", new Vector2(DialogStyle.CardWidth - 48, 48), Theme.Colors.SurfaceAlt);
        cancel.SceneObject.FindChild("Label")!.GetComponent<Label>()!.Color = Theme.Colors.Text;
        cancel.Clicked += dialog.CancelTapped;
        return dialog;
    }
}
