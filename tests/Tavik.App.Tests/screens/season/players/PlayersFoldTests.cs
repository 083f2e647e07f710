/*
 * Drives the players fold of the season screen: whom it lists, how players are invited by name or
 * as friends, and how a local character is added. The flows sit in an abstract class that two
 * subclasses run with either backend setting. The constructor leaves two named players and a
 * season whose current episode has ten cards in its deck. A test then works through the dialogs or
 * seeds records, and compares the fold's rows with what the backend stores. Decks and hands are
 * bit masks, so a deal is checked by counting bits and clearing the dealt ones from TenCards.
 */
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.App.Tests.ui.dialogs;
using Tavik.App.Tests.wizard;
using Tavik.Cloud;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using static Tavik.App.Tests.screens.season.players.FoldDriver;

namespace Tavik.App.Tests.screens.season.players;

public sealed class PlayersFoldTests() : PlayersFoldFlows(onServer: false);

/// <summary>The same on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerPlayersFoldTests() : PlayersFoldFlows(onServer: true);

/// <summary>
/// The storyteller's players fold on their own device beside a player's, one backend: who is
/// listed, invitations by name and by friend with the cards they take from the episode's deck, a
/// withdrawn invitation, a local character, and the player accepting on their device.
/// </summary>
public abstract class PlayersFoldFlows : IDisposable
{
    private readonly bool _onServer;
    private readonly Storytelling _table;
    private readonly PlayerApp _rowan;
    private readonly PlayerApp _wren;
    private readonly Season _season;

    protected PlayersFoldFlows(bool onServer)
    {
        _onServer = onServer;
        _table = new Storytelling(onServer);
        // The wizard flows need a playset in the backend. It is stored under the same id that the
        // local character's wizard is later checked to hold.
        BundledPlayset.Seed(_table.Backend, Storytelling.PlaysetUID);
        _rowan = _table.Storyteller;
        _wren = _table.Join("wren");
        _rowan.ClaimName("rowan");
        _wren.ClaimName("wren");
        _season = _table.NewSeason();
        _table.Backend.Seed($"episodes/{_season.CurrentEpisodeUID}/CardDeck", TenCards);
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Until(Func<bool> condition) => AppHost.RunAllUntil(condition, _rowan.App, _wren.App);

    /// <summary>
    /// The application instance is read inside the player's own On, because several apps run in one
    /// process and the manager has to be the one of this player's app.
    /// </summary>
    private static InvitationManager Invitations(PlayerApp player)
    {
        InvitationManager? manager = null;
        player.App.On(() => manager = TavikApplication.Instance!.invitationManager);
        return manager!;
    }

    /// <summary>
    /// Takes the stored invitations whatever their season or status, so an empty list means that
    /// nobody was invited, and a withdrawn invitation still counts.
    /// </summary>
    private List<DataSnapshot> Requests() => [.. _table.Read("season_requests").Children];

    [Fact]
    public void An_invitation_by_name_takes_four_cards_reaches_the_player_live_and_their_character_joins_the_fold_live()
    {
        // Wren waits on the seasons list before the invitation exists, so its later appearance
        // there is a live update and not part of the first load.
        _wren.RunUntil(() => _wren.App.Navigation.CurrentViewController is SeasonsViewController);
        var fold = Open(_rowan, _season);
        Assert.Equal([], Rows(fold));

        // The name was claimed as wren and is typed with a capital, yet the request below must
        // carry wren's user id: letter case does not matter in the lookup.
        Assert.Null(InviteByName(_rowan, fold, "Wren"));
        Assert.Equal(PlayersFoldController.InvitedMessage, Outcome(_rowan, _wren));

        var request = Assert.Single(Requests());
        Assert.Equal((_wren.UserId, "PENDING"), ((string?)request.Child("requestedUser").Value, (string?)request.Child("status").Value));
        // The stored number comes back as a boxed long, which cannot be unboxed straight to an
        // int, hence the two casts.
        var dealt = (int)(long)request.Child("InvitationCards").Value!;
        Assert.Equal(4, Count(dealt));
        // Clearing the dealt bits from the ten leaves the exact six cards expected in the deck,
        // which is stricter than comparing counts.
        Assert.Equal(TenCards & ~dealt, Deck(_table, _season));
        Until(() => Rows(fold) is [("invited", "wren", "")]);
        Assert.False(fold._noPlayersDisplay!.ActiveSelf);

        var list = (SeasonsViewController)_wren.App.Navigation.CurrentViewController!;
        Until(() => list.InvitesContainer!.GetComponentsInChildren<StandardBlockController>().Count() == 1);
        // The camera is marked unavailable before accepting, since accepting opens the character
        // wizard and the driver has to finish it without one.
        _wren.App.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);
        _wren.Host.Click(list.InvitesContainer!.GetComponentInChildren<StandardBlockController>()!.SceneObject);
        _wren.Host.Step();
        _wren.Host.Click(Dialog(_wren).Button("ACCEPT"));
        // Opening the wizard is bounded twice, by 600 frames and by ten seconds of real time, so a
        // screen that never comes fails the test instead of hanging it.
        _wren.App.Host.RunUntil(() => _wren.App.Navigation.CurrentViewController is WizardViewController, maxFrames: 600, realTimeout: TimeSpan.FromSeconds(10));
        new WizardDriver(_wren.App, "Moss").Finish();

        // The pattern allows a single row, so the invited row must have given way to the character
        // and not merely gained a neighbour.
        Until(() => Rows(fold) is [("character", "Moss", "wren")]);
        var character = Assert.Single(_table.Read("seasons_characters/" + _season.UID).Children);
        Assert.Equal(_wren.UserId, character.Value);
        // The player's character was made from the four cards the invitation dealt, not from the episode's deck.
        Assert.Equal(TenCards & ~dealt, Deck(_table, _season));
    }

    [Theory]
    [InlineData("no such user", "nobody")]
    [InlineData("already invited", "wren")]
    [InlineData("already a player", "wren")]
    public void A_refused_invitation_says_there_was_trouble_and_leaves_the_deck_whole(string refusal, string typed)
    {
        // The number of requests expected at the end. One case makes an invitation beforehand and
        // expects 1; the others expect 0. That earlier invitation passes null for its cards, so
        // the deck still holds ten in all three cases.
        var before = 0;
        switch (refusal)
        {
            case "already invited":
                Assert.True(_rowan.Finish(() => Invitations(_rowan).InviteToSeason("wren", _season.UID!, null)));
                before = 1;
                break;
            case "already a player":
                // Wren joins the season without an invitation, so the refusal comes from being a
                // player already and no request is left behind.
                _wren.JoinSeason(_season.UID!);
                break;
        }
        var fold = Open(_rowan, _season);

        InviteByName(_rowan, fold, typed);

        Assert.Equal(PlayersFoldController.TroubleMessage, Outcome(_rowan));
        Assert.Equal(TenCards, Deck(_table, _season));
        Assert.Equal(before, Requests().Count);
    }

    [Theory]
    [InlineData("rowan", "NO")]
    [InlineData("ROWAN", "NO")]
    [InlineData("RoWaN", "YES")]
    public void Inviting_oneself_in_any_letter_case_offers_a_local_character_instead(string typed, string answer)
    {
        var fold = Open(_rowan, _season);
        // Answering YES opens the character wizard, so the camera is switched off in advance, as
        // for an accepted invitation.
        _rowan.App.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);

        InviteByName(_rowan, fold, typed);
        _rowan.RunUntil(() => _rowan.App.Navigation.ModalViewController is DialogController);

        var question = Dialog(_rowan);
        Assert.Equal(("THAT'S YOU!", "Do you want to add a local character?"), (question.titleText!.Text, question.detailsText!.Text));
        Assert.Equal(["YES", "NO"], question.buttonActions.Select(action => action.title));
        Choose(_rowan, answer);
        if (answer == "YES")
        {
            _rowan.RunUntil(() => _rowan.App.Navigation.CurrentViewController is WizardViewController);
        }
        else
        {
            Assert.Null(_rowan.App.Navigation.ModalViewController);
            Assert.IsType<SeasonViewController>(_rowan.App.Navigation.CurrentViewController);
        }
        // Whatever the answer, asking for oneself must not store an invitation.
        Assert.Empty(Requests());
    }

    [Fact]
    public void An_empty_name_invites_nobody_and_says_nothing()
    {
        var fold = Open(_rowan, _season);

        var input = InviteByName(_rowan, fold, "");
        // The input dialog is still there after an empty name, so it has to be cancelled below
        // before the fold is called directly with an empty name and with null.
        Assert.NotNull(input);
        _rowan.App.On(() =>
        {
            input.CancelTapped();
            fold.InviteByUsername("");
            fold.InviteByUsername(null);
        });
        // An absence cannot be waited for. Five frames give a wrong message or request the chance
        // to appear before the checks.
        _rowan.Host.RunFrames(5);

        Assert.Null(_rowan.App.Navigation.ModalViewController);
        Assert.Empty(Requests());
        Assert.Equal(TenCards, Deck(_table, _season));
    }

    [Theory]
    [InlineData("YES")]
    [InlineData("NO")]
    public void An_invitation_row_asks_before_withdrawing_the_invitation(string answer)
    {
        // Made through the manager with no cards, so the row exists as soon as the fold loads and
        // the deck plays no part in this test.
        Assert.True(_rowan.Finish(() => Invitations(_rowan).InviteToSeason("wren", _season.UID!, null)));
        var fold = Open(_rowan, _season);
        Until(() => Rows(fold) is [("invited", "wren", "")]);

        Click(_rowan, Row(fold, "wren"));
        var question = Dialog(_rowan);
        Assert.Equal("CANCEL INVITE TO: wren?", question.titleText!.Text);
        Assert.Equal(["YES", "NO"], question.buttonActions.Select(action => action.title));
        Choose(_rowan, answer);

        var withdrawn = answer == "YES";
        if (withdrawn)
        {
            Until(() => Rows(fold).Count == 0);
            Assert.True(fold._noPlayersDisplay!.ActiveSelf);
        }
        else
        {
            // After NO nothing should change, so there is no condition to wait for; a few frames
            // pass and the row must still be there.
            _rowan.Host.RunFrames(5);
            Assert.Equal([("invited", "wren", "")], Rows(fold));
        }
        // Withdrawing keeps the request and sets its status to DECLINED, so one request is
        // expected for either answer.
        Assert.Equal(withdrawn ? "DECLINED" : "PENDING", Assert.Single(Requests()).Child("status").Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_local_character_is_made_through_the_wizard_on_four_dealt_cards_and_a_cancel_gives_them_back(bool finish)
    {
        var fold = Open(_rowan, _season);
        // Kept so that the end can check that the same screen object is back, not a newly pushed
        // one.
        var screen = _rowan.App.Navigation.CurrentViewController;
        _rowan.App.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);

        OpenInviteDialog(_rowan, fold);
        Choose(_rowan, "CREATE A LOCAL CHARACTER");
        _rowan.RunUntil(() => _rowan.App.Navigation.CurrentViewController is WizardViewController);
        var wizard = ((WizardViewController)_rowan.App.Navigation.CurrentViewController!).CurrentWizard!;
        // The wizard draws from what it is offered: the cards dealt are what it holds before the first card step.
        var dealt = Assert.IsType<StoryCardDeck>(wizard.GetValueForKey("DigitalDeck")).RawData;
        Assert.Equal(4, Count(dealt));
        // Masking with TenCards must change nothing, which shows that the four cards came from
        // this episode's deck. If a card from outside it were dealt, its bit would be lost here
        // and the values would differ.
        Assert.Equal(dealt, dealt & TenCards);
        Assert.Equal(Storytelling.PlaysetUID, wizard.GetValueForKey("PlaysetUID"));

        if (finish)
        {
            new WizardDriver(_rowan.App, "Ash").Finish();
            _rowan.RunUntil(() => Rows(fold) is [("character", "Ash", "rowan")]);
            Assert.Equal(_rowan.UserId, Assert.Single(_table.Read("seasons_characters/" + _season.UID).Children).Value);
            // The row can show before the deck is written. The test first waits for the deck to
            // change and then compares it with the exact six cards left.
            _rowan.RunUntil(() => Deck(_table, _season) != TenCards);
            Assert.Equal(TenCards & ~dealt, Deck(_table, _season));
        }
        else
        {
            // Leaving the wizard asks for confirmation; after YES there must be no character
            // stored and ten cards in the deck.
            Click(_rowan, _rowan.App.Navigation.navBar!.leftNavigationButton!);
            Choose(_rowan, "YES");
            Assert.False(_table.Read("seasons_characters/" + _season.UID).Exists);
            Assert.Equal(TenCards, Deck(_table, _season));
        }
        Assert.Same(screen, _rowan.App.Navigation.CurrentViewController);
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "season-players-invite")]
    [InlineData(DeviceType.Handheld, "season-players-invite-phone")]
    public void A_friend_in_the_invite_dialog_is_invited_by_a_tap(DeviceType device, string picture)
    {
        var teller = Teller(device);
        // Rowan already has a season from the constructor. A storyteller on a handheld is another
        // player and needs a season of their own.
        var season = teller == _rowan ? _season : _table.NewSeason(teller);
        // A new season's episode has not been given this deck yet; for rowan the line repeats the
        // constructor's seed with the same value.
        _table.Backend.Seed($"episodes/{season.CurrentEpisodeUID}/CardDeck", TenCards);
        Befriend(_table, teller, _wren);
        _table.Backend.Seed($"users/{_wren.UserId}/fullName", "Wren Hollis");
        var fold = Open(teller, season);

        var dialog = OpenInviteDialog(teller, fold);
        Assert.Equal(PlayersFoldController.InviteDetails, dialog.detailsText!.Text);
        Assert.Equal(["INVITE BY USERNAME", "CREATE A LOCAL CHARACTER"], dialog.buttonActions.Select(action => action.title));
        // Hidden until the account's friends have arrived, which may be after the dialog opened.
        var friends = dialog.itemsContainer!.GetComponentInChildren<FriendsListControl>(includeInactive: true)!;
        // The list may become visible before its row is filled in. Waiting for exactly one row
        // with the subtitle wren also keeps a half-loaded row out of the saved picture.
        teller.RunUntil(() => friends.SceneObject.ActiveSelf && friends._content!.GetComponentsInChildren<StandardBlockController>().ToList() is [{ _subtitleLabel.Text: "wren" }]);
        Save(teller, picture);

        Click(teller, friends._content!.GetComponentInChildren<StandardBlockController>()!.SceneObject);

        Assert.Equal(PlayersFoldController.InvitedMessage, Outcome(teller));
        Assert.Equal(_wren.UserId, Assert.Single(Requests()).Child("requestedUser").Value);
        // Ten cards less the four dealt to the invitation.
        Assert.Equal(6, Count(Deck(_table, season)));
    }

    [Fact]
    public void Without_friends_the_invite_dialog_shows_no_list_until_a_friend_arrives()
    {
        var fold = Open(_rowan, _season);

        var dialog = OpenInviteDialog(_rowan, fold);
        var friends = dialog.itemsContainer!.GetComponentInChildren<FriendsListControl>(includeInactive: true)!;
        // The control is already in the dialog but inactive, which is why it is looked up with
        // inactive objects included.
        Assert.False(friends.SceneObject.ActiveSelf);

        // The friendship is made while the dialog is open, so the list has to appear through a
        // live update and without reopening.
        Befriend(_table, _rowan, _wren);
        _rowan.RunUntil(() => friends.SceneObject.ActiveSelf && friends._content!.GetComponentsInChildren<StandardBlockController>().Count() == 1);
        Assert.Equal([_wren.UserId], friends._populatedFriends);
    }

    /// <summary>What the season and the storyteller's invitations hold, and the rows the fold then shows ("-" for the note that there are no players).</summary>
    public static TheoryData<string, string[]> Listings => new()
    {
        { "a character not loaded yet", ["-"] },
        { "a declined invitation", ["-"] },
        { "an accepted invitation of a player with a character", ["character Moss"] },
        { "a pending invitation of a user with a character", ["character Moss"] },
        { "a pending invitation", ["invited wren"] },
        { "two characters and a pending invitation", ["character Ash", "character Moss", "invited sage"] },
    };

    [Theory]
    [MemberData(nameof(Listings))]
    public void The_fold_lists_loaded_characters_then_pending_invitations_of_users_without_one(string held, string[] shown)
    {
        switch (held)
        {
            case "a character not loaded yet":
                // The season names a character key under which no character has been written.
                // There is nothing to load, so the fold must show its note and no row.
                _table.Backend.Seed($"seasons_characters/{_season.UID}/-unwritten", _wren.UserId);
                break;
            case "a declined invitation":
                SeedInvitation("DECLINED");
                break;
            case "an accepted invitation of a player with a character":
                SeedInvitation("ACCEPTED");
                SeedMoss();
                break;
            case "a pending invitation of a user with a character":
                SeedInvitation("PENDING");
                SeedMoss();
                break;
            case "a pending invitation":
                SeedInvitation("PENDING");
                break;
            case "two characters and a pending invitation":
                SeedMoss();
                _table.SeedCharacter(_season, "-n-ash", new Dictionary<string, object> { ["name"] = "Ash", ["focusSuit"] = "Flames" }, _rowan.UserId);
                // Sage has not claimed a name, so the name is passed along for SeedInvitation to
                // store. Sage has no character either, so the pending invitation stays listed.
                SeedInvitation("PENDING", "sage", _table.Join("sage").UserId);
                break;
        }
        var account = Storytelling.AccountOf(_rowan);

        var fold = Open(_rowan, _season);
        // The expected count follows from the wording of the case: those that mention an
        // invitation have 1, and "a character not loaded yet" has 0. Renaming a case can therefore
        // break this wait.
        _rowan.RunUntil(() => account.SeasonInvitations.Count == (held.Contains("invitation", StringComparison.Ordinal) ? 1 : 0)
            && _season.characterRegistered);
        // The season's reads that could list someone are answered before this one.
        _rowan.Read($"seasons_characters/{_season.UID}");
        // The rows must first reach the expected state and then still match ten frames later,
        // which catches a row that arrives late and should not be listed.
        _rowan.RunUntil(() => Shown(fold).SequenceEqual(shown));
        _rowan.Host.RunFrames(10);

        Assert.Equal(shown, Shown(fold));
    }

    [Fact]
    public void Reloads_in_a_row_list_a_pending_invitation_once()
    {
        Assert.True(_rowan.Finish(() => Invitations(_rowan).InviteToSeason("wren", _season.UID!, null)));
        var account = Storytelling.AccountOf(_rowan);
        // Observing starts before the season screen is pushed, so the invitation is already in the
        // account when the fold is first filled.
        _rowan.App.On(account.RegisterSeasonInviteObservers);
        _rowan.RunUntil(() => account.SeasonInvitations.Count == 1);

        PlayersFoldController? fold = null;
        _rowan.App.On(() =>
        {
            // The season's details are in: the fold is filled as the screen is pushed, and again twice, before any profile is read.
            fold = SeasonViewController.Push(_season)!.playersFoldController!;
            fold.ReloadData();
            fold.ReloadData();
        });
        // The first row ends the wait, and ten more frames let the remaining fills complete. If
        // each of the three fills added its own row, the invitation would be listed up to three
        // times.
        _rowan.RunUntil(() => Rows(fold!).Count > 0);
        _rowan.Host.RunFrames(10);

        Assert.Equal([("invited", "wren", "")], Rows(fold!));
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "season-players")]
    [InlineData(DeviceType.Handheld, "season-players-phone")]
    public void Each_row_shows_its_character_with_the_focus_suit_and_player_or_the_invited_user(DeviceType device, string picture)
    {
        var teller = Teller(device);
        var season = teller == _rowan ? _season : _table.NewSeason(teller);
        // The invited user moss and the character Moss differ in the first letter's case, so the
        // rows below show which is which.
        var moss = _table.Join("moss");
        moss.ClaimName("moss");
        _table.SeedCharacter(season, "-n-moss", new Dictionary<string, object> { ["name"] = "Moss", ["focusSuit"] = "Brooks" }, _wren.UserId);
        _table.SeedCharacter(season, "-o-ember", new Dictionary<string, object> { ["name"] = "Ember", ["focusSuit"] = "Flames" }, teller.UserId);
        Assert.True(teller.Finish(() => Invitations(teller).InviteToSeason("moss", season.UID!, null), moss));

        var fold = Open(teller, season);
        teller.RunUntil(() => Rows(fold).Count == 3);

        // Characters come in the order they finished loading; invitations follow them.
        Assert.Equal(["character", "character", "invited"], Rows(fold).Select(row => row.Kind));
        // Sorting the tuples compares the kind first and then the name, which gives Ember, Moss
        // and the invited moss however the characters were loaded. Ember's player is rowan or
        // sage, depending on the device.
        Assert.Equal([("character", "Ember", teller == _rowan ? "rowan" : "sage"), ("character", "Moss", "wren"), ("invited", "moss", "")], Rows(fold).Order());
        // Rows are keyed by their label. ToDictionary throws on a repeated key, but string keys
        // are compared by case, so Moss and moss would not collide.
        var marks = fold.playersContainer!.GetComponentsInChildren<PlayerBlockController>().ToDictionary(row => row.characterName!.Text, row => row.coreSuit!.backgroundImage!.Color);
        Assert.Equal((SuitColors.Brooks, SuitColors.Flames), (marks["Moss"], marks["Ember"]));
        Assert.True(fold.inviteButton!.ActiveSelf);
        Assert.False(fold._noPlayersDisplay!.ActiveSelf);
        Save(teller, picture);
    }

    [Fact]
    public void A_players_own_view_of_the_season_offers_no_invite_button()
    {
        _wren.JoinSeason(_season.UID!);
        // Wren's device gets a season object of its own, made from the key alone, so nothing is
        // carried over from the one rowan created.
        var fold = Open(_wren, new Season(_season.UID!));

        Assert.False(fold.inviteButton!.ActiveSelf);
        // Wren has joined but has no character, so the fold counts as empty and shows its note.
        Assert.True(fold._noPlayersDisplay!.ActiveSelf);
    }

    /// <summary>The note when it shows, then the rows; characters by name, as they come in the order they finished loading.</summary>
    private static List<string> Shown(PlayersFoldController fold)
    {
        // The rows are split at the first one that is not a character. For Moss, Ash, invited sage
        // the result is Ash, Moss, invited sage. A character listed after an invitation stays in
        // the second part, unsorted, so a wrong order still fails the comparison.
        var rows = Rows(fold);
        var characters = rows.TakeWhile(row => row.Kind == "character").Select(row => row.Kind + " " + row.Name).Order(StringComparer.Ordinal);
        var rest = rows.SkipWhile(row => row.Kind == "character").Select(row => row.Kind + " " + row.Name);
        return [.. fold._noPlayersDisplay!.ActiveSelf ? ["-"] : Array.Empty<string>(), .. characters, .. rest];
    }

    /// <summary>The storyteller on a desktop, or a storyteller of their own on another device.</summary>
    private PlayerApp Teller(DeviceType device)
    {
        // The device is chosen when a player joins, and rowan serves as the desktop storyteller,
        // so another device needs a new player.
        if (device == DeviceType.Desktop)
        {
            return _rowan;
        }

        var sage = _table.Join("sage", device);
        sage.ClaimName("sage");
        return sage;
    }

    /// <summary>
    /// Moss belongs to wren, whom SeedInvitation also invites by default. That shared user is what
    /// makes the fold leave out a pending invitation when both are seeded.
    /// </summary>
    private void SeedMoss() =>
        _table.SeedCharacter(_season, "-n-moss", new Dictionary<string, object> { ["name"] = "Moss", ["focusSuit"] = "Brooks" }, _wren.UserId);

    /// <summary>An invitation from the storyteller to the season, stored and indexed as the backend stores it.</summary>
    private void SeedInvitation(string status, string? name = null, string? user = null)
    {
        // Without a user the invitation goes to wren, whose name the constructor has claimed. A
        // name is passed for a user who has none yet, and it is stored before the invitation that
        // refers to them.
        user ??= _wren.UserId;
        if (name is not null)
        {
            _table.Backend.Seed("users/" + user + "/username", name);
        }

        _table.Backend.Seed("season_requests/-request", new Dictionary<string, object>
        {
            ["requestingUser"] = _rowan.UserId,
            ["requestedUser"] = user,
            ["seasonUID"] = _season.UID!,
            ["status"] = status,
        });
        // The index lists the request under both users; the value is true for the one who invites
        // and false for the one invited.
        _table.Backend.Seed($"users_seasons_requests/{_rowan.UserId}/-request", true);
        _table.Backend.Seed($"users_seasons_requests/{user}/-request", false);
    }

    private void Save(PlayerApp player, string picture)
    {
        // Both subclasses run the same flows, so the picture is saved in the server run and not
        // written a second time by the other.
        if (_onServer)
        {
            player.App.Save(picture);
        }
    }
}
