using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Fills a fold's card below its header with a note: the text in a box that scrolls when long; the field for editing takes the text's place.</summary>
public static class NotesFoldTemplate
{
    public static NotesFoldController Build(SceneObject card, float headerHeight, float padding, string placeholder)
    {
        var fold = card.AddComponent<NotesFoldController>();
        var content = TemplateKit.FoldList(card, "NoteScroll", headerHeight, padding, spacing: 0);

        var box = Controls.Panel(content, "NoteBox", Color.Lerp(Theme.Colors.Background, Theme.Colors.Surface, 0.4f), Vector2.Zero, Theme.Spacing.CornerRadius);
        var boxLayout = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        boxLayout.SetPadding(14);
        boxLayout.SizeToContent = true;
        var edit = box.SceneObject.AddComponent<Button>();
        edit.TargetGraphic = box;
        edit.SetColors(box.Color);
        edit.HoverColor = Color.Lerp(box.Color, Theme.Colors.SurfaceAlt, 0.6f);
        edit.PressedColor = Theme.Colors.SurfaceAlt;
        // A reader's box looks the same, only it does not open.
        edit.DisabledColor = box.Color;
        edit.Clicked += fold.EditPressed;
        fold.editButton = edit;

        var text = TemplateKit.Paragraph(box.SceneObject, "NoteText", "", Theme.Type.Body);
        text.Color = Theme.Colors.TextMuted;
        fold.noteText = text;
        var field = Controls.InputField(box.SceneObject, "NoteTextField", placeholder);
        field.EndEdit += fold.OnEndEdit;
        field.SceneObject.SetActive(false);
        fold.NoteTextField = field;
        return fold;
    }
}
