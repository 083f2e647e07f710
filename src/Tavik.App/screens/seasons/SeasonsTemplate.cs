using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the seasons list: a scrolling column with the invitations over the seasons, each a wide
/// block over its playset's cover, and a control to start a new season at the end.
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

        screen.invitesHeading = Heading(content, "InvitationsHeading", "INVITATIONS");
        screen.InvitesContainer = Stack(content, "InvitesContainer");
        screen.seasonsHeading = Heading(content, "SeasonsHeading", "SEASONS");
        screen.GamesContainer = Stack(content, "GamesContainer");
        screen.emptyNote = EmptyNote(content);
        NewSeasonButton(content, screen);

        var templates = Controls.Object(root, "Templates", Vector2.Zero);
        templates.SetActive(false);
        screen.bigGameController = Block(templates, host.Device.Type == Tavik.Engine.Device.DeviceType.Desktop ? 150 : 124);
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
        layout.Spacing = 12;
        layout.SizeToContent = true;
        return stack;
    }

    /// <summary>An outlined row at the end of the list that leads to the playsets.</summary>
    private static void NewSeasonButton(SceneObject parent, SeasonsViewController screen)
    {
        var button = Controls.Button(parent, "NewSeason", "+  START A NEW SEASON", new Vector2(0, 56), Theme.Colors.Surface);
        var panel = button.SceneObject.GetComponent<Panel>()!;
        panel.BorderWidth = 2;
        panel.BorderColor = Theme.Colors.Brand;
        button.Caption!.Color = Theme.Colors.Brand;
        button.Caption.Bold = true;
        button.Clicked += () => screen.CreateGameSelected(null);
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
        card.SceneObject.SetActive(false);
        return card.SceneObject;
    }

    /// <summary>
    /// One block: the cover under a dark veil, a stripe in the colours of the user's part at the
    /// left, and the part, the title and the subtitle at the bottom.
    /// </summary>
    private static StandardBlockController Block(SceneObject parent, float height)
    {
        var frame = Controls.Panel(parent, "SeasonBlock", SuitColors.None, new Vector2(0, height), Theme.Spacing.CornerRadius);
        var block = frame.SceneObject.AddComponent<StandardBlockController>();
        var button = frame.SceneObject.AddComponent<Button>();
        button.SetColors(SuitColors.None);
        button.Clicked += block.Tapped;

        var picture = Controls.Image(frame.SceneObject, "Background", null, Vector2.Zero, ImageScaleMode.Fill);
        picture.SceneObject.Stretch();
        picture.CornerRadius = Theme.Spacing.CornerRadius;
        picture.RaycastTarget = false;
        block._backgroundImage = picture;
        var veil = Controls.Panel(frame.SceneObject, "Veil", Color.Black.WithAlpha(0.5f), Vector2.Zero, Theme.Spacing.CornerRadius);
        veil.SceneObject.Stretch();
        veil.RaycastTarget = false;

        block.darkStripe = Stripe(frame.SceneObject, "DarkStripe", 0, 10);
        block.lightStripe = Stripe(frame.SceneObject, "LightStripe", 10, 3);

        var text = Controls.Object(frame.SceneObject, "Text", Vector2.Zero);
        text.Stretch(32, 14, 20, 14);
        var stack = text.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 2;
        block._headerLabel = Line(text, "Header", Theme.Type.Body - 2, bold: true, Color.White);
        var spacer = Controls.Object(text, "Spacer", new Vector2(0, height - 100));
        spacer.SetActive(true);
        block._titleLabel = Line(text, "Title", Theme.Type.Title, bold: true, Color.White);
        block._subtitleLabel = Line(text, "Subtitle", Theme.Type.Body, bold: false, Color.White.WithAlpha(0.85f));

        block.storytellerColor = Colours(Theme.Colors.Brand, Color.FromHex("#F7B9C2"));
        block.playerColor = Colours(SuitColors.Brooks, Color.FromHex("#BFE3F7"));
        block.inviteColor = Colours(SuitColors.Flames, Color.FromHex("#FFD9B0"));
        return block;
    }

    private static Panel Stripe(SceneObject parent, string name, float left, float width)
    {
        var stripe = Controls.Panel(parent, name, Color.White, new Vector2(width, 0));
        stripe.SceneObject.AnchorMin = new Vector2(0, 0);
        stripe.SceneObject.AnchorMax = new Vector2(0, 1);
        stripe.SceneObject.Pivot = new Vector2(0, 0.5f);
        stripe.SceneObject.LocalPosition = new Vector3(left, 0, 0);
        stripe.RaycastTarget = false;
        return stripe;
    }

    private static Label Line(SceneObject parent, string name, float size, bool bold, Color colour)
    {
        var label = Controls.Label(parent, name, "", size, bold);
        label.MaxLines = 1;
        label.Color = colour;
        label.RaycastTarget = false;
        return label;
    }

    private static ActionData Colours(Color baseColour, Color iconColour) => new() { baseColor = baseColour, iconColor = iconColour };
}
