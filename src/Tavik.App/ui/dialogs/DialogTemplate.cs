/*
 * Assembles the object tree of a DialogController and hands it the parts it fills later. Build
 * leaves the texts empty; PrepareWithTitle then writes them, and Present calls Reset, which
 * refills the column with copies of the hidden button. Reset does nothing unless both
 * itemsContainer and smallController have been set here.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builds the standard dialog: a card with the title block over a column of action buttons.</summary>
public static class DialogTemplate
{
    public static DialogController Build(EngineHost host, string name)
    {
        var dialog = TemplateKit.ScreenRoot<DialogController>(host, name);
        // Goes through Close, so a dialog with MustChoose ignores the tap until a button was
        // chosen.
        Controls.Shade(dialog.SceneObject).Tapped += dialog.Close;

        var items = TemplateKit.Card(dialog.SceneObject, "Items", DialogStyle.CardWidth, Theme.Colors.Surface);
        items.SceneObject.PlaceCentre(DialogStyle.CardWidth, 0);
        dialog.itemsContainer = items.SceneObject;

        // Reset destroys the children of the column whose name differs from DialogTitleName, so
        // the title and details survive Present only under this name.
        var title = Controls.Object(items.SceneObject, DialogController.DialogTitleName, Vector2.Zero);
        var titleColumn = title.AddComponent<VerticalLayoutGroup>();
        titleColumn.Spacing = 8;
        titleColumn.SizeToContent = true;
        titleColumn.PaddingBottom = 4;
        dialog.titleText = TemplateKit.Paragraph(title, "Title", "", Theme.Type.Heading, bold: true, HorizontalAlignment.Center);
        dialog.titleText.Color = DialogStyle.Ink;
        dialog.detailsText = TemplateKit.Paragraph(title, "Details", "", Theme.Type.Body, alignment: HorizontalAlignment.Center);
        dialog.detailsText.Color = Theme.Colors.TextMuted;

        // Its parent is the dialog root: inside the items column, Reset would destroy it together
        // with the old buttons.
        dialog.smallController = ActionButton(dialog.SceneObject);
        return dialog;
    }

    /// <summary>The template of one action button, kept hidden beside the column it is copied into.</summary>
    private static DialogButtonController ActionButton(SceneObject parent)
    {
        var button = Controls.Button(parent, "ActionButton", "", new Vector2(DialogStyle.CardWidth - 48, 48), DialogStyle.Ink);
        var controller = button.SceneObject.AddComponent<DialogButtonController>();
        controller.backgroundImage = button.SceneObject.GetComponent<Panel>();
        controller.label = button.SceneObject.FindChild("Label")!.GetComponent<Label>();
        button.Clicked += controller.Tapped;
        button.SceneObject.SetActive(false);
        return controller;
    }
}
