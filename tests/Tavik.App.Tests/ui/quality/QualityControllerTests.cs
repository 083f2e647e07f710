/*
 * Builds real quality rows in a headless app and checks their tabs, suit marks, card slide,
 * selection and link to a character sheet. Most tests get a row from Row, act on it through clicks
 * or _app.On, let frames or time pass, and then read the row's parts. Choose and ClickToggle hold
 * the steps for opening the tabs and picking one. They depend on the card's state, so the slide
 * has to finish before the next click. The theory tables list the input beside the result expected
 * for it.
 */
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.ui.quality;

/// <summary>The item view of a quality: what it shows of the quality and how its own taps change it.</summary>
public sealed class QualityControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every theory entry starts with a fresh
    /// app, which Dispose ends afterwards.
    /// </summary>
    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Each call lays a new column over the content area, so a second row made this way in one test
    /// covers the first. Use one QualityColumn when two rows must be seen together.
    /// </summary>
    private QualityController Row(Quality quality, QualityType type = QualityType.Talents, bool isGM = false) =>
        QualityColumn.Over(_app, 720).Add(quality, type, isGM);

    private static bool[] TabsShown(QualityController row) => [.. row.tabs.Select(tab => tab.ActiveSelf)];

    /// <summary>
    /// The flags follow the tab order: details, mechanics, trigger, tags, storyteller. The first is
    /// false throughout because details is the tab shown at the start, and the current tab hides
    /// its own button. Suit tags in upper case leave the tags tab hidden, while STONES together
    /// with Stones leaves one tag over and so shows it.
    /// </summary>
    public static TheoryData<string, Quality, bool, bool[]> Contents => new()
    {
        { "details only", new Quality { Title = "Plain", Details = "Only this." }, true, [false, false, false, false, false] },
        { "empty texts", new Quality { Title = "Blank", Mechanic = "", TriggerDetails = "", Storyteller = "" }, true, [false, false, false, false, false] },
        { "a mechanic", new Quality { Title = "M", Mechanic = "Reroll one die." }, false, [false, true, false, false, false] },
        { "a trigger", new Quality { Title = "T", TriggerDetails = "And more." }, false, [false, false, true, false, false] },
        { "upper-case suit tags", new Quality { Title = "S", Tags = ["STONES", "GALES", "FLAMES", "BROOKS"] }, false, [false, false, false, false, false] },
        { "a suit named as a name", new Quality { Title = "S", Tags = ["STONES", "Stones"] }, false, [false, false, false, true, false] },
        { "a tag of its own", new Quality { Title = "S", Tags = ["Fire"] }, false, [false, false, false, true, false] },
        { "storyteller, to a player", new Quality { Title = "N", Storyteller = "A secret." }, false, [false, false, false, false, false] },
        { "storyteller, to the storyteller", new Quality { Title = "N", Storyteller = "A secret." }, true, [false, false, false, false, true] },
        { "everything", Qualities.LuckyTalent().With(storyteller: "Hidden."), true, [false, true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Tabs_show_for_the_texts_the_quality_has_and_the_content_area_only_when_one_does(string content, Quality quality, bool isGM, bool[] shown)
    {
        // The storyteller's text counts only when isGM is true: the same note gives no tab to a
        // player and the fifth tab to the storyteller.
        var row = Row(quality, isGM: isGM);
        Assert.Equal(5, row.tabs.Count);
        // Compared by hand instead of with Assert.Equal so that a failure names the entry and
        // lists the tabs that were shown.
        Assert.True(shown.SequenceEqual(TabsShown(row)), $"{content}: tabs shown {string.Join(",", TabsShown(row))}");
        // The content area follows the tab buttons: with all five hidden there is nothing to
        // switch to, and it is hidden as well.
        Assert.Equal(shown.Any(tab => tab), row.context!.ActiveSelf);
        Assert.Same(row.tabs[QualityController.DetailsTab], row.CurrentTab);
        Assert.Equal(quality.Details, row.GetComponentIn<QualityTextController>().details!.Text);
    }

    /// <summary>
    /// True for four types, Backstories, Talents, Flaws and Inventory; the other entries expect the
    /// actions to be hidden.
    /// </summary>
    public static TheoryData<QualityType, bool> Types => new()
    {
        { QualityType._FocusSuit, false }, { QualityType.SignatureMove, false }, { QualityType.Boss, false },
        { QualityType.Theme, false }, { QualityType.PlotTwists, false }, { QualityType.Backstories, true },
        { QualityType.Talents, true }, { QualityType.Flaws, true }, { QualityType.NPCs, false },
        { QualityType.Enemies, false }, { QualityType.Locations, false }, { QualityType.Inventory, true },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void The_secondary_actions_show_for_a_characters_qualities_only(QualityType type, bool shown)
    {
        var row = Row(Qualities.LuckyTalent(), type);
        // The pool lies inside the secondary part, so for a type such as Boss the lookup below
        // must include inactive objects. One mark is expected because GALES is the only suit among
        // the talent's tags.
        Assert.Equal(shown, row.secondary!.ActiveSelf);
        // The parts inside it heard the quality all the same.
        Assert.Single(row.GetComponentIn<QualityPoolController>(includeInactive: true).Marks);
    }

    [Fact]
    public void A_backstory_tagged_STONES_and_Stones_shows_one_Stones_mark_and_keeps_STONES_as_a_tag()
    {
        var row = Row(Qualities.StonesBackstory(), QualityType.Backstories);
        var pool = row.GetComponentIn<QualityPoolController>();
        // Two tags give one mark here. STONES alone would leave no tag, but beside Stones it stays
        // in the tag list, so the suit appears once as a mark and once as text.
        var mark = Assert.Single(pool.Marks);
        Assert.Equal(SuitColors.Stones, mark.backgroundImage!.Color);
        Assert.Equal(QualityPoolController.PoolHeader, pool.titleHeader!.Text);
        Assert.Equal(["STONES"], row.GetComponentIn<QualityTagController>().Items.Select(item => item.title!.Text));
        // A backstory has no mechanic to show.
        Assert.False(row.GetComponentIn<QualityCoreSuitController>(includeInactive: true).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Type and suit are judged apart. An unknown suit such as Mist, None or null drops the mark
    /// but keeps the header, while an unknown type drops both, even with a valid suit. The entries
    /// lucky and 2 guard against loose enum parsing, which would accept another case or a number;
    /// None is refused as a type too.
    /// </summary>
    public static TheoryData<string?, string?, Suit?, string> Mechanics => new()
    {
        { "Lucky", "Gales", Suit.Gales, "Lucky" },
        { "Standard", "Brooks", Suit.Brooks, "Standard" },
        { "Passive", "Flames", Suit.Flames, "Passive" },
        { "Standard", "Stones", Suit.Stones, "Standard" },
        { "Passive", "Mist", null, "Passive" },
        { "Passive", "None", null, "Passive" },
        { "Passive", null, null, "Passive" },
        { "Mystic", "Gales", null, "" },
        { "lucky", "Gales", null, "" },
        { "2", "Gales", null, "" },
        { "None", "Gales", null, "" },
        { null, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Mechanics))]
    public void The_mechanic_shows_its_type_and_its_suits_mark_when_both_are_names(string? mechanicType, string? mechanicSuit, Suit? mark, string header)
    {
        var row = Row(new Quality { Title = "M", Mechanic = "Something.", MechanicType = mechanicType, MechanicSuit = mechanicSuit });
        var core = row.GetComponentIn<QualityCoreSuitController>();
        Assert.Equal(header, core.titleHeader!.Text);
        Assert.Equal(mark is not null, core.coreSuit!.SceneObject.ActiveSelf);
        // The colour and icon are checked only where a mark is expected, since a hidden one has no
        // suit to compare with.
        if (mark is { } suit)
        {
            Assert.Equal(SuitColors.Of(suit), core.coreSuit.backgroundImage!.Color);
            Assert.NotNull(core.coreSuit.iconImage!.Texture);
        }
    }

    [Fact]
    public void A_suit_tagged_twice_shows_two_marks_and_the_trigger_tab_shows_the_suits_it_needs()
    {
        var row = Row(Qualities.LuckyTalent());
        var pool = row.GetComponentIn<QualityPoolController>();
        var text = row.GetComponentIn<QualityTextController>();
        // The details tab takes its marks from Tags: GALES gives one, and Fortune names no suit.
        Assert.Equal([SuitColors.Gales], pool.Marks.Select(mark => mark.backgroundImage!.Color));
        Assert.Equal("DETAILS", text.subtitle!.Text);

        // The same pool now reads TriggerTags, so GALES and BROOKS give two marks in the order of
        // the tags.
        Choose(row, QualityController.TriggerTab);
        Assert.Equal(QualityPoolController.TriggerHeader, pool.titleHeader!.Text);
        Assert.Equal([SuitColors.Gales, SuitColors.Brooks], pool.Marks.Select(mark => mark.backgroundImage!.Color));
        Assert.Equal(Qualities.LuckyTalent().TriggerDetails, text.details!.Text);
        Assert.Equal("TRIGGER", text.subtitle.Text);

        // FLAMES stands twice in this trigger and must give two equal marks; merging duplicates
        // would hide that two of the suit are needed.
        var twice = Row(Qualities.StandardTalent());
        Choose(twice, QualityController.TriggerTab);
        Assert.Equal([SuitColors.Flames, SuitColors.Flames], twice.GetComponentIn<QualityPoolController>().Marks.Select(mark => mark.backgroundImage!.Color));
    }

    [Fact]
    public void A_tab_shows_its_text_and_hides_its_button_while_the_tab_before_gets_its_own_back()
    {
        // With a storyteller note and isGM set, this quality fills all five tabs, so the button
        // count below depends only on which tab is current.
        var quality = Qualities.LuckyTalent().With(storyteller: "They are watched.");
        var row = Row(quality, isGM: true);
        var text = row.GetComponentIn<QualityTextController>();
        (int Tab, string? Text, string Subtitle)[] steps =
        [
            (QualityController.MechanicsTab, quality.Mechanic, "MECHANICS"),
            (QualityController.StorytellerTab, quality.Storyteller, "STORYTELLER"),
            (QualityController.TagsTab, null, "TAGS"),
            (QualityController.DetailsTab, quality.Details, "DETAILS"),
        ];
        // The steps run on one row, each starting from the tab the last one left. A null text
        // stands for the tags tab, which has no text of its own: the details label is then emptied
        // and hidden.
        foreach (var (tab, shown, subtitle) in steps)
        {
            Choose(row, tab);
            Assert.Same(row.tabs[tab], row.CurrentTab);
            Assert.False(row.tabs[tab].ActiveSelf);
            // Four of five buttons show only if the tab left behind got its button back while the
            // new one lost its own.
            Assert.Equal(4, row.tabs.Count(button => button.ActiveSelf));
            Assert.Equal(shown ?? "", text.details!.Text);
            Assert.Equal(shown is not null, text.details.SceneObject.ActiveSelf);
            Assert.Equal(subtitle, text.subtitle!.Text);
            // Picking a tab slides the card back over the tabs.
            Assert.False(row.Toggled);
        }
    }

    [Fact]
    public void Toggling_twice_returns_the_card_where_it_started_and_it_fits_its_content_again()
    {
        var row = Row(Qualities.LuckyTalent());
        var card = row.background!;
        // The resting place and height are taken before the first toggle, because the later slides
        // are measured against them.
        var rest = card.LocalPosition;
        var height = row.SceneObject.RectSize.Y;

        Assert.Equal(QualityController.MoreCaption, row.toggleLabel!.Text);
        ClickToggle(row);
        Assert.True(row.Toggled);
        Assert.Equal(QualityController.CloseCaption, row.toggleLabel.Text);
        _app.Host.RunFor(0.1);
        // After 0.1 seconds the card must be on its way, at least one point from either end; a
        // jump straight to the target would fail here.
        Assert.InRange(card.LocalPosition.X, rest.X - QualityController.SlideDistance + 1, rest.X - 1);
        _app.Host.RunFor(0.3);
        Assert.Equal(rest.X - QualityController.SlideDistance, card.LocalPosition.X, 0.01f);
        Assert.Equal(height, row.SceneObject.RectSize.Y, 0.01f);
        // The root layout group is off while the card is out, and must be on again and sizing to
        // content once the card is home.
        Assert.False(row.rootVerticalLayoutGroup!.Enabled);

        ClickToggle(row, fromSlidOut: true);
        _app.Host.RunFor(0.4);
        Assert.False(row.Toggled);
        Assert.Equal(QualityController.MoreCaption, row.toggleLabel.Text);
        Assert.Equal(rest, card.LocalPosition);
        Assert.True(row.rootVerticalLayoutGroup.Enabled && row.rootVerticalLayoutGroup.SizeToContent);
        Assert.True(row.backgroundVerticalLayoutGroup!.Enabled && row.backgroundVerticalLayoutGroup.SizeToContent);

        // Back again before a slide has ended still comes home, not short of it.
        _app.On(row.ToggleTabs);
        // The card turns round partway, after 0.1 seconds. It must aim for its resting place,
        // since moving back a full SlideDistance from where it turned would overshoot.
        _app.Host.RunFor(0.1);
        _app.On(row.ToggleTabs);
        _app.Host.RunFor(0.4);
        Assert.Equal(rest, card.LocalPosition);
        Assert.True(row.rootVerticalLayoutGroup.Enabled);

        // Out again while coming back goes exactly as far out as ever.
        _app.On(row.ToggleTabs);
        // Out for 0.1 seconds, back for 0.05, then out again: the last slide starts between the
        // two ends, yet must stop exactly SlideDistance left of rest and not that far from its
        // starting point.
        _app.Host.RunFor(0.1);
        _app.On(row.ToggleTabs);
        _app.Host.RunFor(0.05);
        _app.On(row.ToggleTabs);
        _app.Host.RunFor(0.4);
        Assert.Equal(rest.X - QualityController.SlideDistance, card.LocalPosition.X, 0.01f);
    }

    [Fact]
    public void A_hidden_select_button_gives_its_room_to_the_title()
    {
        var row = Row(Qualities.LuckyTalent().With(title: "A title long enough to need more than one line beside the select button, and then some more words"));
        var header = row.titleHeader!.SceneObject;
        var beside = header.RectSize;
        Assert.True(header.WorldBounds.Right <= row.primary!.SceneObject.WorldBounds.Left);

        // As the finish step shows its rows.
        _app.On(() =>
        {
            // The test runs no frame between this and reading the sizes, so Relayout has to follow
            // the hiding at once.
            row.primary.SceneObject.SetActive(false);
            row.Relayout();
        });
        var alone = header.RectSize;
        Assert.True(alone.X > beside.X + 100, $"{alone.X} is not wider than {beside.X}.");
        Assert.True(alone.Y < beside.Y, "The wider title takes as many lines.");
        // The card must be at least as tall as its visible children together; hidden ones are left
        // out as they take no room.
        Assert.True(row.background!.RectSize.Y >= row.background.Children.Where(child => child.ActiveSelf).Sum(child => child.RectSize.Y));
    }

    [Fact]
    public void Copies_of_one_template_are_each_their_own()
    {
        // Both rows come from one column, and so from one template, which is what makes shared
        // state between copies show up.
        var column = QualityColumn.Over(_app, 720);
        var first = column.Add(Qualities.LuckyTalent(), QualityType.Talents);
        var second = column.Add(Qualities.StonesBackstory(), QualityType.Backstories);
        Assert.Equal("Windborne Luck", first.titleHeader!.Text);
        Assert.Equal("Quarry Born", second.titleHeader!.Text);
        Assert.NotSame(first.primary, second.primary);

        _app.Host.Click(second.primary!.SceneObject);
        _app.Host.Step();
        Assert.True(second.selected);
        Assert.False(first.selected);
        Assert.Equal(QualityRowTemplate.AddLook.title, first.primary!.titleLabel!.Text);
        // Filling the copies must leave the template inactive and untitled, or later copies would
        // start with another row's content.
        Assert.False(column.Template.SceneObject.ActiveSelf);
        Assert.Equal("", column.Template.titleHeader!.Text);
    }

    [Fact]
    public void A_click_on_the_primary_button_selects_and_a_second_unselects_raising_the_owner_callbacks_and_swapping_the_look()
    {
        var row = Row(Qualities.LuckyTalent());
        var heard = new List<string>();
        // The callbacks receive the row itself, so an owner can tell from view.quality which one
        // changed.
        row.onSelect = view => heard.Add("select " + view.quality!.Title);
        row.onDeselect = view => heard.Add("deselect " + view.quality!.Title);
        Assert.Equal(QualityRowTemplate.AddLook.title, row.primary!.titleLabel!.Text);

        _app.Host.Click(row.primary.SceneObject);
        _app.Host.Step();
        Assert.True(row.selected);
        Assert.Equal(QualityRowTemplate.SelectedLook.title, row.primary.titleLabel.Text);
        Assert.Equal(QualityRowTemplate.SelectedLook.baseColor, row.primary.backgroundImage!.Color);
        Assert.Same(MarkIcons.Tick, row.primary.iconImage!.Texture);

        _app.Host.Click(row.primary.SceneObject);
        _app.Host.Step();
        Assert.False(row.selected);
        Assert.Equal(QualityRowTemplate.AddLook.title, row.primary.titleLabel.Text);
        Assert.Equal(QualityRowTemplate.AddLook.baseColor, row.primary.backgroundImage.Color);
        Assert.Same(MarkIcons.Plus, row.primary.iconImage.Texture);

        // Set by the owner, as a quality step unselects the row picked before.
        _app.On(() => row.SetSelected(true));
        _app.On(() => row.SetSelected(false));
        Assert.Equal(["select Windborne Luck", "deselect Windborne Luck", "select Windborne Luck", "deselect Windborne Luck"], heard);
    }

    [Fact]
    public void Only_a_quality_that_refers_to_a_character_shows_the_button_that_opens_its_sheet_as_a_playset_character()
    {
        // Uses a host of its own instead of _app, which is why the rows are made through
        // QualityColumn and not Row.
        using var app = new AppHost();
        var plain = QualityColumn.Over(app, 720).Add(Qualities.PlainFlaw(), QualityType.Flaws);
        Assert.False(plain.reference!.ActiveSelf);
        var row = QualityColumn.Over(app, 720).Add(Qualities.PlainFlaw().With(reference: "-Npc1"), QualityType.Flaws);
        Assert.True(row.reference!.ActiveSelf);

        app.Host.Click(row.reference);
        // The sheet does not have to be there after a single frame, so the test runs until
        // navigation has reached it.
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is CharacterViewController, app);

        var sheet = (CharacterViewController)app.Navigation.CurrentViewController!;
        // The sheet opens with isGM true although the row was added with isGM false; the UID comes
        // from the quality's ReferenceUID.
        Assert.Equal(("-Npc1", true, true), (sheet.currentCharacter!.UID, sheet.currentCharacter.playsetCreated, sheet.isGM));
    }

    /// <summary>
    /// Needs the card at rest and a tab other than the current one, whose button is hidden. The
    /// first wait lets the card slide off the tabs so the click can reach the button; the second
    /// lets it return, so that calls can follow one another.
    /// </summary>
    private void Choose(QualityController row, int tab)
    {
        ClickToggle(row);
        _app.Host.RunFor(0.4);
        _app.Host.Click(row.tabs[tab]);
        _app.Host.RunFor(0.4);
    }

    /// <summary>
    /// Checks the state the caller expects before clicking, so a toggle in the wrong direction
    /// fails here and not later. It runs one frame only, and the caller must let the slide play
    /// out. The button lies inside the content area, so the quality needs at least one tab to show.
    /// </summary>
    private void ClickToggle(QualityController row, bool fromSlidOut = false)
    {
        Assert.Equal(fromSlidOut, row.Toggled);
        _app.Host.Click(row.context!.Find("Bar/Toggle")!);
        _app.Host.Step();
    }
}
