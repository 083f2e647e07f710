/*
 * Assembles the object tree of a quality's row in code and wires the controllers on it to one
 * another, so that a copy needs only a quality to fill it. Build runs the private builders from
 * back to front and top to bottom: the tab strip, the card over it, then the card's sections. The
 * builders leave their results in fields of the one QualityController on the root, or return them
 * for Build to store. The tab buttons come last, because their controllers need the text and pool
 * controllers made before them. After that, control runs through button clicks: select, handle and
 * reference go to the view, and a tab goes through its QualityTabController to the text, the pool
 * and the view.
 */
using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the template of one quality's item view: a white card as wide as the column it is placed
/// in and as tall as its content. At the top the title and the select button; under them the
/// mechanic with its core suit and the suits added to the dice pool; the text with its name; the
/// tags; and, when the quality has more to read, a handle that slides the card aside to show the tab
/// buttons on the brand red strip behind it. The owner keeps the template inactive and places copies
/// of it in its column.
/// </summary>
public static class QualityRowTemplate
{
    private const float PrimaryHeight = 34;
    private const float PrimaryWidth = 124;
    /// <summary>
    /// The pool's marks have this diameter. The mechanic's own mark is 4 larger, 30, and a pool
    /// item's rounding is worked out from it too.
    /// </summary>
    private const float MarkSize = 26;
    private const float TabHeight = 34;

    /// <summary>
    /// A single instance that the views Build makes hold in common, so a change to its fields would
    /// reach them all.
    /// </summary>
    public static readonly ActionData AddLook = new()
    {
        icon = MarkIcons.Plus, baseColor = Theme.Colors.Surface, iconColor = Theme.Colors.Brand, title = "SELECT",
    };

    /// <summary>
    /// Swaps the colours of AddLook, brand behind and light in front, and sets isSelected, so the
    /// state can be read from the look itself. It is shared between views in the same way.
    /// </summary>
    public static readonly ActionData SelectedLook = new()
    {
        icon = MarkIcons.Tick, baseColor = Theme.Colors.Brand, iconColor = Theme.Colors.TextOnBrand, title = "SELECTED", isSelected = true,
    };

    /// <summary>The tabs' names over the text they show, by tab index.</summary>
    private static readonly (string Word, string Title)[] Tabs =
    [
        (QualityTextController.Details, "DETAILS"),
        (QualityTextController.Mechanics, "MECHANICS"),
        (QualityTextController.Trigger, "TRIGGER"),
        (QualityTextController.Tags, "TAGS"),
        (QualityTextController.Storyteller, "STORYTELLER"),
    ];

    /// <summary>
    /// Returns the controller on the new root, with the root still inactive. The parent must
    /// already belong to a host, which supplies the canvas size and the log.
    /// </summary>
    public static QualityController Build(SceneObject parent, string name)
    {
        var host = parent.Host;
        // Read once, while building: a canvas 599 wide gives a padding of 14 and the smaller
        // title, one of 600 gives 18 and the larger. Resizing the canvas later does not change a
        // template already built.
        var phone = host.CanvasSize.X < 600;
        var root = Controls.Object(parent, name, Vector2.Zero);
        root.SetActive(false);
        var view = root.AddComponent<QualityController>();
        var rootColumn = root.AddComponent<VerticalLayoutGroup>();
        // The row takes its height from the card alone, since the tab strip, the root's other
        // child, is left out of the layout.
        rootColumn.SizeToContent = true;
        // The card slides aside inside the row: what leaves the row is not drawn.
        root.AddComponent<Mask>();
        view.rootVerticalLayoutGroup = rootColumn;
        view.AddActionData = AddLook;
        view.SelectedActionData = SelectedLook;

        // Made before the card so that it lies behind it. What comes back is the inner column of
        // buttons, not the red strip itself.
        var strip = SideTabs(root, view);

        var card = Controls.Panel(root, "Background", Theme.Colors.Surface, Vector2.Zero, Theme.Spacing.CornerRadius);
        card.BorderWidth = 1;
        card.BorderColor = Color.Lerp(Theme.Colors.Border, Theme.Colors.Surface, 0.4f);
        var background = card.SceneObject;
        var column = background.AddComponent<VerticalLayoutGroup>();
        column.SetPadding(phone ? 14 : 18);
        column.SizeToContent = true;
        view.background = background;
        view.backgroundVerticalLayoutGroup = column;

        Header(background, view, phone);
        // One set for this template: the mechanic and the pool are given the same four ActionData
        // objects, so editing one of them changes both places.
        var looks = new SuitLooks(host);
        var secondary = Controls.Object(background, "Secondary", Vector2.Zero);
        var actions = secondary.AddComponent<FlowLayout>();
        actions.SizeToContent = true;
        actions.PaddingTop = 12;
        actions.Spacing = 20;
        actions.LineSpacing = 8;
        view.secondary = secondary;
        CoreSuit(secondary, looks);
        var pool = Pool(secondary, looks);

        var text = Text(background);
        Tags(background);
        view.context = Context(background, view);
        view.reference = Reference(background, view);

        // Adds the buttons to view.tabs in the order of Tabs. The object added is the one that
        // carries the tab's controller, the same one TabTapped later passes to view.TabSelected,
        // so the view can find it in its list.
        foreach (var (word, title) in Tabs)
        {
            view.tabs.Add(TabButton(strip, view, text, pool, word, title));
        }

        // The column's parent is the red strip, so the view gets the whole strip to work with and
        // not just the buttons.
        view.sideTabs = strip.Parent;
        return view;
    }

    /// <summary>The suits' looks of one host's templates.</summary>
    private sealed class SuitLooks(EngineHost host)
    {
        /// <summary>
        /// The initialiser runs once per SuitLooks, so repeated reads give the same object.
        /// SuitActions makes a new ActionData on each call but takes the glyph from a cache shared
        /// by the process.
        /// </summary>
        public ActionData Stones { get; } = SuitActions.Stones(host.Log);

        public ActionData Gales { get; } = SuitActions.Gales(host.Log);

        public ActionData Flames { get; } = SuitActions.Flames(host.Log);

        public ActionData Brooks { get; } = SuitActions.Brooks(host.Log);
    }

    /// <summary>The title, wrapping beside the select button, which keeps the top right corner.</summary>
    private static void Header(SceneObject card, QualityController view, bool phone)
    {
        var header = Controls.Object(card, "Header", Vector2.Zero);
        var row = header.AddComponent<TitleRowLayout>();
        row.SizeToContent = true;
        row.Spacing = 12;
        // Has to be added before the button: TitleRowLayout takes the first child as the title and
        // gives it what the others leave. In a row 300 wide the button takes 124 and the spacing
        // 12, so the title wraps at 164.
        var title = TemplateKit.Paragraph(header, "TitleHeader", "", phone ? Theme.Type.Body + 2 : Theme.Type.Body + 3, bold: true);
        title.Color = Theme.Colors.Text;
        view.titleHeader = title;

        // A corner radius of half the height, 17 of 34, makes the ends full half circles.
        var primary = Controls.Panel(header, "Primary", Theme.Colors.Surface, new Vector2(PrimaryWidth, PrimaryHeight), PrimaryHeight / 2);
        primary.BorderWidth = 1.5f;
        primary.BorderColor = Theme.Colors.Brand;
        var node = primary.SceneObject;
        var action = node.AddComponent<QualityActionController>();
        action.backgroundImage = primary;

        var icon = Controls.Image(node, "Icon", null, new Vector2(16, 16));
        icon.RaycastTarget = false;
        PlaceLeft(icon.SceneObject, 12);
        action.iconImage = icon;

        var caption = Controls.Label(node, "Caption", "", Theme.Type.Caption, bold: true);
        // The icon covers 12 to 28 from the left, so a left inset of 32 keeps the caption 4 clear
        // of it. With 12 on the right, 80 of the 124 remain for the text, which does not wrap.
        caption.SceneObject.Stretch(32, 0, 12, 0);
        caption.HorizontalAlignment = HorizontalAlignment.Center;
        caption.VerticalAlignment = VerticalAlignment.Middle;
        caption.Wrap = false;
        action.titleLabel = caption;

        var button = PressOverlay(node, PrimaryHeight / 2);
        button.Clicked += view.PrimarySelected;
        // Comes after the image, icon and label are assigned, because those are what the look is
        // shown in.
        action.SetActionData(AddLook);
        view.primary = action;
    }

    /// <summary>The mechanic: its suit's mark, its type's name and a question mark; a tap opens its help.</summary>
    private static void CoreSuit(SceneObject parent, SuitLooks looks)
    {
        var node = Controls.Object(parent, "CoreSuit", Vector2.Zero);
        var row = Row(node, 8);
        row.PaddingTop = row.PaddingBottom = 2;
        var part = node.AddComponent<QualityCoreSuitController>();
        (part.stonesSuit, part.galesSuit, part.flamesSuit, part.brooksSuit) = (looks.Stones, looks.Gales, looks.Flames, looks.Brooks);

        // No other object is given for the controller, so it sits on the circle, next to the
        // CoreSuitController.
        var mark = SuitMark(node, "CoreSuitMark", MarkSize + 4);
        mark.SceneObject.AddComponent<CoreSuitController>();
        part.coreSuit = mark;

        var header = Controls.Label(node, "MechanicType", "", Theme.Type.Body, bold: true);
        header.AutoSize = AutoSize.WidthAndHeight;
        header.Color = Theme.Colors.Text;
        part.titleHeader = header;

        var help = Controls.Panel(node, "HelpMark", Theme.Colors.SurfaceAlt, new Vector2(20, 20), 10);
        var question = Controls.Label(help.SceneObject, "Question", "?", Theme.Type.Caption, bold: true);
        question.SceneObject.Stretch();
        question.HorizontalAlignment = HorizontalAlignment.Center;
        question.VerticalAlignment = VerticalAlignment.Middle;
        question.Color = Theme.Colors.TextMuted;
        part.helpMark = help.SceneObject;

        // The whole mechanic is the button: the help is for whoever wonders what the name means.
        var hit = node.AddComponent<Panel>();
        // Clear at rest, so the card shows through until the button tints it. The panel sits on
        // the row's own object, as the child that PressOverlay adds would be laid out as one more
        // item of the row.
        hit.Color = Color.Clear;
        hit.CornerRadius = 8;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.NormalColor = Color.Clear;
        button.HoverColor = Theme.Colors.Background;
        button.PressedColor = Theme.Colors.SurfaceAlt;
        button.Clicked += part.ShowMechanicTypeDialog;
    }

    /// <summary>The header, then a mark for each suit the quality adds, each "+1".</summary>
    private static QualityPoolController Pool(SceneObject parent, SuitLooks looks)
    {
        var node = Controls.Object(parent, "Pool", Vector2.Zero);
        Row(node, 10);
        var part = node.AddComponent<QualityPoolController>();
        (part.stonesSuit, part.galesSuit, part.flamesSuit, part.brooksSuit) = (looks.Stones, looks.Gales, looks.Flames, looks.Brooks);

        var header = Controls.Label(node, "PoolHeader", "", Theme.Type.Caption, bold: true);
        header.AutoSize = AutoSize.WidthAndHeight;
        header.Color = Theme.Colors.TextMuted;
        part.titleHeader = header;

        var marks = Controls.Object(node, "PoolContainer", Vector2.Zero);
        Row(marks, 6);
        part.poolContainer = marks;

        // Holds the item to be copied, outside PoolContainer. It is inactive, so the item itself
        // is not drawn, and ignored by the layout, so it takes no room in the row.
        var templates = Controls.Object(node, "Templates", Vector2.Zero);
        templates.AddComponent<LayoutIgnored>();
        templates.SetActive(false);
        // The mark is 26 high with 3 of padding above and below, 32 in all, so a radius of 16
        // rounds the ends fully.
        var item = Controls.Panel(templates, "SuitPoolItem", Theme.Colors.Background, Vector2.Zero, (MarkSize + 6) / 2);
        var itemRow = Row(item.SceneObject, 4);
        itemRow.SetPadding(3);
        // Must follow SetPadding, which sets all four sides and would put this one back to 3. The
        // wider right side balances the text against the round end.
        itemRow.PaddingRight = 9;
        // The controller goes on the whole item instead of the circle, so copying it by
        // suitTemplate brings the "+1" along with the mark.
        var controller = SuitMark(item.SceneObject, "Mark", MarkSize, item.SceneObject);
        var modifier = Controls.Label(item.SceneObject, "Modifier", "", Theme.Type.Caption + 1, bold: true);
        modifier.AutoSize = AutoSize.WidthAndHeight;
        modifier.Color = Theme.Colors.Text;
        var amount = item.SceneObject.AddComponent<SuitPoolItem>();
        amount.ModifierLabel = modifier;
        // Set after ModifierLabel, because the setter writes the text only when it has a label.
        // The other way round the label would stay empty; in this order it reads "+1".
        amount.Amount = 1;
        part.suitTemplate = controller;
        return part;
    }

    /// <summary>The text and, over it, the name of the tab that shows it.</summary>
    private static QualityTextController Text(SceneObject card)
    {
        var area = Controls.Object(card, "Text", Vector2.Zero);
        var column = area.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        column.PaddingTop = 10;
        column.Spacing = 4;
        var text = area.AddComponent<QualityTextController>();

        var subtitle = Controls.Label(area, "Subtitle", "", Theme.Type.Caption - 1, bold: true);
        subtitle.AutoSize = AutoSize.Height;
        subtitle.Color = Theme.Colors.Brand;
        // Hidden until a tab is chosen: QualityTextController.SetActionData switches it on once it
        // has text, so the details shown at first have no name over them.
        subtitle.SceneObject.SetActive(false);
        // Both fields must hold the same label. The base SetActionData works with titleLabel, and
        // the override then looks at subtitle's text to decide whether to show it.
        text.subtitle = subtitle;
        text.titleLabel = subtitle;

        var details = TemplateKit.Paragraph(area, "Details", "", Theme.Type.Body);
        details.LineSpacing = 1.4f;
        details.Color = Theme.Colors.Text;
        text.details = details;
        return text;
    }

    /// <summary>The tags as cream chips, a suit's name on its colour.</summary>
    private static void Tags(SceneObject card)
    {
        var node = Controls.Object(card, "Tags", Vector2.Zero);
        var column = node.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        var part = node.AddComponent<QualityTagController>();

        var chips = Controls.Object(node, "TagsContainer", Vector2.Zero);
        var flow = chips.AddComponent<FlowLayout>();
        flow.SizeToContent = true;
        flow.PaddingTop = 12;
        flow.Spacing = 6;
        part.tagsContainer = chips;

        // Kept beside TagsContainer and not in it, because QualityTagController.SetQuality
        // destroys all the container's children before it adds the new chips.
        var templates = Controls.Object(node, "Templates", Vector2.Zero);
        templates.SetActive(false);
        var chip = Controls.Panel(templates, "Tag", Theme.Colors.SurfaceAlt, Vector2.Zero, 12);
        var row = Row(chip.SceneObject, 0);
        row.PaddingLeft = row.PaddingRight = 11;
        row.PaddingTop = 4;
        row.PaddingBottom = 5;
        // The ghost, never drawn, gives the chip its size; the title is drawn centred over it.
        var ghost = Controls.Label(chip.SceneObject, "GhostTitle", "", Theme.Type.Caption, bold: true);
        ghost.AutoSize = AutoSize.WidthAndHeight;
        ghost.Color = Color.Clear;
        var title = Controls.Label(chip.SceneObject, "Title", "", Theme.Type.Caption, bold: true);
        // Without this the row would place the title next to the ghost, making the chip about
        // twice as wide as its text.
        title.SceneObject.AddComponent<LayoutIgnored>();
        title.SceneObject.Stretch();
        title.HorizontalAlignment = HorizontalAlignment.Center;
        title.VerticalAlignment = VerticalAlignment.Middle;
        title.Wrap = false;
        title.Color = Theme.Colors.Text;
        var item = chip.SceneObject.AddComponent<QualityTagItemController>();
        item.title = title;
        item.ghostTitle = ghost;
        // Shares the title and the background with the item above but not the ghost, which
        // therefore stays clear when a tag is recoloured. A tag "STONES" gets the suit's colour
        // here, while "Stones" is skipped by QualityTagController and has no chip.
        var colouring = chip.SceneObject.AddComponent<TagItemController>();
        colouring.Title = title;
        colouring.Background = chip;
        part.tagTemplate = item;
    }

    /// <summary>A rule across the card ending in the handle that slides the card aside.</summary>
    private static SceneObject Context(SceneObject card, QualityController view)
    {
        var node = Controls.Object(card, "Context", Vector2.Zero);
        var column = node.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        column.PaddingTop = 14;
        var bar = Controls.Object(node, "Bar", new Vector2(0, 30));
        var row = bar.AddComponent<TitleRowLayout>();
        row.SizeToContent = true;
        row.Spacing = 10;
        // As the first child it gets the width the handle leaves: 300 less 96 and a spacing of 10
        // is 194. It is as tall as the handle, so a line at half its height meets the handle's
        // middle.
        var ruleBox = Controls.Object(bar, "Rule", new Vector2(0, 30));
        var rule = Controls.Panel(ruleBox, "Line", Color.Lerp(Theme.Colors.Border, Theme.Colors.Surface, 0.35f), Vector2.Zero);
        rule.SceneObject.AnchorMin = new Vector2(0, 0.5f);
        rule.SceneObject.AnchorMax = new Vector2(1, 0.5f);
        rule.SceneObject.Size = new Vector2(0, 1);

        var toggle = Controls.Panel(bar, "Toggle", Theme.Colors.Background, new Vector2(96, 30), 15);
        var caption = Controls.Label(toggle.SceneObject, "Caption", QualityController.MoreCaption, Theme.Type.Caption, bold: true);
        caption.SceneObject.Stretch();
        caption.HorizontalAlignment = HorizontalAlignment.Center;
        caption.VerticalAlignment = VerticalAlignment.Middle;
        caption.Wrap = false;
        caption.Color = Theme.Colors.Brand;
        view.toggleLabel = caption;
        var button = PressOverlay(toggle.SceneObject, 15);
        // TabTapped calls the same method while the card is aside, so choosing a tab also slides
        // the card back.
        button.Clicked += view.ToggleTabs;
        node.SetActive(false);
        return node;
    }

    /// <summary>The button that opens the character the quality refers to; shown only for a quality that refers to one.</summary>
    private static SceneObject Reference(SceneObject card, QualityController view)
    {
        var button = Controls.Button(card, "Reference", "OPEN CHARACTER", new Vector2(0, Theme.Spacing.ControlHeight - 6));
        button.Clicked += view.ReferenceSelected;
        button.SceneObject.SetActive(false);
        return button.SceneObject;
    }

    /// <summary>The brand red strip behind the card's right end, with the tab buttons in a column.</summary>
    private static SceneObject SideTabs(SceneObject root, QualityController view)
    {
        var strip = Controls.Panel(root, "SideTabs", Theme.Colors.Brand, Vector2.Zero, Theme.Spacing.CornerRadius).SceneObject;
        // Otherwise the root's column would stack the strip above the card and add its height to
        // the row.
        strip.AddComponent<LayoutIgnored>();
        strip.AnchorMin = new Vector2(1, 0);
        strip.AnchorMax = new Vector2(1, 1);
        strip.Pivot = new Vector2(1, 0.5f);
        // Wider than the slide by one corner radius: that much stays under the moved card, so red
        // and not a gap shows behind its rounded right corners.
        strip.Size = new Vector2(QualityController.SlideDistance + Theme.Spacing.CornerRadius, 0);
        var buttons = Controls.Object(strip, "Tabs", Vector2.Zero);
        // The left inset skips the part that stays under the card and adds 8, matching the 8 on
        // the right. The buttons are thus SlideDistance less 16 wide.
        buttons.Stretch(Theme.Spacing.CornerRadius + 8, 10, 8, 10);
        var column = buttons.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 2;
        return buttons;
    }

    /// <summary>
    /// The word is the key that the text and the pool are asked for, and must be one they know; the
    /// title is just what is shown, on the button and over the text.
    /// </summary>
    private static SceneObject TabButton(SceneObject strip, QualityController view, QualityTextController text, QualityPoolController pool, string word, string title)
    {
        var panel = Controls.Panel(strip, word + "Tab", Theme.Colors.Brand, new Vector2(0, TabHeight), 6);
        var node = panel.SceneObject;
        var caption = Controls.Label(node, "Caption", title, Theme.Type.Caption, bold: true);
        caption.SceneObject.Stretch(12, 0, 8, 0);
        caption.VerticalAlignment = VerticalAlignment.Middle;
        caption.Wrap = false;
        caption.Color = Theme.Colors.TextOnBrand;
        var chevron = Controls.Label(node, "Chevron", "›", Theme.Type.Heading, bold: true);
        chevron.SceneObject.AnchorMin = new Vector2(1, 0);
        chevron.SceneObject.AnchorMax = new Vector2(1, 1);
        chevron.SceneObject.Pivot = new Vector2(1, 0.5f);
        chevron.SceneObject.Size = new Vector2(22, 0);
        chevron.VerticalAlignment = VerticalAlignment.Middle;
        chevron.Color = Theme.Colors.TextOnBrand.WithAlpha(0.7f);

        var tab = node.AddComponent<QualityTabController>();
        // The text controller fills two roles: as content it switches the text by the word, as
        // context it shows the tab's title over it. TabTapped casts the content and the pool to
        // their concrete types and silently skips either one if it is of another type.
        tab.contentController = text;
        tab.secondaryController = pool;
        tab.contextController = text;
        tab.actionData = new ActionData { title = title };
        // "Mechanics" brings up the quality's Mechanic text. "Tags" has no text of its own in
        // SetContentType, so that tab empties and hides the details label while its title still
        // shows.
        tab.contentType = word;
        tab.view = view;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = panel;
        button.NormalColor = Theme.Colors.Brand;
        button.HoverColor = Color.Lerp(Theme.Colors.Brand, Color.Black, 0.12f);
        button.PressedColor = Color.Lerp(Theme.Colors.Brand, Color.Black, 0.25f);
        button.Clicked += tab.TabTapped;
        return node;
    }

    /// <summary>
    /// A suit's circle with its glyph, and the <see cref="QualityActionController"/> that shows a look
    /// in them, on the circle or on the object given.
    /// </summary>
    private static QualityActionController SuitMark(SceneObject parent, string name, float size, SceneObject? controllerOn = null)
    {
        var circle = Controls.Panel(parent, name, SuitColors.None, new Vector2(size, size), size / 2);
        var glyph = Controls.Image(circle.SceneObject, "Glyph", null, new Vector2(size * 0.62f, size * 0.62f));
        glyph.RaycastTarget = false;
        glyph.SceneObject.PlaceCentre(size * 0.62f, size * 0.62f);
        // Falls back to the circle when no other object is given. The icon and background are the
        // glyph and circle in both cases; only the object that carries the controller differs.
        var mark = (controllerOn ?? circle.SceneObject).AddComponent<QualityActionController>();
        mark.iconImage = glyph;
        mark.backgroundImage = circle;
        return mark;
    }

    /// <summary>A row of children at their own sizes, centred on its height, as wide as they are.</summary>
    private static HorizontalLayoutGroup Row(SceneObject node, float spacing)
    {
        var row = node.AddComponent<HorizontalLayoutGroup>();
        row.SizeToContent = true;
        row.ExpandChildren = false;
        row.Spacing = spacing;
        return row;
    }

    private static void PlaceLeft(SceneObject node, float x)
    {
        // With anchor and pivot both at the left middle, x is the gap between the parent's left
        // edge and the node's, and the node stays centred in height.
        node.AnchorMin = node.AnchorMax = new Vector2(0, 0.5f);
        node.Pivot = new Vector2(0, 0.5f);
        node.LocalPosition = new Vector3(x, 0, 0);
    }

    /// <summary>A button on the object that tints an overlay, so the colours a look sets stay as it set them.</summary>
    internal static Button PressOverlay(SceneObject node, float cornerRadius)
    {
        // The overlay is a child stretched over the object, so the object should have no layout
        // group, which would place it as an item. Add it after the object's other content, as both
        // callers here do, so the tint covers that content: 6% black on hover, 14% when pressed.
        var overlay = Controls.Panel(node, "Press", Color.Clear, Vector2.Zero, cornerRadius);
        overlay.SceneObject.Stretch();
        var button = node.AddComponent<Button>();
        button.TargetGraphic = overlay;
        button.NormalColor = Color.Clear;
        button.HoverColor = Color.Black.WithAlpha(0.06f);
        button.PressedColor = Color.Black.WithAlpha(0.14f);
        return button;
    }
}
