/*
 * Drives the season screen by clicks and frames, then checks both what the timeline fold shows and
 * what the backend stores. The tests live in an abstract class that two sealed classes run, each
 * on a different backend. A test starts from a season whose episode already holds three openings;
 * Open pushes the screen and waits for the fold to catch up, Add, Click and Choose act on it, and
 * Blocks and Titles read the list back. Changes arrive through observers and the list is rebuilt
 * in a later frame, so a test waits with RunUntil and often steps the host once more before it
 * reads.
 */
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.App.Tests.ui.dialogs;
using Tavik.App.Tests.wizard;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.screens.season.timeline;

/// <summary>
/// Runs the inherited tests with onServer false, in which case Save keeps no pictures.
/// </summary>
public sealed class TimelineFoldTests() : TimelineFoldFlows(onServer: false);

/// <summary>The same on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerTimelineFoldTests() : TimelineFoldFlows(onServer: true);

/// <summary>
/// The season screen's timeline fold on a storyteller's device and on a player's, both on one
/// backend: the blocks it shows for what the episode's timeline holds, kept live and rebuilt once a
/// frame, the five additions run by clicks through the add question and the wizard with digital
/// cards, and what tapping an entry opens.
/// </summary>
public abstract class TimelineFoldFlows : IDisposable
{
    /// <summary>The season's first episode holds three cards; its openings came from these three.</summary>
    private const int OpeningDeck = 0b111000;

    private readonly bool _onServer;
    private readonly Storytelling _table;
    private readonly Season _season;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a backend and a season of its own
    /// and may replace stored data without upsetting another.
    /// </summary>
    protected TimelineFoldFlows(bool onServer)
    {
        _onServer = onServer;
        _table = new Storytelling(onServer);
        BundledPlayset.Seed(_table.Backend, Storytelling.PlaysetUID);
        _season = _table.NewSeason();
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    private PlayerApp Teller => _table.Storyteller;

    /// <summary>
    /// Evaluated at each use, so it follows the season on to a new episode. A test that still needs
    /// the earlier one must hold on to that episode itself.
    /// </summary>
    private string Episode => _season.CurrentEpisodeUID!;

    /// <summary>The season's three openings as their blocks show them: kind, title, description.</summary>
    private static readonly (string Kind, string Title, string Description)[] Openings =
    [
        ("THEME", "Embers", "What is left burns low."),
        ("LOCATION", "The Old Mill", "Its wheel still turns."),
        ("BOSS", "The Miller", "He grinds what he is given."),
    ];

    /// <summary>
    /// The stored name is not always close to the words shown: ASSET is stored as Inventory, so the
    /// button's caption cannot be used to check the stored entry.
    /// </summary>
    public static TheoryData<string, string, string> Additions => new()
    {
        // The add question's button, the kind's name as the entry stores it, the word its block shows.
        { "NON PLAYER CHARACTER", "NPCs", "NON PLAYER CHARACTER" },
        { "LOCATION", "Locations", "LOCATION" },
        { "PLOT TWIST", "PlotTwists", "PLOT TWIST" },
        { "ENEMY", "Enemies", "ENEMY" },
        { "ASSET", "Inventory", "ASSET" },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void An_addition_run_by_clicks_with_a_drawn_card_reaches_both_timelines_and_takes_only_that_card_from_the_deck(string button, string kind, string word)
    {
        var wren = Player();
        var mine = Open(Teller, _season);
        // The player's screen gets a Season object of its own for the same UID, so what it shows
        // has to come through the backend and not from an object shared with the storyteller.
        var theirs = Open(wren, new Season(_season.UID!)).timelineFoldController!;
        Assert.Equal(Openings.Select(opening => opening.Title), Titles(theirs));

        Add(mine, button);
        new WizardDriver(Teller.App, "").Finish();
        // Finishing the wizard must lead back to the very screen it was started from, not to a new
        // one.
        Assert.Same(mine, Teller.App.Navigation.CurrentViewController);

        // Both apps are run together, because the addition has to travel from one to the other.
        // Three openings and one addition make 4.
        AppHost.RunAllUntil(() => Titles(mine.timelineFoldController!).Count == 4 && Titles(theirs).Count == 4, Teller.App, wren.App);
        var added = _table.Read("episodes_timeline/" + Episode).Children.Last();
        Assert.Equal(kind, added.Child("QualityType").Value);
        Assert.Equal(0L, added.Child("CardType").Value);
        var title = (string)added.Child("QualityTitle").Value!;
        var card = (int)(long)added.Child("CardNumber").Value!;
        // The drawn card must be one of the three whose bits are set in OpeningDeck, bits 3, 4 and
        // 5.
        Assert.Contains(card, new[] { 3, 4, 5 });
        Assert.Equal(title, added.Child("TimelineQuality").Child("Title").Value);
        // The deck is stored apart from the timeline and may reach this device later, so it gets a
        // wait of its own before the stored value is read.
        Teller.RunUntil(() => _season.CurrentEpisode!.CardDeck?.RawData != OpeningDeck);
        // Card n is bit n of the deck. If card 4 was drawn, 0b111000 (56) loses bit 4 (16) and
        // 0b101000 (40) must be stored, which also shows that the two other cards are still there.
        Assert.Equal((long)(OpeningDeck & ~(1 << card)), _table.Read($"episodes/{Episode}/CardDeck").Value);

        foreach (var fold in new[] { mine.timelineFoldController!, theirs })
        {
            // Added on this device, the entry is announced twice on the storyteller's: it still shows once.
            Assert.Equal([.. Openings.Select(opening => opening.Title), title], Titles(fold));
            var block = Blocks(fold)[^1];
            Assert.Equal(word, block.entryType!.Text);
            Assert.Equal(card, block.currentEntry!.CardNumber);
            Assert.True(block.cardImage!.SceneObject.ActiveSelf);
            Assert.NotNull(block.cardImage.Face);
        }
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "season-timeline-add")]
    [InlineData(DeviceType.Handheld, "season-timeline-add-phone")]
    public void The_add_question_names_the_five_additions_and_a_player_has_no_way_to_ask_it(DeviceType device, string picture)
    {
        var teller = device == DeviceType.Desktop ? Teller : _table.Join("sage", device);
        // On a phone the storyteller is another player, sage, who starts a season of their own and
        // so is its storyteller; the player then joins that season, not the shared one.
        var season = teller == Teller ? _season : _table.NewSeason(teller);
        var wren = _table.Join("wren");
        wren.JoinSeason(season.UID!);
        var mine = Open(teller, season).timelineFoldController!;
        var theirs = Open(wren, new Season(season.UID!)).timelineFoldController!;

        // A player's button exists but is inactive, so the question cannot be reached by a click.
        Assert.False(theirs.addButton!.ActiveSelf);
        Assert.True(mine.addButton!.ActiveSelf);
        Click(teller, mine.addButton);
        var question = Dialog(teller);
        Save(teller, picture);
        Assert.Equal("WHAT DO YOU WANT TO\nADD TO YOUR TIMELINE?", question.titleText!.Text);
        Assert.Equal(["NON PLAYER CHARACTER", "LOCATION", "PLOT TWIST", "ENEMY", "ASSET"], question.buttonActions.Select(action => action.title));
    }

    [Fact]
    public void Cancelling_an_addition_leaves_the_deck_and_the_timeline_and_gives_its_drawn_card_back()
    {
        var screen = Open(Teller, _season);
        Add(screen, "ENEMY");
        var first = (WizardViewController)Teller.App.Navigation.CurrentViewController!;
        // This deck is kept from before the card step so that the draw can be seen on it: it falls
        // from three cards to two, while the stored deck must still be 0b111000 after the cancel.
        var copy = Assert.IsType<StoryCardDeck>(first.CurrentWizard!.GetValueForKey("DigitalDeck"));
        new WizardDriver(Teller.App, 1, "").Finish();
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController is WizardQualitiesViewController);
        // The card step has drawn its card from the copy; the quality step shows.
        Assert.Equal(2, copy.ToList().Count);

        // Leaving the wizard by the bar's left button asks first; the addition is dropped once YES
        // is chosen.
        Click(Teller, Teller.App.Navigation.navBar!.leftNavigationButton!);
        Choose(Teller, "YES");

        Assert.Same(screen, Teller.App.Navigation.CurrentViewController);
        Assert.Equal((long)OpeningDeck, _table.Read($"episodes/{Episode}/CardDeck").Value);
        Assert.Equal(3, _table.Read("episodes_timeline/" + Episode).Children.Count());
        // The next addition may draw that card again.
        Add(screen, "ENEMY");
        var again = (WizardViewController)Teller.App.Navigation.CurrentViewController!;
        // The second wizard's deck must hold all three bits again, so it cannot be the copy the
        // first wizard drew from.
        Assert.Equal(OpeningDeck, Assert.IsType<StoryCardDeck>(again.CurrentWizard!.GetValueForKey("DigitalDeck")).RawData);
    }

    [Fact]
    public void An_asset_whose_wizard_leaves_a_list_of_two_qualities_adds_the_first()
    {
        var screen = Open(Teller, _season);
        var first = new Quality { Title = "A Lamplighter's Pole", Details = "Long enough to reach the highest lamp." };
        Add(screen, "ASSET");

        // The quality step is made to add to a list that already holds one quality, as a step that writes lists does.
        new WizardDriver(Teller.App, "", step =>
        {
            if (step is WizardQualitiesViewController)
            {
                // Putting this quality in before the step writes makes it the head of the list, so
                // its title on the stored entry tells which of the two was taken.
                step.step!.Config.keyData["WriteQualityToList"] = "YES";
                step.CurrentWizard!.SetValueForKey("Inventory", new List<Quality> { first });
            }
        }).Finish();

        Teller.RunUntil(() => Titles(screen.timelineFoldController!).Count == 4);
        var added = _table.Read("episodes_timeline/" + Episode).Children.Last();
        Assert.Equal(("Inventory", "A Lamplighter's Pole"), (added.Child("QualityType").Value, added.Child("QualityTitle").Value));
        Assert.Equal("A Lamplighter's Pole", Titles(screen.timelineFoldController!)[^1]);
    }

    [Fact]
    public void A_refused_add_workflow_is_said_with_its_reason_and_runs_no_wizard()
    {
        var screen = Open(Teller, _season);
        // Set before the question is answered, since the answer is what looks the workflow up. It
        // is named without an extension, and the refusal must name the file, with .json added.
        screen.timelineFoldController!.addPlotTwistWorkflow = "no-such-workflow";

        Click(Teller, screen.timelineFoldController.addButton!);
        Choose(Teller, "PLOT TWIST");

        var refusal = Dialog(Teller);
        Assert.Equal("THIS CANNOT BE ADDED NOW", refusal.titleText!.Text);
        Assert.Contains("no-such-workflow.json", refusal.detailsText!.Text, StringComparison.Ordinal);
        Assert.Same(screen, Teller.App.Navigation.CurrentViewController);
    }

    /// <summary>A stored entry: its kind, card type, texts and, when given, its quality.</summary>
    private static Dictionary<string, object> Entry(string kind, string title, string description, int cardType = 0, int card = 7, Dictionary<string, object>? quality = null)
    {
        // The defaults describe a story card; the cases below pass cardType 1 for a challenge.
        var entry = new Dictionary<string, object>
        {
            ["CardNumber"] = card,
            ["CardType"] = cardType,
            ["QualityType"] = kind,
            ["QualityTitle"] = title,
            ["QualityDescription"] = description,
        };
        // Without a quality the key is left out altogether, not stored as null, which is what the
        // case of an entry without a quality needs.
        if (quality is not null)
        {
            entry["TimelineQuality"] = quality;
        }

        return entry;
    }

    private static Dictionary<string, object> Quality(string title, string? mechanic = null, string? reference = null)
    {
        // The details differ on purpose from any entry's description: a block that showed the
        // quality's details in place of the description would fail the comparison.
        var quality = new Dictionary<string, object> { ["Title"] = title, ["Details"] = "Stored details.", ["isAvailable"] = true };
        if (mechanic is not null)
        {
            quality["Mechanic"] = mechanic;
        }

        // Null alone leaves the key out. An empty reference is stored as it is, so that a test can
        // check that it gives no sheet button.
        if (reference is not null)
        {
            quality["ReferenceUID"] = reference;
        }

        return quality;
    }

    /// <summary>Timelines by name: the entries stored, in order, and the blocks they give: kind, title, description and whether the sheet button shows.</summary>
    private static readonly Dictionary<string, (Dictionary<string, object>[] Entries, (string Kind, string Title, string Description, bool Sheet)[] Blocks)> TimelineCases = new()
    {
        ["only challenges"] = (
            [Entry("Gales", "Across the Weir", "", cardType: 1), Entry("Stones", "The Fallen Oak", "", cardType: 1)],
            []),
        ["an entry without a quality"] = (
            [Entry("NPCs", "Old Marrow", "Keeps the ferry and its secrets.")],
            [("NON PLAYER CHARACTER", "Old Marrow", "Keeps the ferry and its secrets.", false)]),
        ["a quality with an empty reference"] = (
            [Entry("Enemies", "The Hedge Wolf", "It follows the lamps.", quality: Quality("The Hedge Wolf", reference: ""))],
            [("ENEMY", "The Hedge Wolf", "It follows the lamps.", false)]),
        ["a quality that stands for a character"] = (
            [Entry("NPCs", "Hob the Tinker", "Mends anything but promises.", quality: Quality("Hob the Tinker", reference: "-hob"))],
            [("NON PLAYER CHARACTER", "Hob the Tinker", "Mends anything but promises.", true)]),
        ["a mechanic after the description"] = (
            [Entry("Inventory", "Tin Lantern", "Dented, but it holds a flame.", quality: Quality("Tin Lantern", mechanic: "Pass a Flames challenge: the Dimfolk keep their distance."))],
            [("ASSET", "Tin Lantern", "Dented, but it holds a flame.\r\n\r\nPass a Flames challenge: the Dimfolk keep their distance.", false)]),
        ["challenges among story cards, in the order they arrived"] = (
            [Entry("PlotTwists", "The Bridge Is Out", "Nobody crosses tonight."), Entry("Flames", "A Riddle in Ash", "", cardType: 1), Entry("Locations", "Saltmarsh", "Wet to the knee.")],
            [("PLOT TWIST", "The Bridge Is Out", "Nobody crosses tonight.", false), ("LOCATION", "Saltmarsh", "Wet to the knee.", false)]),
    };

    /// <summary>
    /// The theory passes names and the test looks the case up in TimelineCases, so a failing run is
    /// listed by what its timeline holds.
    /// </summary>
    public static TheoryData<string> Timelines => [.. TimelineCases.Keys];

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Each_stored_entry_but_a_challenge_gets_a_block_with_its_kind_title_and_description_or_its_character_sheet_button(string timeline)
    {
        var (entries, blocks) = TimelineCases[timeline];
        // The timeline is replaced before a screen opens, because Open counts the stored entries
        // to know when the fold has caught up.
        var episode = OnlyEntries(entries);
        var wren = Player();

        foreach (var (player, season) in new[] { (Teller, _season), (wren, new Season(_season.UID!)) })
        {
            var fold = Open(player, season).timelineFoldController!;
            // The episode's own timeline counts challenges too, so it is compared with the entries
            // and not with the blocks. The step after it gives the fold the frame in which it
            // rebuilds.
            player.RunUntil(() => season.CurrentEpisode?.Timeline.Count == entries.Length);
            player.Host.Step();

            var shown = Blocks(fold);
            // Texts are compared even where they are hidden: Hob's block still carries his
            // description, though the sheet button shows in its place.
            Assert.Equal(blocks, shown.Select(block => (block.entryType!.Text, block.entryTitle!.Text, block.entryDescription!.Text, block.CharacterSheetButton!.ActiveSelf)));
            // A block shows its description or its sheet button, never both.
            Assert.All(shown, block => Assert.NotEqual(block.CharacterSheetButton!.ActiveSelf, block.entryDescription!.SceneObject.ActiveSelf));
            // The header is the one child of the list that is no timeline item, so a rebuild may
            // neither remove it nor leave anything else behind.
            Assert.Same(fold.Header, Assert.Single(fold.timelineContainer!.Children, child => child.GetComponent<TimelineItem>() is null));
            // The note goes by the blocks, not by the entries: a timeline of two challenges is
            // stored but still shows as empty.
            Assert.Equal(blocks.Length == 0, fold.emptyNote!.SceneObject.ActiveSelf);
            Assert.Equal(player == Teller ? TimelineFoldController.EmptyForStoryteller : TimelineFoldController.EmptyForPlayer, fold.emptyNote.Text);
        }
        // Leaving challenges out is a matter of display; the stored timeline must keep them.
        Assert.Equal(entries.Length, _table.Read("episodes_timeline/" + episode).Children.Count());
    }

    [Theory]
    [InlineData("Gales", "GALES CHALLENGE", "Usually represents challenges that require agility, dexterity, and perception.")]
    [InlineData("Flames", "FLAMES CHALLENGE", "Usually represents intelligence, knowledge (e.g. historical, technical, magic), or memory")]
    [InlineData("Brooks", "BROOKS CHALLENGE", "Usually represents social interactions such as charisma, charm, deception and intimidation")]
    [InlineData("Stones", "STONES CHALLENGE", "Usually represents a physical action or physical endurance test a player must overcome")]
    [InlineData("Moons", "MOONS CHALLENGE", "")]
    public void A_block_of_a_challenge_names_its_suit_and_what_such_a_challenge_asks(string suit, string kind, string description)
    {
        var fold = Open(Teller, _season).timelineFoldController!;
        TimelineBlockController? block = null;
        var entry = new TimelineEntry { CardType = TimelineEntryCardType.CHALLENGECARD, QualityType = suit, QualityTitle = "Across the Weir", QualityDescription = "Stored, not shown." };
        Teller.App.On(() =>
        {
            // The fold makes no block for a challenge, so one is instantiated from its template
            // and given the entry directly.
            block = SceneObject.Instantiate(fold.smallController!, fold.timelineContainer);
            block.Refresh(entry, null);
        });

        // The title comes from the entry but the description from the suit, so the stored
        // description must not appear. Moons has an empty one.
        Assert.Equal((kind, "Across the Weir", description), (block!.entryType!.Text, block.entryTitle!.Text, block.entryDescription!.Text));
        Assert.False(block.cardImage!.SceneObject.ActiveSelf);
        // The same entry again changes nothing, even what was changed since.
        block.entryTitle.Text = "Edited";
        Teller.App.On(() => block.Refresh(entry, null));
        Assert.Equal("Edited", block.entryTitle.Text);
    }

    [Fact]
    public void Many_entries_written_at_once_are_rebuilt_once_and_an_entry_announced_twice_shows_once()
    {
        var screen = Open(Teller, _season);
        var fold = screen.timelineFoldController!;
        var episode = _season.CurrentEpisode!;
        var notices = 0;
        // Subscribed after Open, so the three openings are not counted among the notices.
        Teller.App.On(() => episode.OnChangedTimeline += (_, _) => notices++);
        var before = fold.Rebuilds;

        // Five paths go into a single update, so five entries arrive together and the fold has the
        // chance to answer five notices with one rebuild.
        var update = Enumerable.Range(1, 5).ToDictionary(
            number => $"episodes_timeline/{Episode}/-batch{number}",
            number => (object)Entry("NPCs", "Villager " + number, "One of the crowd."));
        Assert.True(Teller.Update(update));
        Teller.RunUntil(() => Titles(fold).Count == 8);
        // The extra frames leave room for a second rebuild to happen; without them the count below
        // could be read too early to notice one.
        Teller.Host.RunFrames(3);

        Assert.Equal(5, notices);
        Assert.Equal(before + 1, fold.Rebuilds);

        // Written on this device, an entry is announced by the write and again by the observer.
        var entry = new TimelineEntry(9, TimelineEntryCardType.STORYCARD, "Enemies", new Quality { Title = "The Crow King", Details = "He counts the lamps." });
        var (added, _) = Teller.Await<string>(done => episode.AddTimelineEntry(entry, done));
        Assert.True(added);
        // Five notices from the batch and two for this entry make 7. Waiting for the second is
        // what puts the block to the test: it must not be added again.
        Teller.RunUntil(() => notices == 7);
        Teller.Host.Step();
        Assert.Single(Titles(fold), title => title == "The Crow King");
        // Three openings, five villagers and the Crow King.
        Assert.Equal(9, Titles(fold).Count);
    }

    public static TheoryData<bool> Shown => [true, false];

    [Theory]
    [MemberData(nameof(Shown))]
    public void After_a_new_episode_the_fold_follows_it_at_once_when_shown_or_when_it_next_appears(bool shown)
    {
        var screen = Open(Teller, _season);
        var fold = screen.timelineFoldController!;
        var old = _season.CurrentEpisode!;
        if (!shown)
        {
            // Opening an entry's details covers the season screen, so the fold is not shown while
            // the new episode starts.
            Teller.App.On(() => fold.TimelineSelected(old.Timeline.Values.First()));
            Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController is QualityDetailsViewController);
        }

        var (started, _) = Teller.Await<Episode>(done => _season.StartNewEpisode(Storytelling.SeasonWizard("The Second Night"), done));
        Assert.True(started);
        // The fold is told of the new episode by hand, in the covered case while the details are
        // still in front of it.
        Teller.App.On(() => fold.Refresh(_season));
        if (!shown)
        {
            // The details' bar takes clicks from the frame after its captions show, hence a step
            // before going back.
            Teller.Host.Step();
            Click(Teller, Teller.App.Navigation.navBar!.leftNavigationButton!);
            Assert.Same(screen, Teller.App.Navigation.CurrentViewController);
        }

        Teller.RunUntil(() => _season.CurrentEpisode!.Timeline.Count == 3);
        Teller.Host.Step();
        var blocks = Blocks(fold);
        Assert.Equal(3, blocks.Count);
        // Both episodes have three entries, so the count proves little. The UIDs tell whose blocks
        // these are: in the new timeline and not in the old.
        Assert.All(blocks, block => Assert.True(_season.CurrentEpisode!.Timeline.ContainsKey(block.currentEntry!.UID!)));
        Assert.All(blocks, block => Assert.False(old.Timeline.ContainsKey(block.currentEntry!.UID!)));

        // The episode before is no longer followed: what it gets rebuilds nothing.
        var rebuilds = fold.Rebuilds;
        Assert.True(Teller.Update(new Dictionary<string, object> { [$"episodes_timeline/{old.UID}/-late"] = Entry("NPCs", "Latecomer", "Too late.") }));
        // Waits until the old episode's own object holds the late entry. The change has then
        // certainly reached this device, and an unchanged rebuild count means the fold ignored it.
        Teller.RunUntil(() => old.Timeline.ContainsKey("-late"));
        Teller.Host.RunFrames(3);
        Assert.Equal(rebuilds, fold.Rebuilds);
    }

    [Fact]
    public void Tapping_an_entry_opens_its_details_and_tapping_it_on_a_players_device_does_too()
    {
        var wren = Player();
        foreach (var (player, season) in new[] { (Teller, _season), (wren, new Season(_season.UID!)) })
        {
            var screen = Open(player, season);
            OpenFold(player, screen);
            // The first block is the first opening, Embers, whose texts the details must repeat.
            Click(player, Blocks(screen.timelineFoldController!)[0].SceneObject);
            player.RunUntil(() => player.App.Navigation.CurrentViewController is QualityDetailsViewController);

            var details = (QualityDetailsViewController)player.App.Navigation.CurrentViewController!;
            Assert.Equal(("Embers", "What is left burns low."), (details.title!.Text, details.details!.Text));
        }
    }

    [Fact]
    public void A_character_entry_whose_character_cannot_be_loaded_says_so()
    {
        // The test stores no character under -hob, so the sheet button shows but loading the
        // character behind it fails.
        OnlyEntries([Entry("NPCs", "Hob the Tinker", "Mends anything but promises.", quality: Quality("Hob the Tinker", reference: "-hob"))]);
        var screen = Open(Teller, _season);
        OpenFold(Teller, screen);

        Click(Teller, Blocks(screen.timelineFoldController!)[0].CharacterSheetButton!);
        Teller.RunUntil(() => Teller.App.Navigation.ModalViewController is not null);

        var error = Dialog(Teller);
        Assert.Equal(("ERROR", "There was an error loading that character. Please try again later."), (error.titleText!.Text, error.detailsText!.Text));
        Assert.Equal(["OK"], error.buttonActions.Select(action => action.title));
        Assert.Same(screen, Teller.App.Navigation.CurrentViewController);
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "season-timeline")]
    [InlineData(DeviceType.Handheld, "season-timeline-phone")]
    public void The_timeline_pictured_with_an_entry_of_each_kind(DeviceType device, string picture)
    {
        var teller = device == DeviceType.Desktop ? Teller : _table.Join("sage", device);
        var season = teller == Teller ? _season : _table.NewSeason(teller);
        // Seeding replaces the three openings, so the fold must show these five entries and
        // nothing before them. It is done before Open, which counts what is stored.
        _table.Backend.Seed("episodes_timeline/" + season.CurrentEpisodeUID, PicturedEntries.ToDictionary(pictured => pictured.Key, pictured => (object)pictured.Entry));

        var screen = Open(teller, season);
        OpenFold(teller, screen);
        Save(teller, picture);

        var fold = screen.timelineFoldController!;
        Assert.Equal(
            ["NON PLAYER CHARACTER", "ASSET", "PLOT TWIST", "LOCATION", "ENEMY"],
            Blocks(fold).Select(block => block.entryType!.Text));
        // Each block holds its picture and its texts, looked at where it is laid out and drawn: in the fold's view.
        foreach (var block in Blocks(fold))
        {
            ScrollIntoView(teller, fold, block.SceneObject);
            var bounds = block.SceneObject.WorldBounds;
            foreach (var part in new[] { block.cardImage!.SceneObject, block.entryTitle!.SceneObject })
            {
                var inner = part.WorldBounds;
                // All four edges are checked, so a title that runs out of its block sideways fails
                // as well as one that hangs below it; the message gives both rectangles.
                Assert.True(inner.Top >= bounds.Top && inner.Bottom <= bounds.Bottom && inner.Left >= bounds.Left && inner.Right <= bounds.Right, $"{part.Name} {inner} is outside its block {bounds}");
            }
        }
    }

    /// <summary>
    /// The keys run from -p1 to -p5 in the order in which the picture test expects the kinds, so
    /// moving an entry means changing that list too.
    /// </summary>
    private static readonly (string Key, Dictionary<string, object> Entry)[] PicturedEntries =
    [
        ("-p1", Entry("NPCs", "Old Marrow, the Ferrywoman", "She has poled the black water for sixty years and never once taken a coin she did not earn.", card: 18,
            quality: Quality("Old Marrow, the Ferrywoman", reference: "-marrow"))),
        ("-p2", Entry("Inventory", "Tin Lantern", "Dented, but it holds a flame in any wind.", card: 7,
            quality: Quality("Tin Lantern", mechanic: "Pass a Flames challenge: until the end of the scene, the Dimfolk keep their distance."))),
        ("-p3", Entry("PlotTwists", "The Bridge Is Out", "Someone cut the ropes of the only bridge over the Weir, and left a lantern burning on the far side.", card: 16, quality: Quality("The Bridge Is Out"))),
        ("-p4", Entry("Locations", "The Saltmarsh Crossing", "A causeway of sunken stones that only shows at low tide; the lamps along it were put out long ago.", card: 8, quality: Quality("The Saltmarsh Crossing"))),
        ("-p5", Entry("Enemies", "The Hedge Wolf", "Grey as ash and twice the size of a cart-horse, it follows the lamps and waits for one to go out.", card: 13, quality: Quality("The Hedge Wolf"))),
    ];

    /// <summary>A player of the season on a device of their own.</summary>
    private PlayerApp Player()
    {
        var wren = _table.Join("wren");
        // The season is joined by its UID; tests then open it on this device through a new Season
        // made from the same UID.
        wren.JoinSeason(_season.UID!);
        return wren;
    }

    /// <summary>Replaces the current episode's timeline (its three openings) with <paramref name="entries"/>, keyed in order; returns the episode's UID.</summary>
    private string OnlyEntries(Dictionary<string, object>[] entries)
    {
        _table.Backend.Seed("episodes_timeline/" + Episode, entries.Select((entry, index) => (entry, index)).ToDictionary(pair => $"-e{pair.index}", pair => (object)pair.entry));
        return Episode;
    }

    /// <summary>Pushes the season screen and runs until its timeline fold shows every entry stored.</summary>
    private SeasonViewController Open(PlayerApp player, Season season)
    {
        // A Season just made from a UID may not know its current episode yet; the shared season's
        // episode is counted then.
        var stored = _table.Read("episodes_timeline/" + (season.CurrentEpisodeUID ?? Episode)).Children.Count();
        SeasonViewController? screen = null;
        player.App.On(() => screen = SeasonViewController.Push(season));
        Assert.NotNull(screen);
        // Waits for two things: the fold has been given its season, and the episode holds as many
        // entries as were stored when the screen was pushed.
        player.RunUntil(() => screen.timelineFoldController!.currentSeason is not null && season.CurrentEpisode?.Timeline.Count == stored);
        // The list is rebuilt in the next frame's update; the bar's captions take clicks from the frame after they show.
        player.Host.RunFrames(2);
        return screen;
    }

    /// <summary>The storyteller's add button, then <paramref name="caption"/> in the question; waits for the wizard, which offers digital cards only.</summary>
    private void Add(SeasonViewController screen, string caption)
    {
        // Must come before the question is answered, since the answer starts the wizard and the
        // camera's state decides which cards it offers.
        Teller.App.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);
        Click(Teller, screen.timelineFoldController!.addButton!);
        Choose(Teller, caption);
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController is WizardViewController);
    }

    /// <summary>Brings the timeline fold to the top of the column.</summary>
    private static void OpenFold(PlayerApp player, SeasonViewController screen)
    {
        // The header is found by name level by level, so renaming Folds, TimelineFold or Header
        // breaks the tests that open the fold.
        Click(player, screen.SceneObject.FindChild("Folds")!.FindChild("TimelineFold")!.FindChild("Header")!);
        player.Host.RunFor(1);
    }

    /// <summary>Turns the wheel over the fold's list until <paramref name="row"/> lies wholly inside its view.</summary>
    private static void ScrollIntoView(PlayerApp player, TimelineFoldController fold, SceneObject row)
    {
        var view = fold.timelineContainer!.GetComponentInParent<ScrollView>()!.SceneObject;
        for (var turn = 0; ; turn++)
        {
            // Read anew at each turn, because scrolling moves the row. Here "outside" is the row's
            // rectangle and "inside" the view's.
            var (inside, outside) = (view.WorldBounds, row.WorldBounds);
            if (outside.Top >= inside.Top && outside.Bottom <= inside.Bottom)
            {
                return;
            }

            // Ends the loop for a row that can never fit, such as one taller than the view.
            Assert.True(turn < 100, $"{row.Name} never scrolled into the fold's view.");
            // Turns toward the row. With a view from 100 to 500, a row from 60 to 140 starts above
            // it and gets 1, while one from 520 to 600 gets -1.
            player.Host.Scroll(inside.Center, outside.Top < inside.Top ? 1 : -1);
        }
    }

    /// <summary>
    /// A rebuild can leave old blocks among the children until they are destroyed, so inactive and
    /// dying ones are passed over. OfType drops the nulls from children without a block, such as
    /// the header.
    /// </summary>
    private static List<TimelineBlockController> Blocks(TimelineFoldController fold) =>
        [.. fold.timelineContainer!.Children.Where(child => child.ActiveSelf && !child.IsDestroying).Select(child => child.GetComponent<TimelineBlockController>()).OfType<TimelineBlockController>()];

    private static List<string> Titles(TimelineFoldController fold) => [.. Blocks(fold).Select(block => block.entryTitle!.Text)];

    /// <summary>
    /// Fails when no modal is open, and also when the open one is of another type, since IsType
    /// accepts no subclass.
    /// </summary>
    private static DialogController Dialog(PlayerApp player) => Assert.IsType<DialogController>(player.App.Navigation.ModalViewController);

    private static void Click(PlayerApp player, SceneObject target)
    {
        player.Host.Click(target);
        // One more frame lets what the click set off happen before the caller looks at the screen.
        player.Host.Step();
    }

    private static void Choose(PlayerApp player, string caption) => Click(player, Dialog(player).Button(caption));

    /// <summary>Saves the screen for looking at, from the server's runs, as the season screen's tests do.</summary>
    private void Save(PlayerApp player, string picture)
    {
        if (_onServer)
        {
            player.App.Save(picture);
        }
    }
}
