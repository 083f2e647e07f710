using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>The parts the signed-out screens' templates share: one card of fields on the brand colour.</summary>
internal static class AccountForm
{
    private const float FieldHeight = 48;

    /// <summary>The brand-coloured screen with the name above a white card of the given title.</summary>
    public static VerticalLayoutGroup Card(EngineHost host, SceneObject root, string title, string subtitle)
    {
        Controls.Panel(root, "Background", Theme.Colors.Brand, Vector2.Zero).SceneObject.Stretch();
        var width = MathF.Min(420, host.CanvasSize.X - 40);

        var name = Controls.Label(root, "Name", "TAVIK", Theme.Type.Display + 6, bold: true);
        name.SceneObject.AnchorMin = name.SceneObject.AnchorMax = new Vector2(0.5f, 0.12f);
        name.SceneObject.Pivot = new Vector2(0.5f, 0.5f);
        name.SceneObject.Size = new Vector2(width, 56);
        name.HorizontalAlignment = HorizontalAlignment.Center;
        name.Color = Color.White;

        var card = TemplateKit.Card(root, "Card", width, Theme.Colors.Surface, padding: 28, spacing: 14);
        card.SceneObject.AnchorMin = card.SceneObject.AnchorMax = new Vector2(0.5f, 0.2f);
        card.SceneObject.Pivot = new Vector2(0.5f, 0);
        var heading = TemplateKit.Paragraph(card.SceneObject, "Title", title, Theme.Type.Heading, bold: true, HorizontalAlignment.Center);
        heading.Color = Theme.Colors.Text;
        var sub = TemplateKit.Paragraph(card.SceneObject, "Subtitle", subtitle, Theme.Type.Body - 1, alignment: HorizontalAlignment.Center);
        sub.Color = Theme.Colors.TextMuted;
        return card;
    }

    /// <summary>
    /// A column for the fields inside a slot of the card: the card lays out the slot, so the column
    /// itself can be moved (shaken) without the layout putting it back.
    /// </summary>
    public static VerticalLayoutGroup Fields(VerticalLayoutGroup card, int count)
    {
        const float spacing = 10;
        var slot = Controls.Object(card.SceneObject, "InputFieldsSlot", new Vector2(0, count * FieldHeight + (count - 1) * spacing));
        var fields = Controls.Object(slot, "InputFieldsContainer", Vector2.Zero);
        fields.Stretch();
        var column = fields.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        return column;
    }

    public static InputField Field(SceneObject fields, string name, string placeholder, bool password = false)
    {
        var field = Controls.InputField(fields, name, placeholder, new Vector2(0, FieldHeight), password);
        field.Color = Theme.Colors.Background;
        return field;
    }

    public static Button Primary(VerticalLayoutGroup card, string name, string caption, Action pressed)
    {
        var button = Controls.Button(card.SceneObject, name, caption, new Vector2(0, 52));
        button.Clicked += pressed;
        return button;
    }

    /// <summary>
    /// Enter in any of the fields submits the form. The handler must be a method of the screen, so
    /// that the screen's copies call their own.
    /// </summary>
    public static void SubmitOnEnter(Action<string> submit, params InputField[] fields)
    {
        foreach (var field in fields)
        {
            field.Submitted += submit;
        }
    }

    public static Button Link(VerticalLayoutGroup card, string name, string caption, Action pressed)
    {
        var button = Controls.Button(card.SceneObject, name, caption, new Vector2(0, 32), Theme.Colors.Surface);
        CaptionOf(button).Color = Theme.Colors.Brand;
        CaptionOf(button).FontSize = Theme.Type.Caption;
        button.Clicked += pressed;
        return button;
    }

    public static Label CaptionOf(Button button) => button.SceneObject.FindChild("Label")!.GetComponent<Label>()!;
}
