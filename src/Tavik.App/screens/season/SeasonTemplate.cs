using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the season screen: on the cream background a column of white folds that overlap like
/// stacked cards, each drawn over the lower part of the one before: the season (the playset's cover
/// across its top, the titles beneath), the notes, the players, the table's rolls and the timeline. Tapping a fold's
/// header brings it to the top at full height with the others' headers gathered below it; any tap
/// then puts them back. A round dice button waits at the bottom right.
/// </summary>
public static class SeasonTemplate
{
    private const float ColumnWidth = 760;
    private const float HeaderHeight = FoldCards.HeaderHeight;
    private const float CardPadding = FoldCards.Padding;
    private const float CoverInset = 8;

    public static SeasonViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<SeasonViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        var phone = host.CanvasSize.X < 600;
        var margin = QualityListTemplate.SideMargin(host, ColumnWidth);
        var top = phone ? 12f : 20f;
        var height = host.CanvasSize.Y - NavigationTemplate.BarHeight - top;
        var column = Controls.Object(root, "Folds", Vector2.Zero);
        column.Stretch(margin, top, margin, 0);
        // Folds run past the screen's bottom; what lies below it is not drawn.
        column.AddComponent<Mask>();

        // Open, a fold spans the column but for the other four's headers, gathered below it.
        var foldHeight = height - 4 * HeaderHeight;
        // The cover leaves room for five headers: the timeline's first row still shows beneath the others.
        var coverHeight = phone ? 130f : 160f;
        var seasonHeight = coverHeight + 112;
        var notesHeight = 180f;
        var playersHeight = HeaderHeight + 16;
        // The rolls' header alone, with the latest throw at its right, shows before the fold is opened.
        var rollsHeight = HeaderHeight + 8;

        screen.seasonFoldController = SeasonFold(column, foldHeight, coverHeight);
        screen.notesFoldController = NotesFold(column, seasonHeight, foldHeight);
        var (players, _) = FoldCards.Titled(column, "PlayersFold", "PLAYERS", seasonHeight + notesHeight, foldHeight);
        screen.playersFoldController = PlayersFoldTemplate.Build(players, HeaderHeight, CardPadding);
        var (rolls, _) = FoldCards.Titled(column, "RollsFold", "ROLLS", seasonHeight + notesHeight + playersHeight, foldHeight);
        screen.rollsFoldController = RollsFoldTemplate.Build(rolls, HeaderHeight, CardPadding, phone ? host.CanvasSize.X - 2 * margin : ColumnWidth);
        var (timeline, _) = FoldCards.Titled(column, "TimelineFold", "TIMELINE", seasonHeight + notesHeight + playersHeight + rollsHeight, foldHeight);
        screen.timelineFoldController = TimelineFoldTemplate.Build(timeline, HeaderHeight, CardPadding);

        var unfolder = column.AddComponent<Unfolder>();
        unfolder.downFoldY = height - HeaderHeight;
        unfolder.downFoldYOffset = -HeaderHeight;
        // The season's own fold is always in view at the top: tapping it opens nothing.
        unfolder.foldOnFirst = false;

        screen.DiceButton = DiceTemplate.OpenButton(root, phone, screen.DicePressed);
        return screen;
    }

    /// <summary>The season's fold: the cover (a dark placeholder until it loads), then the season's title, the playset's and the episode's.</summary>
    private static SeasonFoldController SeasonFold(SceneObject column, float foldHeight, float coverHeight)
    {
        var (card, _) = FoldCards.Card(column, "SeasonFold", 0, foldHeight);
        var fold = card.AddComponent<SeasonFoldController>();

        // The cover sits framed in the card's top, so both keep their rounded corners.
        var placeholder = Controls.Panel(card, "CoverPlaceholder", Color.FromHex("#2B1A1D"), Vector2.Zero, Theme.Spacing.CornerRadius).SceneObject;
        FoldCards.Band(placeholder, CoverInset, CoverInset, CoverInset, coverHeight - CoverInset);
        placeholder.GetComponent<Panel>()!.RaycastTarget = false;
        fold.coverPlaceholder = placeholder;
        var cover = Controls.Image(card, "PlaysetBackgroundImage", null, Vector2.Zero, ImageScaleMode.Fill);
        FoldCards.Band(cover.SceneObject, CoverInset, CoverInset, CoverInset, coverHeight - CoverInset);
        cover.CornerRadius = Theme.Spacing.CornerRadius;
        cover.RaycastTarget = false;
        cover.SceneObject.SetActive(false);
        fold.playsetBackgroundImage = cover;

        var titles = Controls.Object(card, "Titles", Vector2.Zero);
        FoldCards.Band(titles, CardPadding, coverHeight + 14, CardPadding, 0);
        var stack = titles.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 4;
        stack.SizeToContent = true;
        fold.seasonNameLabel = Line(titles, "SeasonNameLabel", Theme.Type.Title, bold: true, Theme.Colors.Text);
        fold.playsetNameLabel = Line(titles, "PlaysetNameLabel", Theme.Type.Body, bold: false, Theme.Colors.TextMuted);
        fold.episodeNameLabel = Line(titles, "EpisodeNameLabel", Theme.Type.Body, bold: false, Theme.Colors.Brand);

        // Gathered below another fold, its top shows: a tap on it puts the column back.
        FoldCards.HeaderButton(card, card.GetComponent<Fold>()!);
        return fold;
    }

    /// <summary>The notes fold: its header, then the note.</summary>
    private static NotesFoldController NotesFold(SceneObject column, float y, float foldHeight)
    {
        var (card, _) = FoldCards.Titled(column, "NotesFold", "NOTES", y, foldHeight);
        return NotesFoldTemplate.Build(card, HeaderHeight, CardPadding, "Write a note for your players");
    }

    private static Label Line(SceneObject parent, string name, float size, bool bold, Color color)
    {
        var label = Controls.Label(parent, name, "", size, bold, new Vector2(0, size * 1.3f));
        label.Wrap = false;
        label.MaxLines = 1;
        label.Color = color;
        return label;
    }
}
