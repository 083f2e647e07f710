using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the playsets browser: on the cream background a scrolling grid of white cover cards, two
/// or three to a row on a desktop and one on a phone; each card shows the cover over the title,
/// the author and a MORE button. The block and the rating row of the "more" dialog are templates
/// kept inactive on the screen.
/// </summary>
public static class PlaysetsTemplate
{
    public const string IntroText = "Choose a playset to start a new season on it. Its story cards give every episode its theme, its places and its foes.";
    public const string EmptyText = "No playsets are offered yet.";
    public const string MoreCaption = "MORE";
    public const string RatingHeading = "CONTENT RATING";
    public const string RatingLinkCaption = "WHAT IT MEANS ›";

    /// <summary>The page behind a cover until it has loaded: the dark of the menu.</summary>
    private static readonly Color CoverShade = Color.FromHex("#2A1719");
    private static readonly Color CoverTitle = Color.FromHex("#F4EFE6");

    private const float ColumnWidth = 1040;
    private const float BoxSide = 48;
    private const float LetterHeight = 18;
    private const float LinkWidth = 160;
    private const float CoverRadius = 8;

    public static PlaysetsViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<PlaysetsViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();
        var phone = host.CanvasSize.X < 600;

        var scroll = Controls.ScrollView(root, "Scroll", Vector2.Zero, spacing: phone ? 14 : 18);
        scroll.SceneObject.Stretch();
        var column = scroll.Content!.GetComponent<VerticalLayoutGroup>()!;
        column.PaddingLeft = column.PaddingRight = QualityListTemplate.SideMargin(host, ColumnWidth);
        column.PaddingTop = phone ? 16 : 24;
        column.PaddingBottom = 32;

        var intro = TemplateKit.Paragraph(scroll.Content, "Intro", IntroText, Theme.Type.Body);
        intro.Color = Theme.Colors.TextMuted;

        var grid = Controls.Object(scroll.Content, "PlaysetsContainer", Vector2.Zero).AddComponent<PlaysetGridLayout>();
        grid.Spacing = phone ? 16 : 24;
        grid.MinimumCellWidth = 260;
        grid.MaximumColumns = 3;
        screen.playsetsContainer = grid.SceneObject;

        var empty = TemplateKit.Paragraph(scroll.Content, "EmptyNote", EmptyText, Theme.Type.Body, alignment: HorizontalAlignment.Center);
        empty.Color = Theme.Colors.TextMuted;
        empty.SceneObject.SetActive(false);
        screen.emptyNote = empty.SceneObject;

        var templates = Controls.Object(root, "Templates", Vector2.Zero);
        templates.SetActive(false);
        screen.blockController = Block(templates, RatingRow(templates));
        return screen;
    }

    /// <summary>A white card that is one button: the cover on top, then the title, the author and, at the right, MORE.</summary>
    private static PlaysetBlockController Block(SceneObject parent, RPGRatingController rating)
    {
        var panel = Controls.Panel(parent, "PlaysetBlock", Theme.Colors.Surface, Vector2.Zero, Theme.Spacing.CornerRadius * 1.4f);
        panel.BorderWidth = 1;
        panel.BorderColor = Color.Lerp(Theme.Colors.Border, Theme.Colors.Surface, 0.5f);
        var card = panel.SceneObject;
        var layout = card.AddComponent<VerticalLayoutGroup>();
        layout.SetPadding(10);
        layout.SizeToContent = true;

        var block = card.AddComponent<PlaysetBlockController>();
        block.ratingTemplate = rating;
        var button = card.AddComponent<Button>();
        button.TargetGraphic = panel;
        button.SetColors(Theme.Colors.Surface);
        button.HoverColor = Color.Lerp(Theme.Colors.Surface, Theme.Colors.Background, 0.6f);
        button.PressedColor = Theme.Colors.SurfaceAlt;
        // A block whose season is starting is dimmed a little, not greyed out.
        button.DisabledColor = Theme.Colors.Background;
        button.Clicked += block.Tapped;
        block.button = button;

        var cover = Controls.Object(card, "Cover", Vector2.Zero);
        cover.AddComponent<ProportionalHeight>();
        var shade = Controls.Panel(cover, "CoverPlaceholder", CoverShade, Vector2.Zero, CoverRadius);
        shade.RaycastTarget = false;
        shade.SceneObject.Stretch();
        block.coverPlaceholder = shade.SceneObject;
        var shadeTitle = Controls.Label(shade.SceneObject, "Title", "", Theme.Type.Title, bold: true);
        shadeTitle.SceneObject.Stretch(20, 20, 20, 20);
        shadeTitle.HorizontalAlignment = HorizontalAlignment.Center;
        shadeTitle.VerticalAlignment = VerticalAlignment.Middle;
        shadeTitle.Color = CoverTitle;
        block.coverPlaceholderTitle = shadeTitle;
        var image = Controls.Image(cover, "CoverImage", null, Vector2.Zero, ImageScaleMode.Fill);
        image.CornerRadius = CoverRadius;
        image.RaycastTarget = false;
        image.SceneObject.Stretch();
        image.SceneObject.SetActive(false);
        block.playsetBackgroundImage = image;

        var text = Controls.Object(card, "Text", Vector2.Zero);
        var lines = text.AddComponent<VerticalLayoutGroup>();
        lines.PaddingLeft = 6;
        lines.PaddingTop = 12;
        lines.PaddingRight = 2;
        lines.PaddingBottom = 2;
        lines.SizeToContent = true;
        var title = TemplateKit.Paragraph(text, "PlaysetName", "", Theme.Type.Heading, bold: true);
        title.MaxLines = 2;
        title.Ellipsis = true;
        title.Color = Theme.Colors.Text;
        block.playsetNameLabel = title;

        // The author at the left of the last line, MORE at its right.
        var footer = Controls.Object(text, "Footer", new Vector2(0, 40));
        var author = Controls.Label(footer, "AuthorName", "", Theme.Type.Body - 1);
        author.SceneObject.Stretch(0, 0, 96, 0);
        author.VerticalAlignment = VerticalAlignment.Middle;
        author.MaxLines = 1;
        author.Color = Theme.Colors.TextMuted;
        block.authorNameLabel = author;
        var more = Controls.Button(footer, "MoreButton", MoreCaption, new Vector2(84, 34), Theme.Colors.Brand);
        more.Caption!.FontSize = Theme.Type.Caption;
        more.SceneObject.AnchorMin = more.SceneObject.AnchorMax = new Vector2(1, 0.5f);
        more.SceneObject.Pivot = new Vector2(1, 0.5f);
        more.SceneObject.LocalPosition = Vector3.Zero;
        more.Clicked += block.MorePressed;
        return block;
    }

    /// <summary>
    /// The rating row the "more" dialog shows under the overview: a heading, the three boxes L, S
    /// and V, and the way to the page that explains them; the whole row opens that page.
    /// </summary>
    private static RPGRatingController RatingRow(SceneObject parent)
    {
        var row = Controls.Panel(parent, "PlaysetOverview", Color.Clear, Vector2.Zero, Theme.Spacing.CornerRadius).SceneObject;
        row.AddComponent<PlaysetOverviewViewController>();
        var layout = row.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.SizeToContent = true;
        var rating = row.AddComponent<RPGRatingController>();
        var button = row.AddComponent<Button>();
        button.SetColors(Color.Clear);
        button.HoverColor = Color.FromHex("#00000010");
        button.PressedColor = Color.FromHex("#00000020");
        button.Clicked += rating.RatingButtonPressed;

        // A hairline between the overview and the rating.
        Controls.Panel(row, "Rule", Color.Lerp(Theme.Colors.Border, Theme.Colors.Surface, 0.4f), new Vector2(0, 1));
        var heading = Controls.Label(row, "Heading", RatingHeading, Theme.Type.Caption, bold: true);
        heading.Color = Theme.Colors.TextMuted;

        var boxes = Controls.Object(row, "Boxes", new Vector2(0, BoxSide + LetterHeight));
        var across = boxes.AddComponent<HorizontalLayoutGroup>();
        across.Spacing = 8;
        (rating.Box_L, rating.Text_L) = Box(boxes, "L");
        (rating.Box_S, rating.Text_S) = Box(boxes, "S");
        (rating.Box_V, rating.Text_V) = Box(boxes, "V");
        // Level with the boxes, under the letters' line.
        var linkPart = Controls.Object(boxes, "LinkPart", new Vector2(LinkWidth, BoxSide + LetterHeight));
        var link = Controls.Label(linkPart, "Link", RatingLinkCaption, Theme.Type.Caption, bold: true);
        link.SceneObject.PlaceTopLeft(4, LetterHeight, LinkWidth - 4, BoxSide);
        link.Wrap = false;
        link.VerticalAlignment = VerticalAlignment.Middle;
        link.Color = Theme.Colors.Brand;
        rating.Refresh("");
        return rating;
    }

    /// <summary>One part of the rating: its letter, dark on the dialog, over a box of the part's colour with the part large in it.</summary>
    private static (Graphic Box, Label Part) Box(SceneObject row, string letter)
    {
        var part = Controls.Object(row, "Part_" + letter, new Vector2(BoxSide, BoxSide + LetterHeight));
        var name = Controls.Label(part, "Letter", letter, Theme.Type.Caption, bold: true);
        name.SceneObject.PlaceTopLeft(0, 0, BoxSide, LetterHeight);
        name.HorizontalAlignment = HorizontalAlignment.Center;
        name.Color = Theme.Colors.TextMuted;
        var box = Controls.Panel(part, "Box", Color.Black, Vector2.Zero, 8);
        box.RaycastTarget = false;
        box.SceneObject.PlaceTopLeft(0, LetterHeight, BoxSide, BoxSide);
        var digit = Controls.Label(box.SceneObject, "Text", "", Theme.Type.Title, bold: true);
        digit.SceneObject.Stretch();
        digit.HorizontalAlignment = HorizontalAlignment.Center;
        digit.VerticalAlignment = VerticalAlignment.Middle;
        return (box, digit);
    }
}
