/*
 * Builds the screen's object tree and hands the parts that change later to FriendsViewController
 * through its fields; no account data is read here. The controller then copies the hidden block
 * into the rows container, finds rows there by name and switches the notes on and off. Those
 * fields have to be set before the first refresh, which returns early without a rows container.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Device;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the friends screen: a scrolling column with the requests-or-friends switch at the top,
/// the rows under it, one wide block per account, and a note for a segment without rows.
/// </summary>
public static class FriendsTemplate
{
    private const float ColumnWidth = 760;

    public static FriendsViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<FriendsViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        var scroll = Controls.ScrollView(root, "Scroll", Vector2.Zero, spacing: 16);
        scroll.SceneObject.Stretch();
        var column = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        column.PaddingLeft = column.PaddingRight = QualityListTemplate.SideMargin(host, ColumnWidth);
        column.PaddingTop = 20;
        column.PaddingBottom = 40;
        var content = scroll.Content;

        // The caption order has to match the controller's constants: index 0 is RequestsSegment,
        // index 1 is FriendsSegment.
        var segments = Controls.SegmentedControl(content, "Segments", [FriendsViewController.RequestsCaption, FriendsViewController.FriendsCaption], new Vector2(0, 44));
        segments.SelectionChanged += screen.SegmentChanged;
        screen._segmentedControl = segments;

        // CleanBlocks destroys each child of this container whose name the controller has not
        // listed, so the segments and notes sit beside it, not inside.
        var rows = Controls.Object(content, "Rows", Vector2.Zero);
        var stack = rows.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 10;
        stack.SizeToContent = true;
        screen._contentContainer = rows;

        screen.noFriendsNote = Note(content, "NoFriends", "No friends yet",
            "Send a friend request by user name, or Mingle with someone nearby, from the button at the top right.");
        screen.noRequestsNote = Note(content, "NoRequests", "No requests",
            "Friend requests sent to you wait here for your answer.");

        // The block's parent is inactive, which keeps the pattern itself out of sight; CreateBlock
        // puts its copies under the rows container and sets their active state.
        var templates = Controls.Object(root, "Templates", Vector2.Zero);
        templates.SetActive(false);
        screen._friendBlock = StandardBlockTemplate.Build(templates, "FriendBlock", host.Device.Type == DeviceType.Desktop ? 110 : 96);
        screen._addFriendImage = FriendIcons.AddFriend;
        return screen;
    }

    private static SceneObject Note(SceneObject parent, string name, string heading, string text)
    {
        var card = TemplateKit.Card(parent, name, 0, Theme.Colors.Surface, padding: 28);
        var title = TemplateKit.Paragraph(card.SceneObject, "Heading", heading, Theme.Type.Heading, bold: true, HorizontalAlignment.Center);
        title.Color = Theme.Colors.Text;
        var body = TemplateKit.Paragraph(card.SceneObject, "Text", text, alignment: HorizontalAlignment.Center);
        body.Color = Theme.Colors.TextMuted;
        // Starts hidden; ShowNotes turns a note on while its segment is chosen and has no rows.
        card.SceneObject.SetActive(false);
        return card.SceneObject;
    }
}
