/*
 * Builds the screen's object tree in code and hands the parts that change later to
 * SeasonsViewController through its fields. The controller then fills the two stacks with copies
 * of the block made here, one for each season or waiting invitation, and shows or hides the
 * headings and the empty note by how many rows the stacks hold. Both headings and the note start
 * hidden, so nothing is announced before the first rebuild has counted.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the seasons list: a scrolling column with the invitations over the seasons, each a wide
/// block over its playset's cover, and at the end a control to start a new season and one to
/// import a season from an archive.
/// </summary>
public static class SeasonsTemplate
{
    private const float ColumnWidth = 760;

    public static SeasonsViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<SeasonsViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        var scroll = Controls.ScrollView(root, "Scroll", Vector2.Zero, spacing: 12);
        scroll.SceneObject.Stretch();
        var column = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        column.PaddingLeft = column.PaddingRight = QualityListTemplate.SideMargin(host, ColumnWidth);
        column.PaddingTop = 20;
        column.PaddingBottom = 40;
        var content = scroll.Content;

        // The order of these calls is the order down the column. The headings and the note sit
        // beside the stacks, not in them, because a rebuild destroys each child of a stack whose
        // name is not a current season's UID and counts the children left as rows.
        screen.invitesHeading = Heading(content, "InvitationsHeading", "INVITATIONS");
        screen.InvitesContainer = Stack(content, "InvitesContainer");
        screen.seasonsHeading = Heading(content, "SeasonsHeading", "SEASONS");
        screen.GamesContainer = Stack(content, "GamesContainer");
        screen.emptyNote = EmptyNote(content);
        NewSeasonButton(content, screen);
        ImportButton(content, screen);

        // The block to copy lives under an inactive holder, so it is not drawn itself and is not
        // counted as a row. Without it in bigGameController a rebuild returns early and both lists
        // stay empty.
        var templates = Controls.Object(root, "Templates", Vector2.Zero);
        templates.SetActive(false);
        screen.bigGameController = StandardBlockTemplate.Build(templates, "SeasonBlock", host.Device.Type == Tavik.Engine.Device.DeviceType.Desktop ? 150 : 124);
        return screen;
    }

    private static SceneObject Heading(SceneObject parent, string name, string text)
    {
        var heading = Controls.Label(parent, name, text, Theme.Type.Body, bold: true);
        heading.Color = Theme.Colors.TextMuted;
        heading.SceneObject.SetActive(false);
        return heading.SceneObject;
    }

    private static SceneObject Stack(SceneObject parent, string name)
    {
        var stack = Controls.Object(parent, name, Vector2.Zero);
        var layout = stack.AddComponent<VerticalLayoutGroup>();
        // The same gap as the scroll column's, so blocks inside a stack are spaced like the rows
        // around it.
        layout.Spacing = 12;
        layout.SizeToContent = true;
        return stack;
    }

    /// <summary>An outlined row at the end of the list that leads to the playsets.</summary>
    private static void NewSeasonButton(SceneObject parent, SeasonsViewController screen)
    {
        var button = TemplateKit.OutlinedButton(parent, "NewSeason", "+  START A NEW SEASON", 56);
        // CreateGameSelected ignores its argument and opens the playsets, so null is enough here.
        button.Clicked += () => screen.CreateGameSelected(null);
    }

    /// <summary>A quieter row under it, for a season brought from another backend.</summary>
    private static void ImportButton(SceneObject parent, SeasonsViewController screen)
    {
        var button = TemplateKit.OutlinedButton(parent, "ImportSeason", SeasonsViewController.ImportCaption, 48, border: 1.5f);
        button.SceneObject.GetComponent<Panel>()!.BorderColor = Theme.Colors.Border;
        button.Caption!.Color = Theme.Colors.TextMuted;
        // Adds no row itself: the imported season appears when the account's season change
        // triggers a rebuild.
        button.Clicked += screen.ImportPressed;
    }

    private static SceneObject EmptyNote(SceneObject parent)
    {
        var card = TemplateKit.Card(parent, "Empty", 0, Theme.Colors.Surface, padding: 28);
        var heading = TemplateKit.Paragraph(card.SceneObject, "Heading", "No seasons here yet", Theme.Type.Heading, bold: true, HorizontalAlignment.Center);
        heading.Color = Theme.Colors.Text;
        var text = TemplateKit.Paragraph(card.SceneObject, "Text",
            "A storyteller starts a season from a playset; a player joins one when its storyteller sends an invitation, which appears here.",
            alignment: HorizontalAlignment.Center);
        text.Color = Theme.Colors.TextMuted;
        // Shown only when both stacks are empty: 0 invitations and 0 seasons show it, 1 and 0 hide
        // it.
        card.SceneObject.SetActive(false);
        return card.SceneObject;
    }
}
