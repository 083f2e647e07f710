/*
 * Builds the whole character sheet in code and returns its CharacterViewController with the
 * references it works through filled in. Build takes its sizes from the host's canvas, calls
 * Header for the top card, then QualityFold once for each QualityFolds entry, and adds the notes
 * card and the dice button. Texts in the header start empty and several controls start hidden;
 * CharacterFoldController.Refresh later fills the name, details, suit and cover. One fold order is
 * relied on in three places that must change together: the QualityFolds table, the casts in Build
 * and the switch in QualityFold.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the character sheet: on the cream background the header, a dark card over the playset's
/// cover with the focus suit, the name, the details line, the top-right button and the level-up
/// controls, which grows to show the strike and wound controls; below it a column of white folds
/// that overlap like stacked cards (backstories, talents, flaws, signature move, inventory, notes),
/// run as the season screen's column is. A round dice button waits at the bottom right.
/// </summary>
public static class CharacterTemplate
{
    /// <summary>
    /// Taken from FoldCards because the cards are built there: the sums for fold height and step in
    /// Build hold only while both use one header height.
    /// </summary>
    public const float HeaderHeight = FoldCards.HeaderHeight;
    private const float ColumnWidth = 760;
    private const float CardPadding = FoldCards.Padding;
    private const float Gap = 12;

    /// <summary>The folds' names and titles, in the column's order.</summary>
    private static readonly (string Name, string Title)[] QualityFolds =
    [
        ("BackstoriesFold", "BACKSTORIES"),
        ("TalentsFold", "TALENTS"),
        ("FlawsFold", "FLAWS"),
        ("SignatureMoveFold", "SIGNATURE MOVE"),
        ("InventoryFold", "INVENTORY"),
    ];

    public static CharacterViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<CharacterViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        // A canvas 599 wide gets the phone layout, one 600 wide does not. The choice is made once
        // here and passed on, so the header and the dice button follow the same layout.
        var phone = host.CanvasSize.X < 600;
        // Header and column share this margin, which keeps their side edges in line.
        var margin = QualityListTemplate.SideMargin(host, ColumnWidth);
        var top = phone ? 12f : 20f;
        Header(screen, root, margin, top, phone);

        var columnTop = top + CharacterViewController.CollapsedHeight + Gap;
        // The height the folds are divided over: the canvas less the navigation bar and all that
        // lies above the column. The cards below are sized from this number and not from the
        // column itself, so a change to the column's insets must be matched here.
        var height = host.CanvasSize.Y - NavigationTemplate.BarHeight - columnTop;
        var column = Controls.Object(root, "Folds", Vector2.Zero);
        column.Stretch(margin, columnTop, margin, 0);
        // Folds run past the screen's bottom; what lies below it is not drawn.
        column.AddComponent<Mask>();
        screen.FoldsRect = column;

        // The extra one is the notes fold, which is not in the table. With a height of 600 and a
        // header of 50, say, an open fold gets 600 - 5 * 50 = 350 and the step is 500 / 5 = 100,
        // so the last card starts at 500 and shows 100. With a height of 350 the division gives
        // only 50, so the minimum of 58 applies and the last card starts at 290.
        var count = QualityFolds.Length + 1;
        // Open, a fold spans the column but for the others' headers, gathered below it.
        var foldHeight = height - (count - 1) * HeaderHeight;
        // Closed, each shows its header and the top of what it holds; the last gets the rest.
        var step = MathF.Max(HeaderHeight + 8, (height - 2 * HeaderHeight) / (count - 1));
        var folds = new DescriptableFoldController[QualityFolds.Length];
        for (var i = 0; i < QualityFolds.Length; i++)
        {
            var (foldName, title) = QualityFolds[i];
            var (card, _) = FoldCards.Titled(column, foldName, title, i * step, foldHeight);
            // The signature move is picked out by its object name, so renaming that table entry
            // would give it an add button.
            folds[i] = QualityFold(card, i, title, addable: foldName != "SignatureMoveFold");
        }

        // Each cast depends on the type QualityFold adds for that index; reordering the table
        // without the switch there leaves titles on the wrong folds, and changing the switch alone
        // makes a cast throw.
        screen.backstoryFoldController = (BackstoriesFoldController)folds[0];
        screen.talentsFoldController = (TalentsFoldController)folds[1];
        screen.flawsFoldController = (FlawsFoldController)folds[2];
        screen.signatureMoveFoldController = (SignatureMoveFoldController)folds[3];
        screen.inventoryFoldController = (InventoryFoldController)folds[4];
        // Placed by hand at the sixth position, since the notes come from a template of their own
        // and hold no quality list.
        var (notesCard, _) = FoldCards.Titled(column, "NotesFold", "NOTES", (count - 1) * step, foldHeight);
        var notes = NotesFoldTemplate.Build(notesCard, HeaderHeight, CardPadding, "Write notes about your character");
        notes.writePrompt = "Tap here to write notes about your character.";
        notes.nothingWritten = "No notes from the player yet.";
        screen.notesFoldController = notes;

        var unfolder = column.AddComponent<Unfolder>();
        // These two agree with foldHeight: five header rows counted upwards from height -
        // HeaderHeight begin at height - 5 * HeaderHeight, which is where an open fold at the
        // column's top ends. Change one and the others must follow.
        unfolder.downFoldY = height - HeaderHeight;
        unfolder.downFoldYOffset = -HeaderHeight;
        unfolder.foldOnFirst = true;

        // A child of the root and not of the column, so the column's mask does not clip it.
        screen.DiceButton = DiceTemplate.OpenButton(root, phone, screen.DicePressed);
        return screen;
    }

    /// <summary>The header card: the cover under a dark veil, the suit, name and details, its buttons, and below them the controls that show when it grows.</summary>
    private static void Header(CharacterViewController screen, SceneObject root, float margin, float top, bool phone)
    {
        var panel = Controls.Panel(root, "Header", Color.FromHex("#2B1A1D"), Vector2.Zero, Theme.Spacing.CornerRadius * 1.4f);
        var header = panel.SceneObject;
        // Anchored across the parent's top edge, so the width in Size is relative: -2 * margin
        // means the parent's width less a margin on each side, while the height is absolute.
        header.AnchorMin = header.Pivot = Vector2.Zero;
        header.AnchorMax = new Vector2(1, 0);
        header.LocalPosition = new Vector3(margin, top, 0);
        header.Size = new Vector2(-2 * margin, CharacterViewController.CollapsedHeight);
        // The strike and wound controls are placed below the collapsed height, and this mask is
        // what hides them until the header grows.
        header.AddComponent<Mask>();
        screen.HeaderRect = header;
        var fold = header.AddComponent<CharacterFoldController>();
        screen.characterFoldController = fold;

        var cover = Controls.Image(header, "PlaysetBackgroundImage", null, Vector2.Zero, ImageScaleMode.Fill);
        cover.SceneObject.Stretch();
        cover.CornerRadius = Theme.Spacing.CornerRadius * 1.4f;
        cover.RaycastTarget = false;
        // Hidden until CharacterFoldController.LoadCover has a texture for it; without a cover
        // address or after a failed load the plain dark card stays.
        cover.SceneObject.SetActive(false);
        fold.playsetBackgroundImage = cover;
        var veil = Controls.Panel(header, "Veil", Color.FromHex("#2B1A1DC8"), Vector2.Zero, Theme.Spacing.CornerRadius * 1.4f);
        veil.SceneObject.Stretch();
        // Neither the cover nor the veil takes taps, though both stretch over the whole header.
        veil.RaycastTarget = false;

        var log = root.Host.Log;
        // Refresh picks one of these four by the character's focus suit and hides the mark when
        // none matches.
        fold.coreSuitStones = SuitActions.Stones(log);
        fold.coreSuitGales = SuitActions.Gales(log);
        fold.coreSuitFlames = SuitActions.Flames(log);
        fold.coreSuitBrooks = SuitActions.Brooks(log);
        var suit = Controls.Panel(header, "CoreSuit", Theme.Colors.Border, new Vector2(44, 44), 22);
        suit.SceneObject.PlaceTopLeft(18, 18, 44, 44);
        var glyph = Controls.Image(suit.SceneObject, "Glyph", null, new Vector2(28, 28));
        glyph.RaycastTarget = false;
        glyph.SceneObject.PlaceCentre(28, 28);
        var mark = suit.SceneObject.AddComponent<QualityActionController>();
        mark.iconImage = glyph;
        mark.backgroundImage = suit;
        fold.coreSuit = mark;

        // Width kept free at the right of the name. On a phone only the top-right button shares
        // that line, taking 44 + 12 = 56 of the 64; in a wide layout the grant button stands there
        // too. A phone header 360 wide leaves the name 360 - 76 - 64 = 220.
        var right = phone ? 64f : 230f;
        // The name is the rename button: a clear target the size of its line.
        var nameTarget = Controls.Panel(header, "NameButton", Color.Clear, Vector2.Zero, 6);
        var nameButton = nameTarget.SceneObject;
        nameButton.AnchorMin = nameButton.Pivot = Vector2.Zero;
        nameButton.AnchorMax = new Vector2(1, 0);
        nameButton.LocalPosition = new Vector3(76, 14, 0);
        nameButton.Size = new Vector2(-(76 + right), 36);
        var rename = nameButton.AddComponent<Button>();
        rename.TargetGraphic = nameTarget;
        // Clear at rest, so the target shows only as a faint light patch under the pointer or
        // while pressed.
        rename.NormalColor = Color.Clear;
        rename.HoverColor = Color.White.WithAlpha(0.08f);
        rename.PressedColor = Color.White.WithAlpha(0.16f);
        rename.Clicked += fold.NameTapped;
        fold.nameButton = nameButton;
        // The label is a child of the button, so ShowIdentity hides the name and its tap target
        // together by switching the button off.
        var nameLabel = Controls.Label(nameButton, "CharacterName", "", phone ? Theme.Type.Heading : Theme.Type.Title, bold: true);
        nameLabel.SceneObject.Stretch();
        nameLabel.VerticalAlignment = VerticalAlignment.Middle;
        nameLabel.Wrap = false;
        nameLabel.Color = Theme.Colors.TextOnBrand;
        fold.characterName = nameLabel;

        var details = Controls.Label(header, "CharacterDetails", "", Theme.Type.Caption + 1);
        details.SceneObject.AnchorMin = details.SceneObject.Pivot = Vector2.Zero;
        details.SceneObject.AnchorMax = new Vector2(1, 0);
        details.SceneObject.LocalPosition = new Vector3(76, 52, 0);
        details.SceneObject.Size = new Vector2(-(76 + 64), 22);
        details.Wrap = false;
        details.Color = Theme.Colors.TextOnBrand.WithAlpha(0.75f);
        fold.characterDetails = details;

        var action = Controls.Button(header, "TopRightActionButton", "\u2022\u2022\u2022", new Vector2(44, 44), Color.White.WithAlpha(0.12f));
        // Anchor and pivot both sit in the top right corner, so the negative x is the gap to the
        // header's right edge, whatever its width.
        action.SceneObject.AnchorMin = action.SceneObject.AnchorMax = action.SceneObject.Pivot = new Vector2(1, 0);
        action.SceneObject.LocalPosition = new Vector3(-12, 12, 0);
        action.SceneObject.GetComponent<Panel>()!.CornerRadius = 22;
        action.Caption!.Color = Theme.Colors.TextOnBrand;
        action.Caption.Ellipsis = false;
        action.Caption.Wrap = false;
        action.Caption.FontSize = Theme.Type.Heading;
        action.Clicked += fold.TopRightActionPressed;
        fold.TopRightActionButton = action;
        // The caption itself serves as the icon: Refresh writes a plus or the dots into it and
        // turns it by 45 degrees for the storyteller's cross, which leaves the round button behind
        // it unturned.
        fold.TopRightActionImage = action.Caption;

        // The storyteller's grant, left of the top-right button; on a phone it takes the details' line.
        var grant = Controls.Button(header, "LevelUpCharacterFold", "GRANT LEVEL UP", new Vector2(phone ? 150 : 170, 36), Color.FromHex("#E0A526"));
        grant.SceneObject.AnchorMin = grant.SceneObject.AnchorMax = grant.SceneObject.Pivot = new Vector2(1, 0);
        grant.SceneObject.LocalPosition = phone ? new Vector3(-12, 58, 0) : new Vector3(-66, 16, 0);
        grant.SceneObject.GetComponent<Panel>()!.CornerRadius = 18;
        grant.Caption!.FontSize = Theme.Type.Caption;
        // Both level-up buttons answer to the screen, not to the header fold, and start switched
        // off.
        grant.Clicked += screen.GrantLevelUpPressed;
        grant.SceneObject.SetActive(false);
        screen.levelUpCharacterFold = grant.SceneObject;

        var levelUp = Controls.Button(header, "LevelUpPlayerButton", "LEVEL UP!", new Vector2(phone ? 180 : 240, 48), Color.FromHex("#E0A526"));
        levelUp.SceneObject.AnchorMin = levelUp.SceneObject.AnchorMax = levelUp.SceneObject.Pivot = new Vector2(0.5f, 0);
        // Centred near the header's top, over the room of the name and details, which ShowIdentity
        // can hide along with the controls.
        levelUp.SceneObject.LocalPosition = new Vector3(phone ? 10 : 0, 22, 0);
        levelUp.SceneObject.GetComponent<Panel>()!.CornerRadius = 24;
        levelUp.Caption!.FontSize = Theme.Type.Heading;
        levelUp.Clicked += screen.CarryOutLevelUpPressed;
        levelUp.SceneObject.SetActive(false);
        screen.levelUpPlayerButton = levelUp.SceneObject;

        var controls = Controls.Object(header, "Controls", Vector2.Zero);
        controls.AnchorMin = controls.Pivot = Vector2.Zero;
        controls.AnchorMax = new Vector2(1, 0);
        // Starts 8 below the collapsed header, outside its mask until the header is taller. The
        // inset of 18 on the left and the width of -36 leave equal sides.
        controls.LocalPosition = new Vector3(18, CharacterViewController.CollapsedHeight + 8, 0);
        controls.Size = new Vector2(-36, TavikControlsTemplate.Height);
        // Both sets are built in the same holder; Refresh shows the standard one for a playset's
        // character and the advanced one otherwise, so only one is seen at a time.
        fold.advancedControls = TavikControlsTemplate.Advanced(controls, phone);
        fold.standardControls = TavikControlsTemplate.Standard(controls, phone);

        var toggle = Controls.Button(header, "ToggleButton", "\u25BE", new Vector2(44, 26), Color.Clear);
        // Anchored to the bottom edge, so the arrow moves down with the header as it grows.
        toggle.SceneObject.AnchorMin = toggle.SceneObject.AnchorMax = new Vector2(0.5f, 1);
        toggle.SceneObject.Pivot = new Vector2(0.5f, 1);
        toggle.SceneObject.LocalPosition = new Vector3(0, -2, 0);
        toggle.Caption!.Color = Theme.Colors.TextOnBrand.WithAlpha(0.8f);
        toggle.Caption.FontSize = Theme.Type.Heading;
        toggle.HoverColor = Color.White.WithAlpha(0.1f);
        toggle.Clicked += screen.ToggleButtonPressed;
        // The screen is given the arrow's caption, not the button, so that moving or turning it
        // leaves the tap target alone.
        screen.ToggleButtonRect = toggle.Caption.SceneObject;
    }

    /// <summary>
    /// One quality fold: a scrolling column below the header with the count row and the item views;
    /// the storyteller's add button on the header's right edge.
    /// </summary>
    private static DescriptableFoldController QualityFold(SceneObject card, int index, string title, bool addable)
    {
        // The component must exist before the parts below, which are stored in its fields and call
        // its methods. Any index above 3 becomes the inventory, so a further table entry needs its
        // own arm here as well as its cast in Build.
        DescriptableFoldController fold = index switch
        {
            0 => card.AddComponent<BackstoriesFoldController>(),
            1 => card.AddComponent<TalentsFoldController>(),
            2 => card.AddComponent<FlawsFoldController>(),
            3 => card.AddComponent<SignatureMoveFoldController>(),
            _ => card.AddComponent<InventoryFoldController>(),
        };

        var items = TemplateKit.FoldList(card, "ItemsScroll", HeaderHeight, CardPadding, gap: 8);
        fold.itemsContainer = items;

        var row = Controls.Object(items, "DescriptableHeader", new Vector2(0, 24));
        var count = Controls.Label(row, "Count", "", Theme.Type.Caption, bold: true);
        count.SceneObject.Stretch();
        count.VerticalAlignment = VerticalAlignment.Middle;
        count.Color = Theme.Colors.TextMuted;
        // The count row starts hidden, and its label empty, until the fold has something to count.
        row.SetActive(false);
        fold.DescriptableHeader = row;
        fold.countLabel = count;

        // The sentence comes from the title: "SIGNATURE MOVE" gives "No signature move yet."
        var empty = TemplateKit.Paragraph(items, "Empty", "No " + title.ToLowerInvariant() + " yet.", Theme.Type.Body);
        empty.Color = Theme.Colors.TextMuted;
        fold.emptyLabel = empty;

        var templates = Controls.Object(card, "Templates", Vector2.Zero);
        // The holder is switched off so the template row inside it is never drawn as an item.
        templates.SetActive(false);
        fold.itemTemplate = QualityRowTemplate.Build(templates, "ItemTemplate");

        if (addable)
        {
            var add = Controls.Button(card, "SecondaryButtonContainer", "+ ADD", new Vector2(92, 32), Theme.Colors.Brand);
            add.SceneObject.AnchorMin = add.SceneObject.AnchorMax = add.SceneObject.Pivot = new Vector2(1, 0);
            // Centres the button, 32 high, in the card's header: a header of 50 would leave 9
            // above and below.
            add.SceneObject.LocalPosition = new Vector3(-CardPadding, (HeaderHeight - 32) / 2, 0);
            add.SceneObject.GetComponent<Panel>()!.CornerRadius = 16;
            add.Caption!.FontSize = Theme.Type.Caption;
            add.Clicked += fold.SecondaryButtonPressed;
            add.SceneObject.SetActive(false);
            fold.SecondaryButtonContainer = add.SceneObject;
        }

        if (fold is SignatureMoveFoldController signatureMove)
        {
            // The player's button across the card's foot, below the move; the list ends above it.
            const float useHeight = 44;
            // The list's parent is stretched anew with a larger bottom inset: the button takes 12
            // to 56 from the card's foot, and the inset of 68 leaves 12 between it and the list.
            items.Parent!.Stretch(CardPadding - 6, HeaderHeight + 8, CardPadding - 6, useHeight + 24);
            var use = Controls.Button(card, "UseButton", SignatureMoveFoldController.UseCaption, new Vector2(-2 * CardPadding, useHeight), Theme.Colors.Brand);
            use.SceneObject.AnchorMin = new Vector2(0, 1);
            use.SceneObject.AnchorMax = Vector2.One;
            // Anchored along the card's foot with the pivot at its lower left, so y = -12 lifts it
            // from the edge and the negative width leaves one padding on each side.
            use.SceneObject.Pivot = new Vector2(0, 1);
            use.SceneObject.LocalPosition = new Vector3(CardPadding, -12, 0);
            use.SceneObject.GetComponent<Panel>()!.CornerRadius = useHeight / 2;
            use.Clicked += signatureMove.UsePressed;
            use.SceneObject.SetActive(false);
            signatureMove.UseButton = use;
        }

        return fold;
    }
}
