using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Fills the timeline fold's card below its header: a list that scrolls, headed by the
/// storyteller's add button and what an empty timeline says, then one block per entry. A block
/// is a cream panel with the card's picture at its left and, beside it, the entry's kind in small
/// red capitals, its title in bold and its description wrapped below.
/// </summary>
public static class TimelineFoldTemplate
{
    public const string AddCaption = "+  ADD TO TIMELINE";
    public const string CharacterSheetCaption = "CHARACTER SHEET";

    /// <summary>A story card's height over its width.</summary>
    private const float CardRatio = 1050f / 750f;

    public static TimelineFoldController Build(SceneObject card, float headerHeight, float padding)
    {
        var fold = card.AddComponent<TimelineFoldController>();
        var phone = card.Host.CanvasSize.X < 600;

        var content = TemplateKit.FoldList(card, "TimelineScroll", headerHeight, padding);
        fold.timelineContainer = content;

        var header = Controls.Object(content, "Header", Vector2.Zero);
        var headerColumn = header.AddComponent<VerticalLayoutGroup>();
        headerColumn.SizeToContent = true;
        headerColumn.Spacing = 10;
        fold.Header = header;
        fold.addButton = AddButton(header, fold);
        var empty = TemplateKit.Paragraph(header, "EmptyNote", "");
        empty.Color = Theme.Colors.TextMuted;
        fold.emptyNote = empty;

        var templates = Controls.Object(card, "Templates", Vector2.Zero);
        templates.SetActive(false);
        fold.smallController = Block(templates, phone ? 54 : 66);
        return fold;
    }

    /// <summary>An outlined row in the brand's red, as the seasons list's own add button.</summary>
    private static SceneObject AddButton(SceneObject parent, TimelineFoldController fold)
    {
        var button = TemplateKit.OutlinedButton(parent, "AddButton", AddCaption, 48);
        button.Clicked += fold.AddTapped;
        button.SceneObject.SetActive(false);
        return button.SceneObject;
    }

    private static TimelineBlockController Block(SceneObject parent, float cardWidth)
    {
        var tint = Color.Lerp(Theme.Colors.Background, Theme.Colors.Surface, 0.4f);
        var frame = Controls.Panel(parent, "TimelineBlock", tint, Vector2.Zero, Theme.Spacing.CornerRadius);
        var row = frame.SceneObject;
        row.AddComponent<TimelineItem>();
        var block = row.AddComponent<TimelineBlockController>();
        var button = row.AddComponent<Button>();
        button.TargetGraphic = frame;
        button.SetColors(tint);
        button.HoverColor = Color.Lerp(tint, Theme.Colors.SurfaceAlt, 0.6f);
        button.PressedColor = Theme.Colors.SurfaceAlt;
        button.Clicked += block.Tapped;

        var pad = block.padding;
        var picture = Controls.CardView(row, "CardImage", null, null, Vector2.Zero);
        picture.SceneObject.PlaceTopLeft(pad, pad, cardWidth, cardWidth * CardRatio);
        block.cardImage = picture;

        var texts = Controls.Object(row, "Texts", Vector2.Zero);
        var left = pad + cardWidth + 14;
        texts.AnchorMin = texts.Pivot = Vector2.Zero;
        texts.AnchorMax = new Vector2(1, 0);
        texts.LocalPosition = new Vector3(left, pad, 0);
        texts.Size = new Vector2(-(left + pad), 0);
        var column = texts.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        column.Spacing = 4;
        block.texts = texts;

        var kind = Controls.Label(texts, "EntryType", "", Theme.Type.Caption, bold: true);
        kind.AutoSize = AutoSize.Height;
        kind.Color = Theme.Colors.Brand;
        kind.RaycastTarget = false;
        block.entryType = kind;
        var title = TemplateKit.Paragraph(texts, "EntryTitle", "", Theme.Type.Heading, bold: true);
        title.Color = Theme.Colors.Text;
        title.RaycastTarget = false;
        block.entryTitle = title;
        var description = TemplateKit.Paragraph(texts, "EntryDescription", "");
        description.Color = Theme.Colors.TextMuted;
        description.RaycastTarget = false;
        block.entryDescription = description;

        var sheet = TemplateKit.OutlinedButton(texts, "CharacterSheetButton", CharacterSheetCaption, 38, border: 1.5f);
        sheet.Caption!.FontSize = Theme.Type.Caption;
        sheet.Clicked += block.Tapped;
        sheet.SceneObject.SetActive(false);
        block.CharacterSheetButton = sheet.SceneObject;
        return block;
    }
}
