using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Fills the players fold's card below its header: a scrolling column that starts with the
/// storyteller's invite button and the note shown while there are no players, followed by the
/// rows: a character's (its focus suit's mark, its name, its player's user name) and a pending
/// invitation's (the invited user's name, marked as waiting). The rows' templates wait hidden.
/// </summary>
public static class PlayersFoldTemplate
{
    public const string NoPlayersText = "No players yet. Invite a friend or a user by name, or make a character of your own to play at the table.";
    public const string InviteCaption = "+  INVITE PLAYER";
    public const string WaitingCaption = "INVITED";

    private const float RowHeight = 64;
    private const float MarkSize = 40;

    public static PlayersFoldController Build(SceneObject card, float headerHeight, float padding)
    {
        var fold = card.AddComponent<PlayersFoldController>();

        var content = TemplateKit.FoldList(card, "PlayersScroll", headerHeight, padding);
        fold.playersContainer = content;

        var invite = TemplateKit.OutlinedButton(content, "InviteButton", InviteCaption, 48);
        invite.Clicked += fold.InviteTapped;
        invite.SceneObject.SetActive(false);
        fold.inviteButton = invite.SceneObject;

        var none = TemplateKit.Paragraph(content, "NoPlayers", NoPlayersText);
        none.Color = Theme.Colors.TextMuted;
        fold._noPlayersDisplay = none.SceneObject;
        fold._childrenDoNotPrune = [invite.SceneObject, none.SceneObject];

        var templates = Controls.Object(card, "Templates", Vector2.Zero);
        templates.SetActive(false);
        fold.smallController = PlayerRow(templates, card.Host);
        fold.PlayerInviteTemplate = InviteRow(templates);
        return fold;
    }

    /// <summary>A character's row: the focus suit's mark at the left, the names beside it; the whole row is the button.</summary>
    private static PlayerBlockController PlayerRow(SceneObject parent, EngineHost host)
    {
        var (row, names) = Row(parent, "PlayerBlock", Theme.Colors.Background);
        var block = row.AddComponent<PlayerBlockController>();
        row.GetComponent<Button>()!.Clicked += block.Tapped;

        var circle = Controls.Panel(row, "CoreSuit", SuitColors.None, new Vector2(MarkSize, MarkSize), MarkSize / 2);
        PlaceLeft(circle.SceneObject, 12);
        circle.RaycastTarget = false;
        var glyph = Controls.Image(circle.SceneObject, "Glyph", null, Vector2.Zero);
        glyph.SceneObject.PlaceCentre(MarkSize * 0.62f, MarkSize * 0.62f);
        glyph.RaycastTarget = false;
        var mark = circle.SceneObject.AddComponent<QualityActionController>();
        mark.iconImage = glyph;
        mark.backgroundImage = circle;
        block.coreSuit = mark;

        block.characterName = Line(names, "CharacterName", Theme.Type.Body + 2, bold: true, Theme.Colors.Text);
        block.accountName = Line(names, "AccountName", Theme.Type.Caption + 1, bold: false, Theme.Colors.TextMuted);
        (block.stones, block.gales, block.flames, block.brooks) = (SuitActions.Stones(host.Log), SuitActions.Gales(host.Log), SuitActions.Flames(host.Log), SuitActions.Brooks(host.Log));
        return block;
    }

    /// <summary>A pending invitation's row: an empty ring where a character's mark will be, the user's name and a note that they are invited.</summary>
    private static PlayerInviteBlockController InviteRow(SceneObject parent)
    {
        var (row, names) = Row(parent, "PlayerInviteBlock", Theme.Colors.Surface);
        var panel = row.GetComponent<Panel>()!;
        panel.BorderWidth = 1;
        panel.BorderColor = Theme.Colors.Border;
        var block = row.AddComponent<PlayerInviteBlockController>();
        row.GetComponent<Button>()!.Clicked += block.NamePressed;

        var ring = Controls.Panel(row, "Waiting", Color.Clear, new Vector2(MarkSize, MarkSize), MarkSize / 2);
        ring.BorderWidth = 2;
        ring.BorderColor = Theme.Colors.Border;
        ring.RaycastTarget = false;
        PlaceLeft(ring.SceneObject, 12);

        block.username = Line(names, "Username", Theme.Type.Body + 2, bold: true, Theme.Colors.Text);
        Line(names, "Invited", Theme.Type.Caption + 1, bold: true, Theme.Colors.Brand).Text = WaitingCaption;
        return block;
    }

    /// <summary>A rounded row that is a button, with a column for two lines of text beside the mark's place.</summary>
    private static (SceneObject Row, SceneObject Names) Row(SceneObject parent, string name, Color colour)
    {
        var panel = Controls.Panel(parent, name, colour, new Vector2(0, RowHeight), Theme.Spacing.CornerRadius);
        var row = panel.SceneObject;
        var button = row.AddComponent<Button>();
        button.TargetGraphic = panel;
        button.SetColors(colour);
        button.HoverColor = Color.Lerp(colour, Theme.Colors.SurfaceAlt, 0.5f);
        button.PressedColor = Theme.Colors.SurfaceAlt;

        var names = Controls.Object(row, "Names", Vector2.Zero);
        names.Stretch(12 + MarkSize + 14, 11, 12, 11);
        var stack = names.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 2;
        return (row, names);
    }

    private static void PlaceLeft(SceneObject node, float x)
    {
        node.AnchorMin = node.AnchorMax = new Vector2(0, 0.5f);
        node.Pivot = new Vector2(0, 0.5f);
        node.LocalPosition = new Vector3(x, 0, 0);
    }

    private static Label Line(SceneObject parent, string name, float size, bool bold, Color colour)
    {
        var label = Controls.Label(parent, name, "", size, bold, new Vector2(0, size * 1.3f));
        label.Wrap = false;
        label.MaxLines = 1;
        label.Color = colour;
        label.RaycastTarget = false;
        return label;
    }
}
