/*
 * Lays out the learn screen as one centred column and wires its four buttons to methods of the
 * LearnViewController made at the start. Build works out the column width once and passes it to
 * Entry, which derives the card height and several insets from it. A tap then runs in the
 * controller: the first card opens the rules within the app, the others open links read from the
 * remote configuration.
 */
using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builds the learn screen: a column of four cards, each a button with a title and a line on where it leads.</summary>
public static class LearnTemplate
{
    public static LearnViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<LearnViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        // Leaves at least 20 units free on each side and stops growing at 520: a canvas 390 wide
        // gives 350, one 800 wide gives 520.
        var width = MathF.Min(520, host.CanvasSize.X - 40);
        // The height of 0 is only a start, as the layout group below sizes the column to its
        // content.
        var column = Controls.Object(root, "ButtonsContainer", new Vector2(width, 0));
        column.AnchorMin = column.AnchorMax = new Vector2(0.5f, 0);
        column.Pivot = new Vector2(0.5f, 0);
        column.LocalPosition = new Vector3(0, 36, 0);
        var stack = column.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 14;
        stack.SizeToContent = true;

        var intro = TemplateKit.Paragraph(column, "Intro", "New to the table, or rusty on a rule? Everything you need to play is here.", Theme.Type.Body);
        intro.Color = Theme.Colors.TextMuted;
        Entry(column, "ReadTheRulesButton", "READ THE RULES", "Every rule of the game, to look up at the table.", SuitColors.Stones, width, screen.ReadTheRulesPressed);
        Entry(column, "ReadThePDFButton", "THE RULEBOOK", "The rules as one printable page.", SuitColors.Gales, width, screen.ReadThePDFPressed);
        Entry(column, "JoinDiscordButton", "JOIN THE COMMUNITY", "Talk with storytellers and players of other tables.", SuitColors.Flames, width, screen.JoinDiscordPressed);
        Entry(column, "WatchVideosButton", "WATCH THE VIDEOS", "See a season played, from its first card on.", SuitColors.Brooks, width, screen.WatchVideosPressed);
        return screen;
    }

    /// <summary>A white card that is one button: a suit-coloured edge, the title and a line below it.</summary>
    private static void Entry(SceneObject parent, string name, string title, string line, Color suit, float width, Action pressed)
    {
        // A narrow screen gives the line two rows.
        var height = width < 420 ? 112 : 92;
        // The height switches at a card width of 420, so a canvas 440 wide gives cards of 400 by
        // 112, and one 460 wide gives 420 by 92.
        var button = Controls.Button(parent, name, title, new Vector2(width, height), Theme.Colors.Surface);
        // Taken before Caption is cleared, because the label is still positioned and styled below.
        var heading = button.Caption!;
        // The title keeps its dark text whatever the button's state.
        button.Caption = null;
        button.Clicked += pressed;
        var edge = Controls.Panel(button.SceneObject, "Edge", suit, Vector2.Zero, Theme.Spacing.CornerRadius).SceneObject;
        // The insets run left, top, right, bottom; a right inset of width - 8 leaves a strip 8
        // wide at the left, so width must be the card's real width.
        edge.Stretch(0, 0, width - 8, 0);
        // Lets a tap on the strip reach the button beneath it.
        edge.GetComponent<Panel>()!.RaycastTarget = false;

        heading.SceneObject.Name = "Title";
        // The bottom inset follows the height so the title keeps a band from 18 to 46 at either
        // card height, clear of the details, which start at 50.
        heading.SceneObject.Stretch(28, 18, 48, height - 46);
        heading.FontSize = Theme.Type.Heading;
        heading.HorizontalAlignment = HorizontalAlignment.Left;
        heading.Color = Theme.Colors.Text;
        var text = Controls.Label(button.SceneObject, "Details", line, Theme.Type.Body);
        // Leaves 34 units for the text on a card 92 high and 54 on one 112 high, where the line
        // may wrap.
        text.SceneObject.Stretch(28, 50, 48, 8);
        text.Wrap = true;
        text.VerticalAlignment = VerticalAlignment.Top;
        text.Color = Theme.Colors.TextMuted;

        var arrow = Controls.Label(button.SceneObject, "Arrow", "\u203A", Theme.Type.Title, bold: true);
        // Spans 32 units, ending 12 from the right edge, inside the 48 that the title and details
        // leave free.
        arrow.SceneObject.Stretch(width - 44, 0, 12, 0);
        arrow.VerticalAlignment = VerticalAlignment.Middle;
        arrow.Color = suit;
    }
}
