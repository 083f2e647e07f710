/*
 * Drives the storyteller's season screen in headless app hosts and checks both what is on screen
 * and what reached the backend. The tests live in an abstract class that two sealed classes run,
 * one per kind of backend, and xUnit builds a fresh table, season and temporary folder for each
 * case. A test seeds its records first, pushes the screen through Open, answers dialogs through
 * Click, Choose and Walk, and then reads labels, account state and stored values. Work that
 * finishes over several frames is awaited with RunUntil, so a check placed before such a wait
 * would see the old state.
 */
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.App.Tests.ui.dialogs;
using Tavik.App.Tests.wizard;
using Tavik.Backend.Content;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.screens.season;

/// <summary>
/// Runs the flows against the backend embedded in the test, where the cover's placeholder stays and
/// Save writes no pictures.
/// </summary>
public sealed class SeasonScreenTests() : SeasonScreenFlows(onServer: false);

/// <summary>The same on a tavik-server, each device over its own WebSocket; only here do pictures load from the bucket.</summary>
public sealed class ServerSeasonScreenTests() : SeasonScreenFlows(onServer: true);

/// <summary>
/// The storyteller's season screen, driven by clicks on a signed-in storyteller's device: what it
/// shows, its bar, each of the storyteller's actions with its questions, the new-episode wizard run
/// with digital cards, and the season's note from the storyteller's device to a player's.
/// </summary>
public abstract class SeasonScreenFlows : IDisposable
{
    private const string CoverURL = "tavik://images/covers/lantern-road.png";

    /// <summary>
    /// Kept beyond the constructor because Open, Save and the cover checks all expect something
    /// different on a server.
    /// </summary>
    private readonly bool _onServer;
    private readonly Storytelling _table;
    private readonly Season _season;
    private readonly TempFolder _uploads = new();

    /// <summary>
    /// The cover is imported and named on the playset before the season exists, so it is in place
    /// whenever a test pushes the screen.
    /// </summary>
    protected SeasonScreenFlows(bool onServer)
    {
        _onServer = onServer;
        _table = new Storytelling(onServer);
        PutCover();
        _season = _table.NewSeason();
    }

    /// <summary>
    /// xUnit calls this after each case, as it makes a new instance per case; nothing seeded in one
    /// test is meant for another.
    /// </summary>
    public void Dispose()
    {
        _table.Dispose();
        _uploads.Dispose();
        GC.SuppressFinalize(this);
    }

    private PlayerApp Teller => _table.Storyteller;

    /// <summary>
    /// Read from the season object on each use, so it gives the new episode's UID once one has
    /// started. A test that needs the earlier episode must copy the value first.
    /// </summary>
    private string Episode => _season.CurrentEpisodeUID!;

    /// <summary>The design's words for each question an action leads to: the caption tapped, then the question's title and its buttons in order.</summary>
    private static readonly Dictionary<string, (string Title, string[] Buttons)> Questions = new()
    {
        ["DELETE SEASON"] = ("THIS WILL REMOVE THE ENTIRE SEASON. THIS CANNOT BE UNDONE. CONTINUE?", ["YES PLEASE", "NO WAY"]),
        ["YES PLEASE"] = ("NO, SERIOUSLY. IT WILL BE GONE FOR GOOD.", ["I UNDERSTAND", "NEVERMIND"]),
        ["END SCENE"] = ("THIS WILL REMOVE ALL STRIKES FROM CHARACTERS, CONTINUE?", ["END SCENE", "CANCEL"]),
        ["NEW EPISODE"] = ("STARTING A NEW EPISODE WILL CLEAR THE TIMELINE AND REQUIRE YOU TO RE-SCAN CARDS.", ["START A NEW EPISODE", "KEEP PLAYING THIS ONE"]),
        ["START A NEW EPISODE"] = ("OKAY, NEW EPISODE THEN?", ["YEP", "NEVER MIND"]),
    };

    /// <summary>
    /// Runs once per device type. The desktop case uses the table's own storyteller, while the
    /// handheld case joins a second user, who gets a season of their own.
    /// </summary>
    [Theory]
    [InlineData(DeviceType.Desktop, "season")]
    [InlineData(DeviceType.Handheld, "season-phone")]
    public void The_season_fold_shows_the_titles_and_the_cover_and_every_fold_header_is_in_view(DeviceType device, string picture)
    {
        var teller = device == DeviceType.Desktop ? Teller : _table.Join("sage", device);
        var season = teller == Teller ? _season : _table.NewSeason(teller);
        // Seeded under this case's own season, which on the handheld is not _season.
        _table.Backend.Seed("notes/" + season.UID, "The miller owes the abbey a sack of flour for every lantern that goes out.");

        var screen = Open(teller, season);
        var fold = screen.seasonFoldController!;
        // Open waits for the season fold only, so the note needs a wait of its own before the
        // picture is taken.
        teller.RunUntil(() => screen.notesFoldController!.noteText!.Text.StartsWith("The miller", StringComparison.Ordinal));
        Save(teller, picture);

        // The season and its first episode bear the same title here; only the "Episode: " prefix
        // tells the two labels apart.
        Assert.Equal(("The Long Night", "The Lantern Road", "Episode: The Long Night"), (fold.seasonNameLabel!.Text, fold.playsetNameLabel!.Text, fold.episodeNameLabel!.Text));
        // The test's embedded backend serves no downloads: there the placeholder stays.
        Assert.Equal(_onServer, fold.playsetBackgroundImage!.SceneObject.ActiveSelf);
        Assert.Equal(!_onServer, fold.coverPlaceholder!.ActiveSelf);
        var content = teller.App.Navigation.ContentContainer!.WorldBounds;
        foreach (var name in new[] { "SeasonFold", "NotesFold", "PlayersFold", "RollsFold", "TimelineFold" })
        {
            var header = Column(screen).FindChild(name)!.FindChild("Header")!.WorldBounds;
            // Sideways the whole header must fit, but downwards only its first 56 units must: with
            // a content bottom at 800, a header top of 744 still passes and 745 fails. Y grows
            // downwards.
            Assert.True(header.Left >= content.Left && header.Right <= content.Right && header.Top >= content.Top && header.Top + 56 <= content.Bottom, $"{name}'s header {header} is not within {content}");
        }
        Assert.Equal(["NOTES", "PLAYERS", "ROLLS", "TIMELINE"], new[] { "NotesFold", "PlayersFold", "RollsFold", "TimelineFold" }.Select(name => Column(screen).Find(name + "/Header/Title")!.GetComponent<Tavik.Engine.UI.Label>()!.Text));
        // A phone's bar keeps its buttons and gives up the title, for which it has no room beside them.
        var bar = teller.App.Navigation.navBar!;
        Assert.Equal(
            (device == DeviceType.Desktop ? "STORYTELLER" : "", "RULES", "GLOSSARY", true),
            (bar.middleLabel!.Text, bar.leftButtonLabel!.Text, bar.rightButtonLabel!.Text, bar.starsNavigationButton!.ActiveSelf));
        Assert.True(screen.DiceButton!.ActiveSelf);
        var dice = screen.DiceButton.WorldBounds;
        Assert.True(dice.Left >= content.Left && dice.Right <= content.Right && dice.Top >= content.Top && dice.Bottom <= content.Bottom, $"The dice button {dice} is not within {content}");
    }

    /// <summary>
    /// Leaves the season screen twice, by the left button to the rules and by the right one to the
    /// glossary, and comes back by the left button both times, so the bar must be set again after
    /// each return.
    /// </summary>
    [Fact]
    public void The_bar_offers_the_rules_the_glossary_and_the_storytellers_actions_and_is_set_again_on_return()
    {
        var screen = Open(Teller, _season);
        var bar = Teller.App.Navigation.navBar!;
        AssertSeasonBar(bar);

        Click(Teller, bar.leftNavigationButton!);
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController is QualityListViewController);
        Assert.Equal("RULES", bar.middleLabel!.Text);
        Assert.False(bar.starsNavigationButton!.ActiveSelf);
        // RunUntil stops as soon as the list is the current screen, and the bar's captions take
        // clicks only from the following frame. Without this extra step the click could come too
        // early.
        Teller.Host.Step();
        Click(Teller, bar.leftNavigationButton!);
        Assert.Same(screen, Teller.App.Navigation.CurrentViewController);
        AssertSeasonBar(bar);

        Teller.Host.Step();
        Click(Teller, bar.rightNavigationButton!);
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController is QualityListViewController);
        // Rules and glossary are both a QualityListViewController, so the bar's title is what
        // shows that the right list opened: the glossary carries the playset's name.
        Assert.Equal("The Lantern Road", bar.middleLabel!.Text);
        Assert.False(bar.starsNavigationButton!.ActiveSelf);
        Teller.Host.Step();
        Click(Teller, bar.leftNavigationButton!);
        AssertSeasonBar(bar);

        Click(Teller, bar.starsNavigationButton!);
        var actions = Dialog(Teller);
        Save(Teller, "season-actions");
        Assert.Equal("WHAT WOULD YOU LIKE TO DO?", actions.titleText!.Text);
        // The comparison covers order as well as wording, so an action added, removed or moved
        // must be changed here too.
        Assert.Equal(["INVITE PLAYER", "DELETE SEASON", "END SCENE", "NEW EPISODE", "EXPORT SEASON", "SAVE RECAP", "CANCEL"], actions.buttonActions.Select(action => action.title));
    }

    [Fact]
    public void Appearing_again_sets_the_bar_but_does_not_fill_the_folds_again()
    {
        var screen = Open(Teller, _season);
        // Changes only the object in memory. Were the folds filled again on return, the label
        // would pick up this title, so the old one still showing proves that they were not.
        _season.Title = "Renamed meanwhile";

        Click(Teller, Teller.App.Navigation.navBar!.leftNavigationButton!);
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController is QualityListViewController);
        Teller.Host.Step();
        Click(Teller, Teller.App.Navigation.navBar!.leftNavigationButton!);

        Assert.Same(screen, Teller.App.Navigation.CurrentViewController);
        Assert.Equal("The Long Night", screen.seasonFoldController!.seasonNameLabel!.Text);
        AssertSeasonBar(Teller.App.Navigation.navBar!);
    }

    [Fact]
    public void Showing_the_season_makes_it_the_accounts_current_season()
    {
        var account = Storytelling.AccountOf(Teller);
        // Cleared first, so that the check below can pass only if pushing the screen sets it.
        account.currentSeason = null;

        Open(Teller, _season);

        Assert.Same(_season, account.currentSeason);
    }

    /// <summary>
    /// Each path ends with the answer that declines; the captions before it each lead to a further
    /// question. For "NEW EPISODE", "START A NEW EPISODE", "NEVER MIND" the loop taps the first two
    /// and compares the dialog after each with Questions, and the last is tapped after the loop.
    /// The path "CANCEL" skips the loop altogether.
    /// </summary>
    [Theory]
    [InlineData("CANCEL")]
    [InlineData("DELETE SEASON", "NO WAY")]
    [InlineData("DELETE SEASON", "YES PLEASE", "NEVERMIND")]
    [InlineData("END SCENE", "CANCEL")]
    [InlineData("NEW EPISODE", "KEEP PLAYING THIS ONE")]
    [InlineData("NEW EPISODE", "START A NEW EPISODE", "NEVER MIND")]
    public void Each_question_is_asked_in_the_designed_words_and_its_no_changes_nothing(params string[] path)
    {
        SeedCharacter("-wren", strikes: 4, wounds: 2);
        var screen = Open(Teller, _season);
        // Loaded beforehand, so that a reset would be written at once rather than after a read.
        Assert.True(Teller.Await(done => _season.GetCharacters(done)));
        var account = Storytelling.AccountOf(Teller);

        Click(Teller, Teller.App.Navigation.navBar!.starsNavigationButton!);
        foreach (var caption in path[..^1])
        {
            Choose(Teller, caption);
            var question = Dialog(Teller);
            // A caption used before the end of a path needs an entry in Questions, or the lookup
            // throws.
            var (title, buttons) = Questions[caption];
            Assert.Equal(title, question.titleText!.Text);
            Assert.Equal(buttons, question.buttonActions.Select(action => action.title));
            if (caption is "DELETE SEASON" or "NEW EPISODE")
            {
                Save(Teller, caption == "DELETE SEASON" ? "season-delete" : "season-new-episode");
            }
        }
        Choose(Teller, path[^1]);
        // Gives anything the answer may have started a few frames to run, so that an unwanted
        // change would show in the checks below.
        Teller.Host.RunFrames(3);

        Assert.Null(Teller.App.Navigation.ModalViewController);
        Assert.Same(screen, Teller.App.Navigation.CurrentViewController);
        Assert.Same(_season, account.currentSeason);
        Assert.Contains(_season.UID!, account.Seasons.Keys);
        Assert.True(Teller.Read($"users_seasons/{Teller.UserId}/{_season.UID}").Exists);
        Assert.Equal(Episode, Teller.Read($"seasons/{_season.UID}/CurrentEpisodeUID").Value);
        // Strikes are checked twice, on the loaded character and in the store, since a reset could
        // alter either one. Stored whole numbers come back as long, hence 4L in the second check.
        Assert.Equal(4, Assert.Single(_season.Characters).StrikesTaken);
        Assert.Equal(4L, Teller.Read($"episodes_characters/{Episode}/-wren/StrikesTaken").Value);
    }

    [Fact]
    public void Deleting_takes_the_season_off_the_account_after_both_questions_and_returns_to_the_seasons_list()
    {
        Open(Teller, _season);
        var account = Storytelling.AccountOf(Teller);

        Walk(Teller, "DELETE SEASON", "YES PLEASE", "I UNDERSTAND");
        // The list appears some frames after the last answer, and the store and the account are
        // checked only once it is current.
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController is SeasonsViewController);

        Assert.Null(Teller.App.Navigation.ModalViewController);
        Assert.False(_table.Read($"users_seasons/{Teller.UserId}/{_season.UID}").Exists);
        Assert.DoesNotContain(_season.UID!, account.Seasons.Keys);
        Assert.Null(account.currentSeason);
        // Only the storyteller's entry goes: the season itself stays for its players.
        Assert.Equal("The Long Night", _table.Read($"seasons/{_season.UID}/Title").Value);
    }

    [Fact]
    public void Ending_a_scene_takes_every_characters_strikes_back_to_none_and_keeps_their_wounds()
    {
        // The two characters start from different strikes and wounds, so a reset that reached only
        // one of them, or that wrote one character's values to the other, would be noticed.
        SeedCharacter("-wren", strikes: 4, wounds: 2);
        SeedCharacter("-ash", strikes: 7, wounds: 1);
        Open(Teller, _season);

        Walk(Teller, "END SCENE", "END SCENE");
        // The characters were not loaded beforehand, so the reset has to read them before it
        // writes; the wait therefore watches the store. The pattern 0L matches only a stored long,
        // and a missing value does not match.
        Teller.RunUntil(() => new[] { "-wren", "-ash" }.All(character => _table.Read($"episodes_characters/{Episode}/{character}/StrikesTaken").Value is 0L));

        Assert.Null(Teller.App.Navigation.ModalViewController);
        Assert.Equal<object?>([2L, 1L], new[] { "-wren", "-ash" }.Select(character => _table.Read($"episodes_characters/{Episode}/{character}/WoundsTaken").Value));
    }

    [Fact]
    public void Ending_a_scene_in_a_season_without_characters_writes_nothing()
    {
        Open(Teller, _season);
        // With the empty list already read, a reset would write at once, so the store can be
        // checked straight after the walk without waiting.
        Assert.True(Teller.Await(done => _season.GetCharacters(done)));

        Walk(Teller, "END SCENE", "END SCENE");

        Assert.Null(Teller.App.Navigation.ModalViewController);
        Assert.Empty(_season.Characters);
        Assert.False(Teller.Read("episodes_characters/" + Episode).Exists);
    }

    /// <summary>
    /// The columns are whether the episode has a stored deck, how many cards the wizard is offered
    /// and how many remain. Three cards are drawn for the openings, so 3 leaves 0 and 22 leaves 19.
    /// </summary>
    public static TheoryData<bool, int, int> Decks => new()
    {
        // The season's first episode keeps three cards: the wizard draws all three.
        { true, 3, 0 },
        { false, 22, 19 },
    };

    [Theory]
    [MemberData(nameof(Decks))]
    public void A_new_episode_run_by_clicks_with_digital_cards_starts_with_its_openings_and_title_and_the_screen_shows_it(bool episodeHasDeck, int offered, int left)
    {
        BundledPlayset.Seed(_table.Backend, Storytelling.PlaysetUID);
        // Copied now because Episode follows the season and will name the new episode by the end
        // of the test.
        var before = Episode;
        if (!episodeHasDeck)
        {
            // Seeding the episode's record as a whole replaces it, and as no CardDeck is given the
            // episode has none. It must happen before Open, so that the app reads the episode in
            // this state.
            _table.Backend.Seed("episodes/" + before, new Dictionary<string, object> { ["Title"] = "The Long Night", ["isComplete"] = true });
        }

        var screen = Open(Teller, _season);
        var first = BeginNewEpisode();

        var preset = Assert.IsType<StoryCardDeck>(first.CurrentWizard!.GetValueForKey("DigitalDeck"));
        Assert.Equal(offered, preset.ToList().Count);
        Assert.NotSame(_season.CurrentEpisode!.CardDeck, preset);
        var steps = 0;
        // The number of steps comes from the bundled workflow itself, so the driver keeps pace
        // when steps are added to it. On has run its callback by the time it returns, so steps is
        // set for the next line.
        Teller.App.On(() => steps = WorkflowFile.LoadBundled(BundledWorkflows.NewEpisode).Steps.Count);
        new WizardDriver(Teller.App, steps, "The Second Night").Finish();
        // Compared by reference: finishing the wizard must lead back to the very screen it was
        // started from, not to a newly pushed one.
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController == screen);

        var started = (string)_table.Read($"seasons/{_season.UID}/CurrentEpisodeUID").Value!;
        Assert.NotEqual(before, started);
        // The season object on the device must agree with the store, because the screen goes on
        // using that same object.
        Assert.Equal(started, _season.CurrentEpisodeUID);
        Assert.Equal("The Second Night", _table.Read($"episodes/{started}/Title").Value);
        // The value is a boxed long and must be unboxed as long before it is narrowed to int; a
        // direct cast to int would throw.
        Assert.Equal(left, new StoryCardDeck((int)(long)_table.Read($"episodes/{started}/CardDeck").Value!).ToList().Count);
        // Waits for all three openings to arrive, as the check of their types and order would fail
        // on a partly written timeline.
        Teller.RunUntil(() => _table.Read("episodes_timeline/" + started).Children.Count() == 3);
        Assert.Equal<object?>(["Theme", "Location", "Boss"], _table.Read("episodes_timeline/" + started).Children.Select(entry => entry.Child("QualityType").Value));
        // The cards were drawn from a copy: the episode before keeps its deck.
        Assert.Equal<object?>(episodeHasDeck ? 0b111000L : null, _table.Read($"episodes/{before}/CardDeck").Value);
        // Merely coming back does not fill the folds again, as another test shows, so this label
        // changes only if the new episode itself is taken up by the screen.
        Teller.RunUntil(() => screen.seasonFoldController!.episodeNameLabel!.Text == "Episode: The Second Night");
        AssertSeasonBar(Teller.App.Navigation.navBar!);
    }

    [Fact]
    public void Cancelling_the_new_episode_wizard_returns_to_the_season_screen_with_the_episode_as_it_was()
    {
        var screen = Open(Teller, _season);
        BeginNewEpisode();

        // In the wizard the bar's left button asks for confirmation first, and the YES tapped next
        // is what leaves it.
        Click(Teller, Teller.App.Navigation.navBar!.leftNavigationButton!);
        Choose(Teller, "YES");

        Assert.Same(screen, Teller.App.Navigation.CurrentViewController);
        Assert.Equal(Episode, _table.Read($"seasons/{_season.UID}/CurrentEpisodeUID").Value);
        AssertSeasonBar(Teller.App.Navigation.navBar!);
    }

    [Fact]
    public void A_refused_new_episode_workflow_is_said_with_its_reason_and_runs_no_wizard()
    {
        var screen = Open(Teller, _season);
        // Names a workflow that does not exist, set on the screen before the questions so that the
        // last YEP tries to load it. The refusal must name the file, which is the workflow's name
        // with ".json" added.
        screen.newEpisodeWorkflow = "no-such-workflow";

        Walk(Teller, "NEW EPISODE", "START A NEW EPISODE", "YEP");

        var refusal = Dialog(Teller);
        Assert.Equal("THE NEW EPISODE CANNOT START", refusal.titleText!.Text);
        Assert.Contains("no-such-workflow.json", refusal.detailsText!.Text, StringComparison.Ordinal);
        Assert.Same(screen, Teller.App.Navigation.CurrentViewController);
    }

    [Fact]
    public void Inviting_a_player_opens_the_players_invite_dialog_and_the_dice_open_the_roller_over_the_season()
    {
        var screen = Open(Teller, _season);

        Walk(Teller, "INVITE PLAYER");
        Assert.Equal("INVITE PLAYER", Dialog(Teller).titleText!.Text);
        Teller.Host.PressKey(Key.Escape);
        Teller.Host.Step();
        // The invite dialog must be gone before the dice are clicked, so that the modal found
        // afterwards is the one they opened.
        Assert.Null(Teller.App.Navigation.ModalViewController);
        Click(Teller, screen.DiceButton!);

        var roller = Assert.IsType<DiceViewController>(Teller.App.Navigation.ModalViewController);
        Assert.Equal(3, roller.Dice.Count);
        // The roller is modal, so the season screen stays the current controller beneath it.
        Assert.Same(screen, Teller.App.Navigation.CurrentViewController);
    }

    [Fact]
    public void A_fold_header_brings_its_fold_to_the_top_and_any_tap_then_puts_the_column_back()
    {
        var screen = Open(Teller, _season);
        var notes = Column(screen).FindChild("NotesFold")!;
        var season = Column(screen).FindChild("SeasonFold")!;
        // The resting height of the notes fold, taken before any header is tapped; the later
        // checks measure against it.
        var closed = notes.LocalPosition.Y;

        // The season fold already stands at the top, so bringing it up moves nothing: it stays at
        // 0 and the notes stay at their resting height.
        Click(Teller, season.FindChild("Header")!);
        // Lets the folds finish moving; positions read directly after the click could be those of
        // a movement under way.
        Teller.Host.RunFor(1);
        Assert.Equal((0f, closed), (season.LocalPosition.Y, notes.LocalPosition.Y));

        Click(Teller, notes.FindChild("Header")!);
        Teller.Host.RunFor(1);
        Assert.Equal(0, notes.LocalPosition.Y);
        // The raised fold also becomes the last child of the column, so code that relies on the
        // order of children must not expect the folds in their first order here.
        Assert.Same(notes, Column(screen).Children[^1]);
        Assert.True(season.LocalPosition.Y > closed, "The season's fold did not gather below.");

        // While a fold is raised, a tap on another header only restores the column. Hence the
        // notes return to their resting height.
        Click(Teller, season.FindChild("Header")!);
        Teller.Host.RunFor(1);
        Assert.Equal((0f, closed), (season.LocalPosition.Y, notes.LocalPosition.Y));
    }

    [Fact]
    public void The_notes_fold_shows_the_copy_kept_on_the_device_at_once_then_the_stored_note()
    {
        _table.Backend.Seed("notes/" + _season.UID, "Stored: the road is closed at the ferry.");
        // The season's details are read before the push, so the text captured inside the callback
        // does not hang on that read.
        Assert.True(Teller.Await(done => _season.GetDetails(done)));
        SeasonViewController? screen = null;
        string? first = null;
        // Keeping the copy, pushing the screen and reading the label happen in one callback, with
        // no frame run by the test in between. What is captured is thus the text the push itself
        // set, before the wait below lets the stored note replace it.
        Teller.App.On(() =>
        {
            Teller.Host.Preferences.SetString(TavikPreferences.NoteKey(Teller.UserId, _season.UID!), "Kept: meet at the mill.");
            screen = SeasonViewController.Push(_season);
            first = screen!.notesFoldController!.noteText!.Text;
        });

        Assert.Equal("Kept: meet at the mill.", first);
        Teller.RunUntil(() => screen!.notesFoldController!.noteText!.Text == "Stored: the road is closed at the ferry.");
    }

    [Fact]
    public void The_note_the_storyteller_writes_is_saved_and_reaches_a_players_device_where_it_cannot_be_edited()
    {
        var wren = _table.Join("wren");
        wren.JoinSeason(_season.UID!);
        var mine = Open(Teller, _season).notesFoldController!;
        // The player gets a season object of their own with only the UID. Sharing _season would
        // let the note appear without ever passing through the backend.
        var theirs = Open(wren, new Season(_season.UID!));
        var read = theirs.notesFoldController!;
        // No note has been seeded, so the player's fold starts with the text for an empty note,
        // and the later change can come only from the storyteller's writing.
        Assert.Equal(NotesFoldController.NothingWritten, read.noteText!.Text);
        Assert.Equal("SEASON", wren.App.Navigation.navBar!.middleLabel!.Text);
        Assert.False(wren.App.Navigation.navBar.starsNavigationButton!.ActiveSelf);

        Click(Teller, mine.editButton!.SceneObject);
        Assert.True(mine.NoteTextField!.IsFocused);
        Teller.Host.Type("Meet at the mill at dusk.");
        Teller.Host.PressKey(Key.Enter);
        Teller.Host.Step();

        Assert.False(mine.NoteTextField.SceneObject.ActiveSelf);
        Assert.Equal("Meet at the mill at dusk.", mine.noteText!.Text);
        // Both hosts must run: the storyteller's to send the note and the player's to receive it.
        // Running just one would leave the other's half undone.
        AppHost.RunAllUntil(() => read.noteText.Text == "Meet at the mill at dusk.", Teller.App, wren.App);
        Assert.Equal("Meet at the mill at dusk.", _table.Read("notes/" + _season.UID).Value);
        // Saving also renews the copy on the storyteller's own device, under the same key from
        // which the notes fold shows its text at once when pushed.
        Assert.Equal("Meet at the mill at dusk.", Teller.Host.Preferences.GetString(TavikPreferences.NoteKey(Teller.UserId, _season.UID!)));

        // The player's button is present but not interactable, so this click must leave the text
        // field hidden.
        Click(wren, read.editButton!.SceneObject);
        Assert.False(read.NoteTextField!.SceneObject.ActiveSelf);
        Assert.False(read.editButton.Interactable);
    }

    /// <summary>Pushes the season screen for <paramref name="season"/> and runs until its folds are filled, on a server with the cover.</summary>
    private SeasonViewController Open(PlayerApp player, Season season)
    {
        SeasonViewController? screen = null;
        player.App.On(() => screen = SeasonViewController.Push(season));
        // Holds because On runs its callback before it returns.
        Assert.NotNull(screen);
        var fold = screen.seasonFoldController!;
        // The texture is awaited only on a server; the embedded backend serves no downloads, so
        // waiting for it there would never succeed.
        player.RunUntil(() => fold.episodeNameLabel!.Text.Length > 0 && (!_onServer || fold.playsetBackgroundImage!.Texture is not null));
        // The bar's captions take clicks from the frame after they show.
        player.Host.Step();
        return screen;
    }

    /// <summary>Runs the new episode's questions and waits for the wizard's first step, with digital cards only.</summary>
    private WizardViewController BeginNewEpisode()
    {
        // Set before the questions are answered, so the wizard already finds no camera when it
        // starts.
        Teller.App.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);
        Walk(Teller, "NEW EPISODE", "START A NEW EPISODE", "YEP");
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController is WizardViewController);
        return (WizardViewController)Teller.App.Navigation.CurrentViewController!;
    }

    /// <summary>
    /// Suits the desktop bar only, since a handheld's bar leaves the title empty. The captions are
    /// checked with ActiveInHierarchy because a label keeps its text when a parent is hidden, and
    /// text alone would not show that it can be seen.
    /// </summary>
    private static void AssertSeasonBar(UINavbar bar)
    {
        Assert.Equal(
            ("STORYTELLER", "RULES", "GLOSSARY", true, true, true),
            (bar.middleLabel!.Text, bar.leftButtonLabel!.Text, bar.rightButtonLabel!.Text,
                bar.leftButtonLabel.SceneObject.ActiveInHierarchy, bar.rightButtonLabel.SceneObject.ActiveInHierarchy, bar.starsNavigationButton!.ActiveSelf));
    }

    private static SceneObject Column(SeasonViewController screen) => screen.SceneObject.FindChild("Folds")!;

    /// <summary>
    /// Fails the test when no modal is shown or when it is of another type, derived types included.
    /// It returns the dialog of the moment, so it must be called again after a choice that leads to
    /// the next question.
    /// </summary>
    private static DialogController Dialog(PlayerApp player) => Assert.IsType<DialogController>(player.App.Navigation.ModalViewController);

    /// <summary>
    /// The frame run after the click lets the app handle it, so callers can look at the result at
    /// once unless it depends on the backend.
    /// </summary>
    private static void Click(PlayerApp player, SceneObject target)
    {
        player.Host.Click(target);
        player.Host.Step();
    }

    private static void Choose(PlayerApp player, string caption) => Click(player, Dialog(player).Button(caption));

    /// <summary>The stars button, then each caption in turn in the dialog shown.</summary>
    private static void Walk(PlayerApp player, params string[] captions)
    {
        Click(player, player.App.Navigation.navBar!.starsNavigationButton!);
        foreach (var caption in captions)
        {
            Choose(player, caption);
        }
    }

    /// <summary>A character of the storyteller's in the season, with strikes and wounds taken in the current episode.</summary>
    private void SeedCharacter(string character, int strikes, int wounds)
    {
        // The name is the key without its first character: "-wren" becomes "wren". A key must
        // therefore begin with a character that can be dropped.
        _table.SeedCharacter(_season, character, new Dictionary<string, object> { ["name"] = character[1..], ["focusSuit"] = "Gales", ["Strikes"] = 10, ["Wounds"] = 3, ["Level"] = 1 }, Teller.UserId);
        // Strikes and wounds taken are stored per episode, under the episode current at the time
        // of the call, so seed characters before starting a new one.
        _table.Backend.Seed($"episodes_characters/{Episode}/{character}", new Dictionary<string, object> { ["StrikesTaken"] = strikes, ["WoundsTaken"] = wounds });
    }

    /// <summary>Puts the bundled cover into the bucket and names it as the playset's cover, as the operator's import does.</summary>
    private void PutCover()
    {
        var upload = _uploads.File("cover.png");
        // The import is given a copy in the temporary folder, so it never handles the bundled file
        // itself.
        File.Copy(Path.Combine(ContentSeeder.BundledContentFolder, "storage", "covers", "lantern-road.png"), upload);
        _table.Backend.Backend.Services.Storage.Import("covers/lantern-road.png", upload);
        _table.Backend.Seed($"playsets/en_us/{Storytelling.PlaysetUID}/cover_img_url", CoverURL);
    }

    /// <summary>Saves the screen for looking at: from the server's runs, where the cover loads.</summary>
    private void Save(PlayerApp player, string picture)
    {
        if (_onServer)
        {
            player.App.Save(picture);
        }
    }
}
