/*
 * Drives the character sheet on two signed-in devices, the storyteller's and the player wren's,
 * which share one backend. A test opens sheets through SheetTable, clicks their controls, and
 * reads both the screens and the stored records. Data crosses between the devices only while their
 * hosts run, so checks on the far side wait in RunUntil or RunAllUntil. What is seeded before a
 * sheet opens is its starting state; what is seeded afterwards plays a change made elsewhere. The
 * flows sit in an abstract class that two subclasses run, in the process and on a server.
 */
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.App.Tests.ui.dialogs;
using Tavik.App.Tests.wizard;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.screens.character;

/// <summary>
/// The flows on a backend in the process, where Save writes no pictures.
/// </summary>
public sealed class CharacterSheetTests() : CharacterSheetFlows(onServer: false);

/// <summary>The same on a tavik-server, each device over its own WebSocket; only here do pictures load from the bucket.</summary>
public sealed class ServerCharacterSheetTests() : CharacterSheetFlows(onServer: true);

/// <summary>
/// The character sheet on the storyteller's and the player's devices, driven by clicks: the level-up
/// from the storyteller's grant through the player's wizard, renaming and leaving, the storyteller's
/// additions from story cards, the header and the folds for each viewer, and the notes.
/// </summary>
public abstract class CharacterSheetFlows : IDisposable
{
    private const string Wren = SheetTable.Wren;
    /// <summary>
    /// The key of a second character, seeded only by the tests that need one with another owner
    /// than wren.
    /// </summary>
    private const string Ash = "-ash";

    private readonly bool _onServer;
    private readonly SheetTable _sheets;
    private readonly Storytelling _table;
    private readonly Season _season;
    private readonly PlayerApp _wren;

    protected CharacterSheetFlows(bool onServer)
    {
        _onServer = onServer;
        // The table, the season and wren's device all come out of this SheetTable, so disposing it
        // is all that Dispose has to do.
        _sheets = new SheetTable(onServer);
        _table = _sheets.Table;
        _season = _sheets.Season;
        _wren = _sheets.Player;
    }

    public void Dispose()
    {
        _sheets.Dispose();
        GC.SuppressFinalize(this);
    }

    private PlayerApp Teller => _table.Storyteller;

    /// <summary>
    /// Read anew at each use: once a test starts another episode, this names the new one, and
    /// StoredDeck follows it.
    /// </summary>
    private string Episode => _season.CurrentEpisodeUID!;

    [Fact]
    public void A_level_up_granted_by_the_storyteller_is_carried_out_by_the_player_through_the_levels_wizard_and_shows_on_both_sheets()
    {
        // The season's characters are loaded first, because the wait below reads the level-up
        // state from them.
        Assert.True(Teller.Await(done => _season.GetCharacters(done)));
        Assert.True(Teller.Await<Episode>(done => _season.StartNewEpisode(Storytelling.SeasonWizard("The Second Night"), done)).Success);
        // Starting the next episode is what makes the level-up available; nothing in this test
        // seeds that state.
        Teller.RunUntil(() => _season.Characters.Single().LevelUpAvailability == LevelUpState.Available);
        // Taken after the new episode has begun, since this is the deck that the cards will be
        // dealt from.
        var deck = StoredDeck();

        var theirs = OpenAsTeller(Wren);
        Assert.True(theirs.levelUpCharacterFold!.ActiveSelf);
        Save(Teller, "character-storyteller");
        Click(Teller, theirs.levelUpCharacterFold);
        Assert.False(theirs.levelUpCharacterFold.ActiveSelf);
        // The grant changes three stored values: the state, the character's cards and the
        // episode's deck. Waiting for all three keeps the checks below from reading a
        // half-finished grant.
        Teller.RunUntil(() => Stored(Wren, "LevelUpAvailability") is "Pending" && Stored(Wren, "LevelUpCards") is long && StoredDeck() != deck);
        // A stored whole number comes back as a boxed long, which has to be unboxed as long before
        // it can become an int.
        var dealt = (int)(long)Stored(Wren, "LevelUpCards")!;
        // The level's wizard reads one card: it leaves the episode's deck for the character.
        Assert.Equal((1, dealt), (new StoryCardDeck(dealt).ToList().Count, deck & dealt));
        // A deck is a set of bits, one for each card. With a deck of 1011 and 0010 dealt, 1001
        // stays behind: the dealt card is gone and no other has moved.
        Assert.Equal(deck & ~dealt, StoredDeck());

        var mine = OpenAsPlayer(_wren, Wren);
        Assert.True(mine.levelUpPlayerButton!.ActiveSelf);
        // While the level-up waits for its owner, the button takes the place of the name and the
        // controls.
        Assert.False(mine.characterFoldController!.characterName!.SceneObject.ActiveInHierarchy);
        Assert.False(mine.characterFoldController.CurrentControls!.SceneObject.ActiveSelf);
        // Set before the wizard opens, so that its card step runs without a camera.
        _wren.App.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);
        Click(_wren, mine.levelUpPlayerButton);
        var question = Dialog(_wren);
        Assert.Equal("Are you ready to Level Up?", question.titleText!.Text);
        Assert.Equal(["NOPE", "HECK YES!"], question.buttonActions.Select(action => action.title));
        Save(_wren, "character-level-up-question");
        Click(_wren, question.Button("HECK YES!"));
        _wren.RunUntil(() => _wren.App.Navigation.CurrentViewController is WizardViewController);
        var step = (WizardViewController)_wren.App.Navigation.CurrentViewController!;
        // The wizard receives only the cards dealt to the character, not what is left of the
        // episode's deck.
        Assert.Equal(dealt, Assert.IsType<StoryCardDeck>(step.CurrentWizard!.GetValueForKey("DigitalDeck")).RawData);
        new WizardDriver(_wren.App, "unused").Finish();
        // The player comes back to the very sheet that was left, not to a new one.
        _wren.RunUntil(() => _wren.App.Navigation.CurrentViewController == mine);

        // Both hosts run here, because the storyteller's open sheet has to receive the new level
        // and talent as well. The stored level is a long, hence 2L; a plain 2 would not match it.
        AppHost.RunAllUntil(() => Stored(Wren, "Level") is 2L && Views(mine.talentsFoldController!) == 1 && Views(theirs.talentsFoldController!) == 1
            && mine.characterFoldController.characterDetails!.Text == "Level 2 Gales player Character"
            && theirs.characterFoldController!.characterDetails!.Text == "Level 2 Gales player Character", _wren.App, Teller.App);
        Assert.Equal("Unavailable", Stored(Wren, "LevelUpAvailability"));
        // Exactly one talent is stored, so the wizard's result was written once.
        Assert.Single(_table.Read("characters_talents/" + Wren).Children);
        Assert.Equal((false, true, true), (mine.levelUpPlayerButton.ActiveSelf, mine.characterFoldController.characterName.SceneObject.ActiveInHierarchy, mine.characterFoldController.CurrentControls.SceneObject.ActiveSelf));
        Assert.False(theirs.levelUpCharacterFold.ActiveSelf);
    }

    [Fact]
    public void A_rename_is_stored_and_seen_live_on_the_storytellers_sheet()
    {
        // The storyteller's sheet is opened before the rename, so the new name can reach it only
        // as a live change.
        var theirs = OpenAsTeller(Wren);
        var mine = OpenAsPlayer(_wren, Wren);

        Click(_wren, mine.characterFoldController!.characterName!.SceneObject);
        var dialog = Assert.IsType<InputDialogController>(_wren.App.Navigation.ModalViewController);
        Assert.Equal(("RENAME YOUR CHARACTER", "RENAME"), (dialog.topLabel!.Text, dialog.actionLabel!.Text));
        _wren.Host.Type("Wren Ashdown");
        _wren.Host.PressKey(Key.Enter);

        AppHost.RunAllUntil(() => theirs.characterFoldController!.characterName!.Text == "Wren Ashdown", _wren.App, Teller.App);
        Assert.Equal("Wren Ashdown", mine.characterFoldController.characterName.Text);
        // The name is stored under a lower-case key, unlike Level.
        Assert.Equal("Wren Ashdown", Stored(Wren, "name"));
    }

    /// <summary>
    /// Each row holds the answers in order. The first row stops at the first question; the second
    /// says yes there and backs out at the next one.
    /// </summary>
    [Theory]
    [InlineData("NO WAY")]
    [InlineData("YES PLEASE", "NEVERMIND")]
    public void Leaving_the_season_asks_twice_and_either_no_changes_nothing(params string[] answers)
    {
        var mine = OpenAsPlayer(_wren, Wren);

        Options(_wren);
        Choose(_wren, "LEAVE THE SEASON");
        foreach (var answer in answers)
        {
            Choose(_wren, answer);
        }

        _wren.Host.RunFrames(3);
        Assert.Null(_wren.App.Navigation.ModalViewController);
        Assert.Same(mine, _wren.App.Navigation.CurrentViewController);
        // The season is still on the player's own list, which is the record that leaving removes.
        Assert.True(_table.Read($"users_seasons/{_wren.UserId}/{_season.UID}").Exists);
    }

    [Fact]
    public void Leaving_the_season_takes_it_off_the_players_list_keeps_the_character_and_returns_to_the_seasons_list()
    {
        OpenAsPlayer(_wren, Wren);

        Options(_wren);
        var options = Dialog(_wren);
        Assert.Equal(["BACK TO MENU", "LEAVE THE SEASON", "RENAME CHARACTER", "CANCEL"], options.buttonActions.Select(action => action.title));
        Choose(_wren, "LEAVE THE SEASON");
        Assert.Equal(CharacterFoldController.LeaveQuestion, Dialog(_wren).titleText!.Text);
        Assert.Equal(["YES PLEASE", "NO WAY"], Dialog(_wren).buttonActions.Select(action => action.title));
        Choose(_wren, "YES PLEASE");
        Assert.Equal(CharacterFoldController.LeaveAgainQuestion, Dialog(_wren).titleText!.Text);
        Assert.Equal(["I UNDERSTAND", "NEVERMIND"], Dialog(_wren).buttonActions.Select(action => action.title));
        Choose(_wren, "I UNDERSTAND");
        _wren.RunUntil(() => _wren.App.Navigation.CurrentViewController is SeasonsViewController);

        Assert.False(_table.Read($"users_seasons/{_wren.UserId}/{_season.UID}").Exists);
        Assert.Equal("Wren", Stored(Wren, "name"));
        // Leaving takes away only the player's list entry: the character's record and the season's
        // link from character to owner both stay.
        Assert.Equal(_wren.UserId, _table.Read($"seasons_characters/{_season.UID}/{Wren}").Value);
    }

    [Fact]
    public void The_storyteller_adds_a_backstory_and_an_asset_from_drawn_cards_and_the_asset_joins_the_timeline()
    {
        // The player's sheet is open from the start, so the last check can see the storyteller's
        // additions arrive on it.
        var mine = OpenAsPlayer(_wren, Wren);
        var theirs = OpenAsTeller(Wren);
        Teller.App.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);
        var deck = StoredDeck();

        Click(Teller, theirs.backstoryFoldController!.SecondaryButtonContainer!);
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController is WizardViewController);
        var step = (WizardViewController)Teller.App.Navigation.CurrentViewController!;
        // This wizard gets the episode's whole deck to draw from, whereas the level-up wizard gets
        // only the cards already dealt.
        Assert.Equal(deck, Assert.IsType<StoryCardDeck>(step.CurrentWizard!.GetValueForKey("DigitalDeck")).RawData);
        new WizardDriver(Teller.App, "unused").Finish();
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController == theirs && Views(theirs.backstoryFoldController) == 1);
        Teller.RunUntil(() => StoredDeck() != deck);
        var afterBackstory = StoredDeck();
        // The first mask holds the cards that left the deck and the second those that came in.
        // Going from 111 to 101, the card 010 left and none came in.
        Assert.Single(new StoryCardDeck(deck & ~afterBackstory).ToList());
        Assert.Equal(0, afterBackstory & ~deck);

        Click(Teller, theirs.inventoryFoldController!.SecondaryButtonContainer!);
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController is WizardViewController);
        new WizardDriver(Teller.App, "unused").Finish();
        Teller.RunUntil(() => Teller.App.Navigation.CurrentViewController == theirs && Views(theirs.inventoryFoldController) == 1);
        // The four counts all entries of this episode's timeline, so it has to change along with
        // anything else that writes there.
        Teller.RunUntil(() => _table.Read("episodes_timeline/" + Episode).Children.Count() == 4);

        // The asset is stored twice, once in the character's inventory and once in the timeline,
        // and the title ties the two records together.
        var item = Assert.Single(_table.Read("characters_inventory/" + Wren).Children);
        var asset = _table.Read("episodes_timeline/" + Episode).Children.Single(entry => entry.Child("QualityType").Value is "Inventory");
        Assert.Equal((0L, item.Child("Title").Value), (asset.Child("CardType").Value, asset.Child("QualityTitle").Value));
        Teller.RunUntil(() => StoredDeck() != afterBackstory);
        // The card's number is its bit position in the deck. Card 3 has the mask 8, so a deck of
        // 13 would become 5.
        Assert.Equal(afterBackstory & ~(1 << (int)(long)asset.Child("CardNumber").Value!), StoredDeck());
        Assert.Single(_table.Read("characters_backstories/" + Wren).Children);
        AppHost.RunAllUntil(() => Views(mine.backstoryFoldController!) == 1 && Views(mine.inventoryFoldController!) == 1, _wren.App, Teller.App);
    }

    /// <summary>
    /// The grant is the storyteller's and shows only while Available. The answer is the owner's and
    /// shows only while Pending, when it also hides the identity. A storyteller who owns the
    /// character gets each in its turn, never both at once.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool> LevelUpControls => new()
    {
        // state, viewer: identity shown, owner's button, storyteller's fold
        { "Pending", "player", false, true, false },
        { "Pending", "storyteller", true, false, false },
        { "Pending", "storyteller of their own", false, true, false },
        { "Available", "storyteller", true, false, true },
        { "Available", "storyteller of their own", true, false, true },
        { "Available", "player", true, false, false },
        { "Unavailable", "storyteller", true, false, false },
        { "Unavailable", "player", true, false, false },
    };

    [Theory]
    [MemberData(nameof(LevelUpControls))]
    public void The_level_up_controls_follow_the_state_and_who_is_looking(string state, string viewer, bool identity, bool ownerButton, bool grant)
    {
        var own = viewer == "storyteller of their own";
        var uid = own ? Ash : Wren;
        if (own)
        {
            // Wren belongs to the player, so a storyteller's own character has to be seeded as a
            // second one.
            SeedCharacter(Ash, "Ash", Teller.UserId);
        }

        // The state is stored before the sheet opens, because the check below reads the controls
        // at once and waits for no change.
        _table.Backend.Seed($"characters/{uid}/LevelUpAvailability", state);
        var screen = viewer == "player" ? OpenAsPlayer(_wren, uid) : OpenAsTeller(uid);

        // The identity is compared twice, since the name and the controls have to show and hide
        // together.
        Assert.Equal(
            (identity, identity, ownerButton, grant),
            (screen.characterFoldController!.characterName!.SceneObject.ActiveInHierarchy, screen.characterFoldController.CurrentControls!.SceneObject.ActiveSelf,
                screen.levelUpPlayerButton!.ActiveSelf, screen.levelUpCharacterFold!.ActiveSelf));
    }

    [Fact]
    public void Nope_gives_the_storyteller_the_grant_again_live()
    {
        // Starting from Pending skips the grant; that step is covered by the level-up flow.
        _table.Backend.Seed($"characters/{Wren}/LevelUpAvailability", "Pending");
        var theirs = OpenAsTeller(Wren);
        var mine = OpenAsPlayer(_wren, Wren);
        Assert.False(theirs.levelUpCharacterFold!.ActiveSelf);

        Click(_wren, mine.levelUpPlayerButton!);
        Choose(_wren, "NOPE");

        // NOPE stores Available again, and the storyteller's sheet, open all along, shows the
        // grant without being reopened.
        AppHost.RunAllUntil(() => theirs.levelUpCharacterFold.ActiveSelf, _wren.App, Teller.App);
        Assert.Equal("Available", Stored(Wren, "LevelUpAvailability"));
        Assert.False(mine.levelUpPlayerButton!.ActiveSelf);
        Assert.Same(mine, _wren.App.Navigation.CurrentViewController);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_level_without_a_level_up_says_so_and_runs_no_wizard_nor_deals_cards(int level)
    {
        // The level has no wizard, yet the state alone decides that the grant is offered. The
        // storyteller's click therefore goes through to Pending, and the refusal comes only when
        // the player says yes.
        _table.Backend.Seed($"characters/{Wren}/Level", level);
        _table.Backend.Seed($"characters/{Wren}/LevelUpAvailability", "Available");
        var deck = StoredDeck();
        var theirs = OpenAsTeller(Wren);

        Click(Teller, theirs.levelUpCharacterFold!);
        Teller.RunUntil(() => Stored(Wren, "LevelUpAvailability") is "Pending");
        var mine = OpenAsPlayer(_wren, Wren);
        Click(_wren, mine.levelUpPlayerButton!);
        Choose(_wren, "HECK YES!");

        var refusal = Dialog(_wren);
        Assert.Equal(("THE LEVEL-UP CANNOT START", $"Level {level} has no level-up."), (refusal.titleText!.Text, refusal.detailsText!.Text));
        Assert.Same(mine, _wren.App.Navigation.CurrentViewController);
        // Neither the grant nor the refused start has touched the cards: none went to the
        // character and the deck is as before.
        Assert.Null(Stored(Wren, "LevelUpCards"));
        Assert.Equal(deck, StoredDeck());
    }

    [Fact]
    public void A_character_past_the_last_level_up_asks_nothing()
    {
        _table.Backend.Seed($"characters/{Wren}/Level", 11);
        // With Pending stored the button is there to be clicked, but at level 11 the click opens
        // no dialog. At level 0 the question still comes and the refusal follows it.
        _table.Backend.Seed($"characters/{Wren}/LevelUpAvailability", "Pending");
        var mine = OpenAsPlayer(_wren, Wren);

        Click(_wren, mine.levelUpPlayerButton!);

        Assert.Null(_wren.App.Navigation.ModalViewController);
        Assert.Same(mine, _wren.App.Navigation.CurrentViewController);
    }

    [Fact]
    public void A_grant_in_an_episode_played_with_physical_cards_deals_none()
    {
        // The episode is seeded without a CardDeck; that absence is what makes it one played with
        // physical cards.
        _table.Backend.Seed("episodes/" + Episode, new Dictionary<string, object> { ["Title"] = "The Long Night", ["isComplete"] = true });
        _table.Backend.Seed($"characters/{Wren}/LevelUpAvailability", "Available");
        var theirs = OpenAsTeller(Wren);

        Click(Teller, theirs.levelUpCharacterFold!);
        Teller.RunUntil(() => Stored(Wren, "LevelUpAvailability") is "Pending");
        // The state is already stored, so these frames give a late write of cards the time to show
        // up.
        Teller.Host.RunFrames(10);

        Assert.Null(Stored(Wren, "LevelUpCards"));
        // Read as a plain value, because StoredDeck would throw on the missing deck.
        Assert.Null(_table.Read($"episodes/{Episode}/CardDeck").Value);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    [InlineData(10, 1)]
    public void The_cards_dealt_for_a_level_up_are_one_for_each_card_step_of_its_wizard(int level, int cards)
    {
        // Starts at an impossible count, so that a delegate that did not run could not pass for a
        // result.
        var count = -1;
        Teller.App.On(() => count = CharacterViewController.CardSteps(WorkflowFile.LoadBundled(BundledWorkflows.LevelUp(level))));

        Assert.Equal(cards, count);
    }

    [Fact]
    public void A_wizard_result_without_a_kind_or_with_another_type_under_it_adds_nothing_of_that_kind()
    {
        var screen = OpenAsPlayer(_wren, Wren);

        Assert.True(_wren.Await(done =>
        {
            screen.currentCharacter!.OnChangeDetails += (_, _) => { };
            // Only Talents holds the expected list of qualities. Backstories holds a single
            // quality and SignatureMove a string, while flaws and inventory are missing
            // altogether.
            screen.WriteWizardToCharacter(new Dictionary<string, object?>
            {
                ["Talents"] = new List<Quality> { new() { Title = "Keen nose" } },
                ["Backstories"] = new Quality { Title = "Not a list" },
                ["SignatureMove"] = "Last light",
            });
            // This reports only that the call returned; what it wrote is awaited below.
            done(true);
        }));
        // The level still rises from 1 to 2, so a kind that cannot be used does not hold up the
        // rest of the result.
        _wren.RunUntil(() => Stored(Wren, "Level") is 2L);

        Assert.Single(_table.Read("characters_talents/" + Wren).Children);
        Assert.Equal((false, false, false, null), (_table.Read("characters_backstories/" + Wren).Exists, _table.Read("characters_flaws/" + Wren).Exists,
            _table.Read("characters_inventory/" + Wren).Exists, Stored(Wren, "signatureMove")));
    }

    [Fact]
    public void A_level_and_signature_move_written_elsewhere_show_in_the_open_sheet()
    {
        var mine = OpenAsPlayer(_wren, Wren);
        // The fold starts out empty, which proves that the view counted later came from the seeds
        // below.
        Assert.Equal(0, Views(mine.signatureMoveFoldController!));
        Assert.Equal("No signature move yet.", mine.signatureMoveFoldController!.emptyLabel!.Text);

        // Seeded with the sheet already open, so that both values have to arrive as live changes.
        _table.Backend.Seed($"characters/{Wren}/signatureMove", new Dictionary<string, object> { ["Title"] = "Last light", ["Details"] = "Once per episode." });
        _table.Backend.Seed($"characters/{Wren}/Level", 6);

        _wren.RunUntil(() => Views(mine.signatureMoveFoldController) == 1 && mine.characterFoldController!.characterDetails!.Text == "Level 6 Gales player Character");
        Assert.False(mine.signatureMoveFoldController.emptyLabel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The add button needs a storyteller and a character that is not from a playset. The header
    /// shows where the add button does, and for any viewer once there is a backstory. The empty
    /// note is the header's opposite: a storyteller looking at a playset character without a
    /// backstory sees only the note.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool> FoldHeaders => new()
    {
        // viewer, a playset's character, with a backstory: header, add button, empty note
        { "storyteller", false, false, true, true, false },
        { "storyteller", false, true, true, true, false },
        { "player", false, false, false, false, true },
        { "player", false, true, true, false, false },
        { "storyteller", true, false, false, false, true },
        { "storyteller", true, true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(FoldHeaders))]
    public void A_folds_header_and_add_button_are_the_storytellers_and_anyones_once_it_holds_a_quality(string viewer, bool playset, bool withBackstory, bool header, bool add, bool empty)
    {
        if (withBackstory)
        {
            _table.Backend.Seed($"characters_backstories/{Wren}/-b1", new Dictionary<string, object> { ["Title"] = "Raised by the river", ["Details"] = "The water taught patience." });
        }

        var screen = viewer == "player" ? OpenAsPlayer(_wren, Wren, playset) : OpenAsTeller(Wren, playset);
        // With no backstory the count of views is right from the start, so the wait below also
        // asks for the count label to have its text.
        var fold = screen.backstoryFoldController!;
        (viewer == "player" ? _wren : Teller).RunUntil(() => Views(fold) == (withBackstory ? 1 : 0) && fold.countLabel!.Text.Length > 0);

        Assert.Equal((header, add, empty), (fold.DescriptableHeader!.ActiveSelf, fold.SecondaryButtonContainer!.ActiveSelf, fold.emptyLabel!.SceneObject.ActiveSelf));
        Assert.Equal(withBackstory ? "1 BACKSTORY" : "NO BACKSTORIES YET", fold.countLabel!.Text);
        if (withBackstory)
        {
            var view = fold.itemsContainer!.GetComponentInChildren<QualityController>()!;
            Assert.Equal(("Raised by the river", false), (view.titleHeader!.Text, view.primary!.SceneObject.ActiveSelf));
        }
    }

    /// <summary>
    /// The columns are playset, level, suit, the expected line and whether the suit's picture
    /// shows. A character without a suit reads None and has its picture hidden.
    /// </summary>
    public static TheoryData<bool, int, string?, string, bool> DetailsLines => new()
    {
        { false, 1, "Gales", "Level 1 Gales player Character", true },
        { false, 7, "Flames", "Level 7 Flames player Character", true },
        { true, 1, "Brooks", "Level 1 Brooks Playset Character", true },
        { false, 3, null, "Level 3 None player Character", false },
    };

    [Theory]
    [MemberData(nameof(DetailsLines))]
    public void The_details_line_says_the_level_the_suit_and_whose_character_it_is(bool playset, int level, string? suit, string line, bool suitShown)
    {
        // The character is built in memory and handed to the sheet, so the line is there on
        // opening and needs no waiting.
        var character = new Character(Wren) { name = "Wren", Level = level, focusSuit = suit, playsetCreated = playset, SeasonUID = _season.UID, AccountUID = _wren.UserId };
        var screen = _sheets.Open(Teller, character, _season, isGM: true);

        Assert.Equal((line, suitShown), (screen.characterFoldController!.characterDetails!.Text, screen.characterFoldController.coreSuit!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The two buttons differ only for a player looking at a playset character: the bar's stars
    /// close that sheet, while the fold's own button still offers the options.
    /// </summary>
    public static TheoryData<string, bool, bool> Closing => new()
    {
        // viewer, a playset's character: the bar's stars close the sheet, the fold's own button closes it
        { "storyteller", false, true },
        { "player", false, false },
        { "player", true, false },
    };

    [Theory]
    [MemberData(nameof(Closing))]
    public void The_bars_stars_and_the_folds_button_close_for_the_storyteller_and_a_playset_character_and_otherwise_offer_the_options(string viewer, bool playset, bool foldCloses)
    {
        var player = viewer == "player" ? _wren : Teller;
        var barCloses = viewer == "storyteller" || playset;
        // The targets are functions of the screen because each pass opens a new sheet and has to
        // find its button there.
        foreach (var (target, closes) in new (Func<CharacterViewController, SceneObject>, bool)[]
        {
            (screen => player.App.Navigation.navBar!.starsNavigationButton!, barCloses),
            (screen => screen.characterFoldController!.TopRightActionButton!.SceneObject, foldCloses),
        })
        {
            // Noted before the sheet opens, since this is the screen that closing has to bring
            // back.
            var below = player.App.Navigation.CurrentViewController;
            var screen = viewer == "player" ? OpenAsPlayer(_wren, Wren, playset) : OpenAsTeller(Wren, playset);
            var bar = player.App.Navigation.navBar!;
            Assert.Equal(("CHARACTER SHEET", "RULES", "GLOSSARY"), (bar.middleLabel!.Text, bar.leftButtonLabel!.Text, bar.rightButtonLabel!.Text));

            Click(player, target(screen));
            player.Host.RunFrames(2);

            if (closes)
            {
                Assert.Same(below, player.App.Navigation.CurrentViewController);
            }
            else
            {
                Assert.Equal("WHAT WOULD YOU LIKE TO DO?", Dialog(player).titleText!.Text);
                // The menu's first entry ends on the same screen as a direct close, so the next
                // pass starts from there too.
                Choose(player, "BACK TO MENU");
                player.Host.RunFrames(2);
                Assert.Same(below, player.App.Navigation.CurrentViewController);
            }
        }
    }

    [Fact]
    public void The_header_grows_to_show_the_controls_and_back_and_the_folds_follow_it()
    {
        var screen = OpenAsPlayer(_wren, Wren);
        var folds = screen.FoldsRect!;
        // Measured while the header is closed, as the base for both checks of the folds' position.
        var top = folds.WorldBounds.Top;
        Save(_wren, "character-header-closed");

        Click(_wren, screen.ToggleButtonRect!);
        _wren.Host.RunFor(1);
        Assert.Equal((350f, 180f), (screen.HeaderRect!.Size.Y, screen.ToggleButtonRect!.LocalEulerAngles.Z));
        // The header grows from 100 to 350, so the folds begin 250 further down. The comparison is
        // to one decimal place.
        Assert.Equal(top + 250, folds.WorldBounds.Top, 1);
        var controls = Assert.IsType<TavikAdvancedControls>(screen.characterFoldController!.CurrentControls);
        Assert.True(controls.SceneObject.ActiveInHierarchy);
        Assert.Equal(("10 strikes left", 3), (controls.StrikeTrackLabel!.Text, controls.AdvancedWoundTrack!.Boxes.Count));
        Save(_wren, "character-header-open");

        Click(_wren, screen.ToggleButtonRect);
        _wren.Host.RunFor(1);
        Assert.Equal((100f, 0f), (screen.HeaderRect.Size.Y, screen.ToggleButtonRect.LocalEulerAngles.Z));
        // Closing puts the folds back exactly where they were, so opening leaves no offset behind.
        Assert.Equal(top, folds.WorldBounds.Top, 1);
    }

    [Fact]
    public void A_character_whose_season_cannot_be_loaded_opens_no_sheet_and_says_so()
    {
        var character = new Character(Wren) { name = "Wren", Level = 1, SeasonUID = "-no-such-season", AccountUID = _wren.UserId };
        CharacterViewController? screen = null;
        var below = _wren.App.Navigation.CurrentViewController;

        // No season is passed in, so it has to be loaded by the character's SeasonUID, which names
        // none. Push hands back a screen before that load has failed, so the test waits for the
        // dialog.
        _wren.App.On(() => screen = CharacterViewController.Push(character, null, false));
        _wren.RunUntil(() => _wren.App.Navigation.ModalViewController is DialogController);

        Assert.Equal(("ERROR", "There was an error loading that character. Please try again later."), (Dialog(_wren).titleText!.Text, Dialog(_wren).detailsText!.Text));
        Assert.Same(below, _wren.App.Navigation.CurrentViewController);
        _wren.Host.RunFrames(2);
        // The screen that was handed back is destroyed a little later, not merely left off the
        // navigation.
        Assert.False(screen!.Exists);
    }

    [Fact]
    public void The_sheet_makes_its_season_the_accounts_current_one()
    {
        var other = _table.NewSeason();
        var account = Storytelling.AccountOf(Teller);
        // Another season is made current first; otherwise the check could pass without the sheet
        // doing anything.
        account.currentSeason = other;

        OpenAsTeller(Wren);

        Assert.Same(_season, account.currentSeason);
    }

    [Fact]
    public void Dice_opens_the_roller_over_the_sheet()
    {
        var sheet = OpenAsPlayer(_wren, Wren);
        // The button is not sure to be showing as soon as the sheet is open, so the click waits
        // for it.
        _wren.RunUntil(() => sheet.DiceButton!.ActiveInHierarchy);

        _wren.Host.Click(sheet.DiceButton!);
        _wren.Host.Step();

        Assert.IsType<DiceViewController>(_wren.App.Navigation.ModalViewController);
        // The roller opens as a modal, which leaves the sheet as the current screen beneath it.
        Assert.Same(sheet, _wren.App.Navigation.CurrentViewController);
    }

    [Fact]
    public void The_players_note_reaches_the_storyteller_who_cannot_edit_it_and_the_copies_are_each_users_until_they_sign_out()
    {
        var mine = OpenAsPlayer(_wren, Wren).notesFoldController!;
        // Both folds are open before anything is written. Their placeholder texts differ, as only
        // the player is invited to write.
        var theirs = OpenAsTeller(Wren).notesFoldController!;
        Assert.Equal(("Tap here to write notes about your character.", "No notes from the player yet."), (mine.noteText!.Text, theirs.noteText!.Text));

        Click(_wren, mine.editButton!.SceneObject);
        _wren.Host.Type("Owes the miller a favour.");
        _wren.Host.PressKey(Key.Enter);
        _wren.Host.Step();

        AppHost.RunAllUntil(() => theirs.noteText.Text == "Owes the miller a favour.", _wren.App, Teller.App);
        Assert.Equal("Owes the miller a favour.", _table.Read("notes/" + Wren).Value);
        Assert.False(theirs.editButton!.Interactable);
        var key = TavikPreferences.NoteKey(_wren.UserId, Wren);
        // The device's copy is filed under user and character together. No copy lies under the
        // character's key alone, where two users of one device would share it.
        Assert.Equal("Owes the miller a favour.", _wren.Host.Preferences.GetString(key));
        Assert.False(_wren.Host.Preferences.HasKey(Wren));

        _wren.App.On(() => TavikApplication.Instance!.signOut());
        // Signing out removes the player's copy from the device, and the entry under NoteCopies
        // goes with it.
        _wren.RunUntil(() => !_wren.Host.Preferences.HasKey(key));
        Assert.False(_wren.Host.Preferences.HasKey(TavikPreferences.NoteCopies));
        // The storyteller's own copy is theirs, on their device.
        Assert.Equal("Owes the miller a favour.", Teller.Host.Preferences.GetString(TavikPreferences.NoteKey(Teller.UserId, Wren)));
    }

    [Fact]
    public void The_seasons_list_opens_the_players_own_sheet()
    {
        _wren.RunUntil(() => _wren.App.Navigation.CurrentViewController is SeasonsViewController);
        var list = (SeasonsViewController)_wren.App.Navigation.CurrentViewController!;

        // The season handed over has nothing but its UID, so the character on the sheet has to
        // come from what the app loads.
        _wren.App.On(() => list.SeasonSelected(new Season(_season.UID!)));
        _wren.RunUntil(() => _wren.App.Navigation.CurrentViewController is CharacterViewController);

        var sheet = (CharacterViewController)_wren.App.Navigation.CurrentViewController!;
        Assert.Equal((Wren, false, "Wren"), (sheet.currentCharacter!.UID, sheet.isGM, sheet.characterFoldController!.characterName!.Text));
    }

    /// <summary>
    /// The desktop case uses wren, who is already in the season; the handheld case joins a new
    /// player. The suffix keeps the pictures of the two apart.
    /// </summary>
    [Theory]
    [InlineData(DeviceType.Desktop, "")]
    [InlineData(DeviceType.Handheld, "-phone")]
    public void Each_fold_opens_from_its_header_with_its_qualities(DeviceType device, string suffix)
    {
        var player = device == DeviceType.Desktop ? _wren : _table.Join("sage", device);
        if (player != _wren)
        {
            // The new player joins the season first and then gets a character of their own, under
            // the second key.
            player.JoinSeason(_season.UID!);
            SeedCharacter(Ash, "Sage", player.UserId);
        }

        var uid = player == _wren ? Wren : Ash;
        SeedQualities(uid);
        var screen = OpenAsPlayer(player, uid);
        // The qualities arrive after the sheet has opened, so the folds are tried only once the
        // inventory and the signature move are there.
        player.RunUntil(() => Views(screen.inventoryFoldController!) == 1 && Views(screen.signatureMoveFoldController!) == 1);
        Save(player, "character-owner" + suffix);

        var column = screen.FoldsRect!;
        foreach (var (fold, picture) in new[] { ("BackstoriesFold", "backstories"), ("TalentsFold", "talents"), ("FlawsFold", "flaws"), ("SignatureMoveFold", "signature-move"), ("InventoryFold", "inventory"), ("NotesFold", "notes") })
        {
            var card = column.FindChild(fold)!;
            Click(player, card.FindChild("Header")!);
            player.Host.RunFor(1);
            // An open fold moves to the top of the column and becomes its last child, whatever its
            // place was before.
            Assert.Equal(0, card.LocalPosition.Y);
            Assert.Same(card, column.Children[^1]);
            Save(player, "character-fold-" + picture + suffix);
            // The same header closes the fold again, so each pass starts from a closed column.
            Click(player, card.FindChild("Header")!);
            player.Host.RunFor(1);
        }
    }

    [Fact]
    public void A_playset_character_shows_without_the_storytellers_additions()
    {
        SeedQualities(Wren);
        var screen = OpenAsTeller(Wren, playset: true);
        // The seeded backstory is awaited first, so the add buttons are checked on a sheet that
        // has its content.
        Teller.RunUntil(() => Views(screen.backstoryFoldController!) == 1);
        Save(Teller, "character-playset");

        Assert.Equal("Level 1 Gales Playset Character", screen.characterFoldController!.characterDetails!.Text);
        // The viewer is the storyteller, who would see these buttons on any other character; the
        // playset alone takes them away.
        Assert.All(new DescriptableFoldController[] { screen.backstoryFoldController!, screen.talentsFoldController!, screen.flawsFoldController!, screen.inventoryFoldController! },
            fold => Assert.False(fold.SecondaryButtonContainer!.ActiveSelf));
        Assert.False(screen.levelUpCharacterFold!.ActiveSelf);
    }

    private CharacterViewController OpenAsTeller(string uid, bool playset = false) => _sheets.OpenAsTeller(uid, playset);

    private CharacterViewController OpenAsPlayer(PlayerApp player, string uid, bool playset = false) => _sheets.OpenAsPlayer(player, uid, playset);

    private void SeedCharacter(string uid, string name, string owner) => _sheets.SeedCharacter(uid, name, owner);

    /// <summary>
    /// Gives each kind one entry, so a filled fold shows one view. The signature move is part of
    /// the character's own record, while the others are lists of their own.
    /// </summary>
    private void SeedQualities(string uid)
    {
        _table.Backend.Seed($"characters_backstories/{uid}/-b1", new Dictionary<string, object> { ["Title"] = "Raised by the river", ["Details"] = "The water taught patience, and where the fish hide.", ["Tags"] = new List<object> { "BROOKS", "River" } });
        _table.Backend.Seed($"characters_talents/{uid}/-t1", new Dictionary<string, object> { ["Title"] = "Keen nose", ["Details"] = "Smells a lie before it is told.", ["Mechanic"] = "Roll one more die when you sniff out a secret.", ["MechanicType"] = "Lucky", ["MechanicSuit"] = "Gales" });
        _table.Backend.Seed($"characters_flaws/{uid}/-f1", new Dictionary<string, object> { ["Title"] = "Stubborn", ["Details"] = "Never the first to turn back." });
        _table.Backend.Seed($"characters_inventory/{uid}/-i1", new Dictionary<string, object> { ["Title"] = "Tin lantern", ["Details"] = "Its light bends around corners.", ["isAvailable"] = true });
        _table.Backend.Seed($"characters/{uid}/signatureMove", new Dictionary<string, object> { ["Title"] = "Last light", ["Details"] = "Once per episode, every lantern answers you." });
    }

    /// <summary>How many item views the fold shows.</summary>
    private static int Views(DescriptableFoldController fold) =>
        fold.itemsContainer!.Children.Count(child => child.ActiveSelf && child.GetComponent<QualityController>() is not null);

    /// <summary>
    /// Reads the backend's record and not a screen's copy. The result is null where nothing is
    /// stored, and whole numbers are longs.
    /// </summary>
    private object? Stored(string uid, string key) => _table.Read($"characters/{uid}/{key}").Value;

    /// <summary>
    /// Needs an episode that has a CardDeck, since unboxing a missing value throws.
    /// </summary>
    private int StoredDeck() => (int)(long)_table.Read($"episodes/{Episode}/CardDeck").Value!;

    private static DialogController Dialog(PlayerApp player) => SheetTable.Dialog(player);

    private static void Click(PlayerApp player, SceneObject target) => SheetTable.Click(player, target);

    private static void Choose(PlayerApp player, string caption) => SheetTable.Choose(player, caption);

    /// <summary>
    /// The stars lead to the options only for a player on a character that is not from a playset;
    /// otherwise they close the sheet.
    /// </summary>
    private static void Options(PlayerApp player) => Click(player, player.App.Navigation.navBar!.starsNavigationButton!);

    /// <summary>Saves the screen for looking at: from the server's runs, where the cover loads.</summary>
    private void Save(PlayerApp player, string picture)
    {
        if (_onServer)
        {
            player.App.Save(picture);
        }
    }
}
