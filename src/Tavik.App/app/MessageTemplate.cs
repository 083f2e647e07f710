/*
 * Builds a screen whose title and text start empty: MessageScene fills them through the
 * controller's Show and then activates the screen. Everything but the background sits in one
 * column, where the layout group stacks the children in the order they are created here, so
 * reordering the calls reorders the screen.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builds the message screen: the app's mark on the brand colour, a title, a text and a quit button, centred.</summary>
public static class MessageTemplate
{
    public static MessageViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<MessageViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Brand, Vector2.Zero).SceneObject.Stretch();

        var width = Math.Min(520, host.CanvasSize.X - 48);
        // The height of 0 is only a start: SizeToContent lets the layout set it from the children.
        var column = Controls.Object(root, "Message", new Vector2(width, 0));
        column.PlaceCentre(width, 0, offsetY: -40);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.SizeToContent = true;
        layout.Spacing = 12;
        // Children keep their own widths, such as the button's 300 in a column of 520, and the
        // cross alignment centres them.
        layout.ExpandChildren = false;
        layout.CrossAlignment = HorizontalAlignment.Center;

        Mark(column);
        screen.titleText = Text(column, "Title", Theme.Type.Title, bold: true, width);
        screen.messageText = Text(column, "Text", Theme.Type.Body + 1, bold: false, width);
        screen.messageText.Color = Theme.Colors.TextOnBrand.WithAlpha(0.9f);
        // An empty spacer: with the layout's spacing of 12 on both sides, it puts 36 units between
        // the text and the button.
        Controls.Object(column, "Gap", new Vector2(width, 12));

        var quit = Controls.Button(column, "QuitButton", "QUIT", new Vector2(Math.Min(300, width), 52), Color.White);
        quit.SceneObject.FindChild("Label")!.GetComponent<Label>()!.Color = Theme.Colors.Brand;
        quit.Clicked += screen.QuitPressed;
        screen.quitButtonObject = quit.SceneObject;
        return screen;
    }

    /// <summary>The app's mark, as the splash shows it: a white card, slightly turned, with the brand red inside and a bold T.</summary>
    private static void Mark(SceneObject parent)
    {
        // The layout measures this unturned holder, not the card. It is larger than the card to
        // make room for the turn: 72 × 100 turned by 8 degrees covers about 85 × 109, inside 90 ×
        // 118.
        var holder = Controls.Object(parent, "Mark", new Vector2(90, 118));
        var card = Controls.Panel(holder, "Card", Color.White, new Vector2(72, 100), 9).SceneObject;
        card.PlaceCentre(72, 100);
        card.LocalEulerAngles = new Vector3(0, 0, -8);
        // The inset of 6 leaves a white border around a 60 × 88 panel. Panel and letter are
        // children of the card and so turn with it.
        var inner = Controls.Panel(card, "Inner", Theme.Colors.Brand, Vector2.Zero, 6).SceneObject;
        inner.Stretch(6, 6, 6, 6);
        var letter = Controls.Label(inner, "Letter", "T", 52, bold: true);
        letter.SceneObject.Stretch();
        letter.HorizontalAlignment = HorizontalAlignment.Center;
        letter.VerticalAlignment = VerticalAlignment.Middle;
        letter.Color = Color.White;
    }

    private static Label Text(SceneObject parent, string name, float size, bool bold, float width)
    {
        var label = TemplateKit.Paragraph(parent, name, "", size, bold, HorizontalAlignment.Center);
        label.SceneObject.Size = new Vector2(width, 0);
        label.Color = Theme.Colors.TextOnBrand;
        return label;
    }
}
