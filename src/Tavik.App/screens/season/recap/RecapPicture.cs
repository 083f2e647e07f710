using System.Globalization;
using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Draws an episode's recap as one picture for printing or posting: on white, the season, its
/// playset and the episode; the timeline's entries with their cards' pictures, kinds, titles and
/// descriptions; and the characters with their strikes and the boxes of their wound tracks. It is
/// drawn by the headless renderer in a host of its own, at the width of an A4 page at 150 dots to
/// the inch and as tall as it needs to be.
/// </summary>
public static class RecapPicture
{
    /// <summary>The page's width in points; drawn at <see cref="Density"/> it is 1240 pixels, A4's at 150 dpi.</summary>
    public const float PageWidth = 620;
    public const float Density = 2;

    /// <summary>The least height, A4's proportion, so that a short recap still prints as a page.</summary>
    public const float PageHeight = PageWidth * 297 / 210;

    public const string Heading = "EPISODE RECAP";
    public const string TimelineHeading = "TIMELINE";
    public const string CharactersHeading = "CHARACTERS";
    public const string NoEntries = "Nothing has entered the timeline yet.";
    public const string NoCharacters = "No characters play in the season yet.";
    public const string Footer = "Saved from Tavik";

    private const float Margin = 36;
    private const float CardWidth = 72;
    private const float CardRatio = 1050f / 750f;
    private const float WoundBox = 16;

    /// <summary>Draws <paramref name="recap"/> and saves it as a PNG file at <paramref name="path"/>; returns the picture's size in pixels.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static (int Width, int Height) Save(EpisodeRecap recap, string path)
    {
        // Laid out once on a page to learn how tall the recap is, then drawn on a page that tall.
        var height = Math.Max(PageHeight, Draw(recap, PageHeight, null));
        Draw(recap, height, path);
        return ((int)Math.Ceiling(PageWidth * Density), (int)Math.Ceiling(height * Density));
    }

    /// <summary>Lays the recap out on a page <paramref name="height"/> tall, saving it to <paramref name="path"/> when given; returns how tall its content is.</summary>
    private static float Draw(EpisodeRecap recap, float height, string? path)
    {
        using var renderer = new BitmapRenderer(Density);
        using var host = HeadlessHost.Create(canvasSize: new Vector2(PageWidth, height));
        host.Renderer = renderer;
        host.BackgroundColor = Color.White;
        float contentHeight;
        using (host.Enter())
        {
            var page = Build(host, recap);
            host.RunFrames(2);
            contentHeight = page.Size.Y;
        }

        if (path is not null)
        {
            try
            {
                renderer.SavePng(path);
            }
            catch (UnauthorizedAccessException e)
            {
                throw new IOException(e.Message, e);
            }
        }

        return contentHeight;
    }

    /// <summary>The recap's page, laid out in <paramref name="host"/>: a root with the page's column in it.</summary>
    internal static SceneObject Build(EngineHost host, EpisodeRecap recap)
    {
        var root = new SceneObject(host, "Recap");
        root.AnchorMin = root.Pivot = Vector2.Zero;
        root.AnchorMax = new Vector2(1, 0);
        root.Size = new Vector2(PageWidth, 0);
        var band = Controls.Panel(root, "Band", Theme.Colors.Brand, Vector2.Zero).SceneObject;
        band.PlaceTopLeft(0, 0, PageWidth, 8);
        var page = Controls.Object(root, "Page", Vector2.Zero);
        page.PlaceTopLeft(0, 8, PageWidth, 0);
        var column = page.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        column.PaddingLeft = column.PaddingRight = Margin;
        column.PaddingTop = 28;
        column.PaddingBottom = Margin;
        column.Spacing = 6;

        Text(page, "Heading", Heading, Theme.Type.Caption, bold: true, Theme.Colors.Brand);
        Text(page, "Season", recap.SeasonTitle, Theme.Type.Title, bold: true, Theme.Colors.Text);
        Text(page, "Episode", string.Join(" \u00B7 ", new[] { recap.PlaysetTitle, recap.EpisodeTitle }.Where(part => part.Length > 0)), Theme.Type.Body, bold: false, Theme.Colors.TextMuted);
        Text(page, "Made", recap.Made.ToLocalTime().ToString("d MMMM yyyy, HH:mm", CultureInfo.InvariantCulture), Theme.Type.Caption, bold: false, Theme.Colors.TextMuted);

        Section(page, "TimelineHeading", TimelineHeading);
        if (recap.Entries.Count == 0)
        {
            Text(page, "NoEntries", NoEntries, Theme.Type.Body, bold: false, Theme.Colors.TextMuted);
        }

        for (var i = 0; i < recap.Entries.Count; i++)
        {
            Entry(page, i, recap.Entries[i]);
        }

        Section(page, "CharactersHeading", CharactersHeading);
        if (recap.Characters.Count == 0)
        {
            Text(page, "NoCharacters", NoCharacters, Theme.Type.Body, bold: false, Theme.Colors.TextMuted);
        }

        for (var i = 0; i < recap.Characters.Count; i++)
        {
            Character(page, i, recap.Characters[i]);
        }

        Controls.Object(page, "Gap", new Vector2(0, 12));
        Text(page, "Footer", Footer, Theme.Type.Caption, bold: false, Theme.Colors.TextMuted);
        host.RunFrame();
        return page;
    }

    /// <summary>One entry: the card's picture (a challenge's suit, in its colour) beside its kind, title and description.</summary>
    private static void Entry(SceneObject page, int index, RecapEntry recapEntry)
    {
        var entry = recapEntry.Entry;
        var row = Controls.Object(page, "Entry" + index.ToString(CultureInfo.InvariantCulture), Vector2.Zero);
        var block = row.AddComponent<RecapRow>();
        var left = CardWidth + 16;
        var pictureHeight = CardWidth * CardRatio;
        if (entry.CardType == TimelineEntryCardType.CHALLENGECARD)
        {
            var suit = Enum.TryParse<Suit>(entry.QualityType, out var parsed) ? parsed : Suit.None;
            var mark = Controls.Panel(row, "Challenge", SuitColors.Of(suit), Vector2.Zero, 8).SceneObject;
            mark.PlaceTopLeft(0, 0, CardWidth, CardWidth * 0.7f);
            var name = Controls.Label(mark, "Suit", entry.QualityType.ToUpperInvariant(), Theme.Type.Caption, bold: true);
            name.SceneObject.Stretch();
            name.Color = Color.White;
            name.HorizontalAlignment = HorizontalAlignment.Center;
            name.VerticalAlignment = VerticalAlignment.Middle;
            pictureHeight = CardWidth * 0.7f;
        }
        else if (recapEntry.Card?.Face is { } face)
        {
            Controls.CardView(row, "Card", face, null, Vector2.Zero).SceneObject.PlaceTopLeft(0, 0, CardWidth, pictureHeight);
        }
        else
        {
            pictureHeight = 0;
        }

        var texts = Controls.Object(row, "Texts", Vector2.Zero);
        texts.AnchorMin = texts.Pivot = Vector2.Zero;
        texts.AnchorMax = new Vector2(1, 0);
        texts.LocalPosition = new Vector3(left, 0, 0);
        texts.Size = new Vector2(-left, 0);
        var column = texts.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        column.Spacing = 3;
        var challenge = entry.CardType == TimelineEntryCardType.CHALLENGECARD;
        Text(texts, "Kind", challenge ? entry.QualityType.ToUpperInvariant() + TimelineBlockController.ChallengeSuffix : TimelineBlockController.KindWord(entry.QualityType), Theme.Type.Caption, bold: true, Theme.Colors.Brand);
        if (entry.QualityTitle.Length > 0)
        {
            Text(texts, "Title", entry.QualityTitle, Theme.Type.Heading, bold: true, Theme.Colors.Text);
        }

        var description = challenge ? TimelineBlockController.ChallengeDescriptions.GetValueOrDefault(entry.QualityType, "") : TimelineBlockController.Description(entry);
        if (description.Length > 0)
        {
            Text(texts, "Description", description.Replace("\r\n", "\n", StringComparison.Ordinal), Theme.Type.Body, bold: false, Theme.Colors.TextMuted);
        }

        block.texts = column;
        block.pictureHeight = pictureHeight;
        block.textLeft = left;
        block.gap = 14;
    }

    /// <summary>One character: its focus suit's colour, name and level, the strikes taken, and a box for each wound it can take, filled for those taken.</summary>
    private static void Character(SceneObject page, int index, RecapCharacter character)
    {
        var row = Controls.Object(page, "Character" + index.ToString(CultureInfo.InvariantCulture), new Vector2(0, 48));
        Controls.Panel(row, "Suit", SuitColors.Of(character.FocusSuit), Vector2.Zero, 7).SceneObject.PlaceTopLeft(0, 10, 14, 14);
        var name = Controls.Label(row, "Name", character.Name, Theme.Type.Heading, bold: true);
        name.Color = Theme.Colors.Text;
        name.Wrap = false;
        name.SceneObject.PlaceTopLeft(24, 2, 300, 26);
        var facts = Controls.Label(row, "Facts", string.Create(CultureInfo.InvariantCulture,
            $"Level {character.Level} \u00B7 {character.FocusSuit} \u00B7 {character.StrikesTaken} of {character.Strikes} strikes"), Theme.Type.Caption);
        facts.Color = Theme.Colors.TextMuted;
        facts.Wrap = false;
        facts.SceneObject.PlaceTopLeft(24, 28, 320, 18);

        var inner = PageWidth - 2 * Margin;
        var boxes = Math.Max(character.Wounds, 0);
        var tracksLeft = inner - boxes * (WoundBox + 4);
        var label = Controls.Label(row, "WoundsLabel", "WOUNDS", Theme.Type.Caption, bold: true);
        label.Color = Theme.Colors.TextMuted;
        label.Wrap = false;
        label.HorizontalAlignment = HorizontalAlignment.Right;
        label.SceneObject.PlaceTopLeft(tracksLeft - 90, 8, 82, 18);
        for (var box = 0; box < boxes; box++)
        {
            var taken = box < character.WoundsTaken;
            var square = Controls.Panel(row, "Wound" + box.ToString(CultureInfo.InvariantCulture), taken ? Theme.Colors.Brand : Color.White, Vector2.Zero, 3);
            square.BorderWidth = 1.5f;
            square.BorderColor = taken ? Theme.Colors.Brand : Theme.Colors.Border;
            square.SceneObject.PlaceTopLeft(tracksLeft + box * (WoundBox + 4), 9, WoundBox, WoundBox);
        }
    }

    private static void Section(SceneObject page, string name, string text)
    {
        Controls.Object(page, name + "Gap", new Vector2(0, 10));
        Text(page, name, text, Theme.Type.Heading, bold: true, Theme.Colors.Brand);
        Controls.Panel(page, name + "Rule", Theme.Colors.Border, new Vector2(0, 1));
        Controls.Object(page, name + "After", new Vector2(0, 4));
    }

    private static Label Text(SceneObject parent, string name, string text, float size, bool bold, Color color)
    {
        var label = TemplateKit.Paragraph(parent, name, text, size, bold);
        label.Color = color;
        return label;
    }
}
