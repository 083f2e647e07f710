using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the season screen: on the cream background a column of white folds that overlap like
/// stacked cards, each drawn over the lower part of the one before: the season (the playset's cover
/// across its top, the titles beneath), the notes, the players and the timeline. Tapping a fold's
/// header brings it to the top at full height with the others' headers gathered below it; any tap
/// then puts them back. A round dice button waits at the bottom right.
/// </summary>
public static class SeasonTemplate
{
    private const float ColumnWidth = 760;
    private const float HeaderHeight = 56;
    private const float CardPadding = 20;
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

        // Open, a fold spans the column but for the other three's headers, gathered below it.
        var foldHeight = height - 3 * HeaderHeight;
        var coverHeight = phone ? 150f : 200f;
        var seasonHeight = coverHeight + 112;
        var notesHeight = 180f;
        var playersHeight = HeaderHeight + 16;

        screen.seasonFoldController = SeasonFold(column, foldHeight, coverHeight);
        screen.notesFoldController = NotesFold(column, seasonHeight, foldHeight);
        var (players, _) = Fold(column, "PlayersFold", "PLAYERS", seasonHeight + notesHeight, foldHeight);
        screen.playersFoldController = PlayersFoldTemplate.Build(players, HeaderHeight, CardPadding);
        var (timeline, _) = Fold(column, "TimelineFold", "TIMELINE", seasonHeight + notesHeight + playersHeight, foldHeight);
        screen.timelineFoldController = TimelineFoldTemplate.Build(timeline, HeaderHeight, CardPadding);

        var unfolder = column.AddComponent<Unfolder>();
        unfolder.downFoldY = height - HeaderHeight;
        unfolder.downFoldYOffset = -HeaderHeight;
        // The season's own fold is always in view at the top: tapping it opens nothing.
        unfolder.foldOnFirst = false;

        var dice = Controls.Button(root, "DiceButton", "\u2684", new Vector2(64, 64), Theme.Colors.Brand);
        dice.SceneObject.GetComponent<Panel>()!.CornerRadius = 32;
        dice.Caption!.FontSize = Theme.Type.Display;
        dice.SceneObject.AnchorMin = dice.SceneObject.AnchorMax = dice.SceneObject.Pivot = Vector2.One;
        dice.SceneObject.LocalPosition = new Vector3(phone ? -16 : -24, phone ? -16 : -24, 0);
        dice.Clicked += screen.DicePressed;
        dice.SceneObject.SetActive(false);
        screen.DiceButton = dice.SceneObject;
        return screen;
    }

    /// <summary>The season's fold: the cover (a dark placeholder until it loads), then the season's title, the playset's and the episode's.</summary>
    private static SeasonFoldController SeasonFold(SceneObject column, float foldHeight, float coverHeight)
    {
        var (card, _) = Card(column, "SeasonFold", 0, foldHeight);
        var fold = card.AddComponent<SeasonFoldController>();

        // The cover sits framed in the card's top, so both keep their rounded corners.
        var placeholder = Controls.Panel(card, "CoverPlaceholder", Color.FromHex("#2B1A1D"), Vector2.Zero, Theme.Spacing.CornerRadius).SceneObject;
        Band(placeholder, CoverInset, CoverInset, CoverInset, coverHeight - CoverInset);
        placeholder.GetComponent<Panel>()!.RaycastTarget = false;
        fold.coverPlaceholder = placeholder;
        var cover = Controls.Image(card, "PlaysetBackgroundImage", null, Vector2.Zero, ImageScaleMode.Fill);
        Band(cover.SceneObject, CoverInset, CoverInset, CoverInset, coverHeight - CoverInset);
        cover.CornerRadius = Theme.Spacing.CornerRadius;
        cover.RaycastTarget = false;
        cover.SceneObject.SetActive(false);
        fold.playsetBackgroundImage = cover;

        var titles = Controls.Object(card, "Titles", Vector2.Zero);
        Band(titles, CardPadding, coverHeight + 14, CardPadding, 0);
        var stack = titles.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 4;
        stack.SizeToContent = true;
        fold.seasonNameLabel = Line(titles, "SeasonNameLabel", Theme.Type.Title, bold: true, Theme.Colors.Text);
        fold.playsetNameLabel = Line(titles, "PlaysetNameLabel", Theme.Type.Body, bold: false, Theme.Colors.TextMuted);
        fold.episodeNameLabel = Line(titles, "EpisodeNameLabel", Theme.Type.Body, bold: false, Theme.Colors.Brand);

        // Gathered below another fold, its top shows: a tap on it puts the column back.
        HeaderButton(card, card.GetComponent<Fold>()!);
        return fold;
    }

    /// <summary>The notes fold: its header, then the note.</summary>
    private static NotesFoldController NotesFold(SceneObject column, float y, float foldHeight)
    {
        var (card, _) = Fold(column, "NotesFold", "NOTES", y, foldHeight);
        return NotesFoldTemplate.Build(card, HeaderHeight, CardPadding, "Write a note for your players");
    }

    /// <summary>A fold with a header of its own: the title on the card's top edge, a line below it.</summary>
    private static (SceneObject Card, Label Title) Fold(SceneObject column, string name, string title, float y, float foldHeight)
    {
        var (card, fold) = Card(column, name, y, foldHeight);
        var header = HeaderButton(card, fold);
        var label = Controls.Label(header, "Title", title, Theme.Type.Heading, bold: true);
        label.SceneObject.Stretch(CardPadding, 0, CardPadding, 0);
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Color = Theme.Colors.Brand;
        var rule = Controls.Panel(card, "HeaderRule", Color.Lerp(Theme.Colors.Border, Theme.Colors.Surface, 0.5f), Vector2.Zero).SceneObject;
        Band(rule, CardPadding, HeaderHeight - 1, CardPadding, 1);
        return (card, label);
    }

    /// <summary>A white card of the column, at <paramref name="y"/> and as tall as an open fold, carrying its <see cref="global::Fold"/>.</summary>
    private static (SceneObject Card, Fold Fold) Card(SceneObject column, string name, float y, float foldHeight)
    {
        var panel = Controls.Panel(column, name, Theme.Colors.Surface, Vector2.Zero, Theme.Spacing.CornerRadius * 1.4f);
        panel.BorderWidth = 1;
        panel.BorderColor = Theme.Colors.Border;
        var card = panel.SceneObject;
        Band(card, 0, y, 0, foldHeight);
        return (card, card.AddComponent<Fold>());
    }

    /// <summary>The fold's tap target across the card's top: clear, darkening a little under the pointer.</summary>
    private static SceneObject HeaderButton(SceneObject card, Fold fold)
    {
        var target = Controls.Panel(card, "Header", Color.Clear, Vector2.Zero, Theme.Spacing.CornerRadius * 1.4f);
        Band(target.SceneObject, 0, 0, 0, HeaderHeight);

        var button = target.SceneObject.AddComponent<Button>();
        button.TargetGraphic = target;
        button.NormalColor = Color.Clear;
        button.HoverColor = Color.FromHex("#1E1A170A");
        button.PressedColor = Color.FromHex("#1E1A1716");
        button.Clicked += fold.Tapped;
        return target.SceneObject;
    }

    /// <summary>Lays an object across its parent's width less the side insets, <paramref name="height"/> tall, <paramref name="top"/> from the parent's top.</summary>
    private static void Band(SceneObject node, float left, float top, float right, float height)
    {
        node.AnchorMin = node.Pivot = Vector2.Zero;
        node.AnchorMax = new Vector2(1, 0);
        node.LocalPosition = new Vector3(left, top, 0);
        node.Size = new Vector2(-(left + right), height);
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
