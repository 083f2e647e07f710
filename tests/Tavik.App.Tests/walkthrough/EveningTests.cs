using System.Numerics;
using Tavik.App.Tests.cards;
using Tavik.App.Tests.data;
using Tavik.App.Tests.screens.character;
using Tavik.App.Tests.screens.friends;
using Tavik.App.Tests.screens.playsets;
using Tavik.App.Tests.screens.season.players;
using Tavik.App.Tests.ui.dialogs;
using Tavik.App.Tests.wizard;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;
using static Tavik.App.Tests.walkthrough.EveningTable;

namespace Tavik.App.Tests.walkthrough;

/// <summary>A whole evening of play on the backend embedded in the app's process, with its HTTP endpoints as the app starts them.</summary>
public sealed class EveningTests() : EveningRun(onServer: false, DeviceType.Desktop);

/// <summary>The same evening on a tavik-server on 127.0.0.1, each device over its own WebSocket, the players on phones; its pictures are the walkthrough's.</summary>
public sealed class ServerEveningTests() : EveningRun(onServer: true, DeviceType.Handheld);

/// <summary>
/// One evening at the table, every step driven through the devices' input as the people there
/// would, and checked in the records the backend holds after it: a storyteller and a player sign
/// up, a season is made from a playset, the player is invited and builds a character, the story
/// grows a timeline (one card read by the camera), strikes become a wound, the dice are thrown, a
/// new episode brings a level-up, the signature move plays on the storyteller's screen, a third user
/// befriended through Mingle is invited, and the player signs out. Afterwards no model object holds
/// a handler of a screen that is gone.
/// </summary>
public abstract class EveningRun : IDisposable
{
    private const string Teller = "rowanash";
    private const string Player = "wrenfield";
    private const string Third = "sagemoor";
    private const string SeasonTitle = "The Long Night";
    private const string CharacterName = "Moss";
    private const string SecondEpisode = "The Second Night";
    private const string LanternRoad = "lantern-road";

    /// <summary>The story card the camera is shown for the timeline's location: the Watchtower.</summary>
    private const int CameraCard = 14;

    private readonly EveningTable _table;
    private readonly DeviceType _players;
    private readonly CardVideos _videos = new(seed: 35);

    private PlayerApp _rowan = null!;
    private PlayerApp _wren = null!;
    private string _season = "";
    private string _character = "";
    private SeasonViewController _seasonScreen = null!;
    private CharacterViewController _sheet = null!;

    /// <param name="players">The players' devices; the storyteller's is a desktop.</param>
    protected EveningRun(bool onServer, DeviceType players)
    {
        _players = players;
        _table = new EveningTable(onServer, pictures: onServer);
    }

    public void Dispose()
    {
        _table.Dispose();
        _videos.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The devices at the table, for the benchmark that times the evening on their clocks.</summary>
    internal AppHost[] Hosts => _table.Hosts;

    private string Episode => (string)_table.Read($"seasons/{_season}/CurrentEpisodeUID").Value!;

    [Fact]
    public void A_storyteller_and_two_players_play_a_whole_evening_and_every_step_reaches_the_records()
    {
        SignUp();
        MakeSeason();
        InviteAndBuildCharacter();
        GrowTimeline();
        StrikesBecomeAWound();
        ThrowDice();
        NewEpisodeAndLevelUp();
        UseSignatureMove();
        MingleAndInvite();
        SignOut();
        EveryScreenOfTheMenu();
    }

    /// <summary>Both sign up on their own devices; a newcomer's seasons list greets them with the no-games guide.</summary>
    private void SignUp()
    {
        _rowan = _table.SignUp(Teller);
        _wren = _table.SignUp(Player, _players);

        foreach (var (device, name) in new[] { (_rowan, Teller), (_wren, Player) })
        {
            var guide = Dialog<GuideDialogController>(device);
            string? configured = null;
            device.App.On(() => configured = TavikApplication.Instance!.RemoteConfig!.StringForKey(TavikRemoteConfig.guide_no_games));
            Assert.Equal(configured, guide.DialogText!.Text);
            Assert.Equal((name, device.UserId), ((string?)_table.Read($"users/{device.UserId}/username").Value, (string?)_table.Read($"username_user/{name}").Value));
            Assert.False(_table.Read("users_seasons/" + device.UserId).Exists);
        }

        _table.Pictures.Take("sign-up", _rowan.App, _wren.App);
        _rowan.Host.PressKey(Tavik.Engine.Input.Key.Escape);
        _wren.Host.PressKey(Tavik.Engine.Input.Key.Escape);
        _table.Until(() => _rowan.App.Navigation.ModalViewController is null && _wren.App.Navigation.ModalViewController is null);
    }

    /// <summary>The storyteller opens the playsets from the menu, a cover loads, and the season wizard with digital cards makes a season.</summary>
    private void MakeSeason()
    {
        var browser = Playsets(_rowan, blocks: 2);
        var block = PlaysetsTable.Block(browser, LanternRoad);
        _table.Until(() => block.playsetBackgroundImage!.Texture is not null);
        _table.Pictures.Take("playsets", _rowan.App);

        Click(_rowan, block.SceneObject);
        WaitFor<WizardViewController>(_rowan);
        _table.Pictures.Take("season-wizard", _rowan.App);
        var driver = new WizardDriver(_rowan.App, SeasonTitle);
        driver.Finish();
        _seasonScreen = WaitFor<SeasonViewController>(_rowan);
        _table.Until(() => _seasonScreen.seasonFoldController!.playsetBackgroundImage!.Texture is not null);

        Assert.Equal(["THEME", "THEME", "THEME", "LOCATION", "LOCATION", "LOCATION", "BOSS", "BOSS", "BOSS", "TITLE"], driver.Steps);
        _season = Assert.Single(_table.Read("users_seasons/" + _rowan.UserId).Children).Key!;
        var record = _table.Read("seasons/" + _season);
        Assert.Equal<object?>([SeasonTitle, LanternRoad, _rowan.UserId], [record.Child("Title").Value, record.Child("PlaysetUID").Value, record.Child("StorytellerUID").Value]);
        Assert.Equal(_season, _seasonScreen.currentSeason!.UID);
        Assert.Equal(19, StoredDeck().ToList().Count);
        Assert.Equal<object?>(["Theme", "Location", "Boss"], _table.Read("episodes_timeline/" + Episode).Children.Select(entry => entry.Child("QualityType").Value));
        _table.Pictures.Take("season", _rowan.App);
    }

    /// <summary>The storyteller invites the player by name; the invitation shows on the player's list as it arrives, and accepting runs the character wizard.</summary>
    private void InviteAndBuildCharacter()
    {
        var fold = OpenFold(_rowan, _seasonScreen, "PlayersFold").playersFoldController!;
        FoldDriver.InviteByName(_rowan, fold, Player);
        Assert.Equal(PlayersFoldController.InvitedMessage, FoldDriver.Outcome(_rowan, _wren));
        FoldDriver.Choose(_rowan, "OK");

        var list = Assert.IsType<SeasonsViewController>(Current(_wren));
        _table.Until(() => list.InvitesContainer!.GetComponentsInChildren<StandardBlockController>().Count() == 1);
        var request = Assert.Single(_table.Read("season_requests").Children);
        Assert.Equal<object?>([_rowan.UserId, _wren.UserId, "PENDING"], [request.Child("requestingUser").Value, request.Child("requestedUser").Value, request.Child("status").Value]);
        var invitationDeck = new StoryCardDeck((int)(long)request.Child("InvitationCards").Value!);
        Assert.Equal(4, invitationDeck.ToList().Count);
        Assert.Equal(15, StoredDeck().ToList().Count);
        _table.Pictures.Take("invitation", _rowan.App, _wren.App);

        Click(_wren, list.InvitesContainer!.GetComponentInChildren<StandardBlockController>()!.SceneObject);
        Answer(_wren, "ACCEPT");
        WaitFor<WizardViewController>(_wren);
        var driver = new WizardDriver(_wren.App, CharacterName, step =>
        {
            if (step is WizardQualitiesViewController { step.Config.subTitle: "SIGNATURE MOVE" })
            {
                _table.Pictures.Take("character-wizard", _wren.App);
            }
        });
        driver.Finish();
        _sheet = WaitFor<CharacterViewController>(_wren);

        Assert.Contains("SIGNATURE MOVE", driver.Steps);
        Assert.Equal(["FIRST ITEM", "SECOND ITEM", "NAME"], driver.Steps[^3..]);
        _character = Assert.Single(_table.Read("seasons_characters/" + _season).Children).Key!;
        Assert.Equal(_wren.UserId, _table.Read($"seasons_characters/{_season}/{_character}").Value);
        var character = _table.Read("characters/" + _character);
        Assert.Equal<object?>([CharacterName, "Gales", 1L], [character.Child("name").Value, character.Child("focusSuit").Value, character.Child("Level").Value]);
        Assert.True(character.Child("signatureMove/Title").Value is string { Length: > 0 });
        Assert.Equal(4, _table.Read("characters_backstories/" + _character).Children.Count());
        Assert.Equal(2, _table.Read("characters_inventory/" + _character).Children.Count());
        Assert.Equal("ACCEPTED", _table.Read($"season_requests/{request.Key}/status").Value);
        Assert.True(_table.Read($"users_seasons/{_wren.UserId}/{_season}").Exists);
    }

    /// <summary>The players fold shows the player as the character arrives; the storyteller adds an NPC drawn from the deck and a location read by the camera.</summary>
    private void GrowTimeline()
    {
        var players = _seasonScreen.playersFoldController!;
        _table.Until(() => FoldDriver.Rows(players) is [("character", CharacterName, Player)]);
        _table.Pictures.Take("players", _rowan.App, _wren.App);

        var timeline = OpenFold(_rowan, _seasonScreen, "TimelineFold").timelineFoldController!;
        var drawnFrom = StoredDeck();
        Click(_rowan, timeline.addButton!);
        Answer(_rowan, "NON PLAYER CHARACTER");
        WaitFor<WizardViewController>(_rowan);
        new WizardDriver(_rowan.App, "").Finish();
        WaitFor<SeasonViewController>(_rowan);
        _table.Until(() => _table.Read("episodes_timeline/" + Episode).Children.Count() == 4);
        var npc = _table.Read("episodes_timeline/" + Episode).Children.Last();
        var drawn = (int)(long)npc.Child("CardNumber").Value!;
        Assert.Equal<object?>(["NPCs", 0L], [npc.Child("QualityType").Value, npc.Child("CardType").Value]);
        Assert.Contains((StoryCard)(1 << drawn), drawnFrom.ToList());
        // The deck is written after the entry, by the episode's deck writer.
        _table.Until(() => !StoredDeck().ToList().Contains((StoryCard)(1 << drawn)));

        // The storyteller holds a physical card to the camera.
        var video = _videos.Write("table.avi", (-1, 20), (CameraCard, 60));
        _rowan.App.On(() => TavikApplication.Instance!.ARSession!.UseCamera("table camera", _videos.Counted(video), mirror: false));
        _table.Until(() => Session(_rowan).IsCameraAvailable);
        Click(_rowan, timeline.addButton!);
        Answer(_rowan, "LOCATION");
        Answer(_rowan, "PHYSICAL");
        var step = WaitFor<WizardCardViewController>(_rowan);
        _table.Until(() => step.cameraPreview!.Texture is not null);
        _table.Until(() => step.scanningStatusLabel!.Text == WizardCardViewController.FoundText);
        _table.Pictures.Take("camera", _rowan.App);
        new WizardDriver(_rowan.App, "").Finish();
        WaitFor<SeasonViewController>(_rowan);
        _rowan.App.On(() => Session(_rowan).IsCameraAvailable = false);

        _table.Until(() => _table.Read("episodes_timeline/" + Episode).Children.Count() == 5
            && Titles(timeline).Count == 5);
        var location = _table.Read("episodes_timeline/" + Episode).Children.Last();
        Assert.Equal<object?>(["Locations", (long)CameraCard, 0L], [location.Child("QualityType").Value, location.Child("CardNumber").Value, location.Child("CardType").Value]);
        Assert.Equal(0, _videos.OpenNow);
        Assert.Equal([(string)npc.Child("QualityTitle").Value!, (string)location.Child("QualityTitle").Value!], Titles(timeline)[3..]);
        _table.Pictures.Take("timeline", _rowan.App);
    }

    /// <summary>The player fills the strike track and takes a wound for it; the storyteller's sheet follows; END SCENE takes the strikes back.</summary>
    private void StrikesBecomeAWound()
    {
        var mine = PlayControlsFlows.Controls(_sheet, _wren);
        PlayControlsFlows.DragStrikes(_wren, mine, (int)mine.StrikeTrackSlider!.MaxValue);
        var question = Dialog<DialogController>(_wren);
        Assert.Equal("CONVERT STRIKES INTO A WOUND?", question.titleText!.Text);
        _table.Pictures.Take("strikes", _wren.App);
        Click(_wren, question.Button("OKAY FINE"));
        _table.Until(() => Stored("WoundsTaken") == 1 && Stored("StrikesTaken") == 0);

        OpenFold(_rowan, _seasonScreen, "PlayersFold");
        Click(_rowan, FoldDriver.Row(_seasonScreen.playersFoldController!, CharacterName));
        var theirs = WaitFor<CharacterViewController>(_rowan);
        Assert.Equal(_character, theirs.currentCharacter!.UID);
        var tellers = PlayControlsFlows.Controls(theirs, _rowan);
        _table.Until(() => PlayControlsFlows.Marked(tellers.AdvancedWoundTrack!) == 1);

        PlayControlsFlows.DragStrikes(_wren, mine, 3);
        _table.Until(() => Stored("StrikesTaken") == 3 && tellers.StrikeTrackSlider!.Value == 3);
        _table.Pictures.Take("wound", _rowan.App, _wren.App);

        _rowan.App.On(() => _rowan.App.Navigation.Pop());
        Assert.Same(_seasonScreen, WaitFor<SeasonViewController>(_rowan));
        Click(_rowan, _rowan.App.Navigation.navBar!.starsNavigationButton!);
        Answer(_rowan, "END SCENE");
        Answer(_rowan, "END SCENE");
        _table.Until(() => Stored("StrikesTaken") == 0 && mine.StrikeTrackSlider!.Value == 0);
        Assert.Equal(1, Stored("WoundsTaken"));
        Assert.Equal(1, PlayControlsFlows.Marked(mine.AdvancedWoundTrack!));
    }

    /// <summary>The player throws four dice from the sheet; each reads the face it shows on top, the strip counts them, and the throw reaches the table's log.</summary>
    private void ThrowDice()
    {
        Click(_wren, _sheet.DiceButton!);
        var dice = Dialog<DiceViewController>(_wren);
        Click(_wren, dice.SceneObject.Find("Frame/Bar/AddButton")!);
        Click(_wren, dice.SceneObject.Find("Frame/Bar/RefreshButton")!);
        _wren.Host.RunUntil(() => dice.AllResting, maxFrames: 2400, realTimeout: TimeSpan.FromSeconds(30));

        Assert.Equal(4, dice.Dice.Count);
        foreach (var die in dice.Dice)
        {
            var top = die._diceSides.MaxBy(side => Vector3.Dot(Vector3.Normalize(Vector3.Transform(side.Value, die.Orientation)), -Vector3.UnitZ)).Key;
            Assert.Equal(top, die.Side);
        }

        Assert.True(dice.resultStrip!.SceneObject.ActiveSelf);
        foreach (var (face, label) in dice.resultStrip.counts)
        {
            Assert.Equal("\u00D7" + dice.Dice.Count(die => die.Side == face), label.Text);
        }

        // Shared with the table: the throw is kept under the episode and shows live in the storyteller's rolls.
        var rolls = OpenFold(_rowan, _seasonScreen, "RollsFold").rollsFoldController!;
        var thrown = dice.Dice.Select(die => die.Side).Order().ToList();
        AppHost.RunAllUntil(() => rolls.Log?.Throws.Count > 0 && rolls.Log.Throws[^1].Faces.Order().SequenceEqual(thrown), _rowan.App, _wren.App);
        var shared = rolls.Log!.Throws[^1];
        Assert.Equal(_wren.UserId, shared.Thrower);
        Assert.True(_table.Read($"episodes_rolls/{Episode}/{shared.Key}").Exists);

        _table.Pictures.Take("dice", _rowan.App, _wren.App);
        Click(_wren, dice.SceneObject.Find("Frame/Bar/CloseButton")!);
        Assert.Null(_wren.App.Navigation.ModalViewController);
        Assert.False(dice.Exists);
    }

    /// <summary>NEW EPISODE through its questions and wizard; the storyteller grants the level-up it makes available, and the player levels up through its wizard.</summary>
    private void NewEpisodeAndLevelUp()
    {
        var first = Episode;
        Click(_rowan, _rowan.App.Navigation.navBar!.starsNavigationButton!);
        Answer(_rowan, "NEW EPISODE");
        Answer(_rowan, "START A NEW EPISODE");
        Answer(_rowan, "YEP");
        WaitFor<WizardViewController>(_rowan);
        new WizardDriver(_rowan.App, SecondEpisode).Finish();
        WaitFor<SeasonViewController>(_rowan);
        _table.Until(() => _seasonScreen.seasonFoldController!.episodeNameLabel!.Text == "Episode: " + SecondEpisode);

        Assert.NotEqual(first, Episode);
        Assert.Equal(SecondEpisode, _table.Read($"episodes/{Episode}/Title").Value);
        Assert.Equal(3, _table.Read("episodes_timeline/" + Episode).Children.Count());
        _table.Until(() => _table.Read($"characters/{_character}/LevelUpAvailability").Value is "Available");

        OpenFold(_rowan, _seasonScreen, "PlayersFold");
        Click(_rowan, FoldDriver.Row(_seasonScreen.playersFoldController!, CharacterName));
        var theirs = WaitFor<CharacterViewController>(_rowan);
        _table.Until(() => theirs.levelUpCharacterFold!.ActiveSelf);
        _table.Pictures.Take("level-up-grant", _rowan.App);
        Click(_rowan, theirs.levelUpCharacterFold!);
        _table.Until(() => _table.Read($"characters/{_character}/LevelUpAvailability").Value is "Pending" && _table.Read($"characters/{_character}/LevelUpCards").Value is long);

        var talents = _table.Read("characters_talents/" + _character).Children.Count();
        _table.Until(() => _sheet.levelUpPlayerButton!.ActiveSelf);
        Click(_wren, _sheet.levelUpPlayerButton!);
        Answer(_wren, "HECK YES!");
        WaitFor<WizardViewController>(_wren);
        new WizardDriver(_wren.App, "unused").Finish();
        Assert.Same(_sheet, WaitFor<CharacterViewController>(_wren));

        _table.Until(() => _table.Read($"characters/{_character}/Level").Value is 2L
            && _sheet.characterFoldController!.characterDetails!.Text.StartsWith("Level 2", StringComparison.Ordinal)
            && theirs.characterFoldController!.characterDetails!.Text.StartsWith("Level 2", StringComparison.Ordinal));
        Assert.Equal("Unavailable", _table.Read($"characters/{_character}/LevelUpAvailability").Value);
        Assert.Equal(talents + 1, _table.Read("characters_talents/" + _character).Children.Count());
        _table.Pictures.Take("level-up", _rowan.App, _wren.App);
        _rowan.App.On(() => _rowan.App.Navigation.Pop());
        Assert.Same(_seasonScreen, WaitFor<SeasonViewController>(_rowan));
    }

    /// <summary>The player uses the signature move; the storyteller's season screen plays the show.</summary>
    private void UseSignatureMove()
    {
        Click(_wren, _sheet.FoldsRect!.FindChild("SignatureMoveFold")!.FindChild("Header")!);
        _wren.Host.RunFor(1);
        var button = _sheet.signatureMoveFoldController!.UseButton!;
        _table.Until(() => button.Interactable);
        Click(_wren, button.SceneObject);
        Answer(_wren, SignatureMoveFoldController.ConfirmCaption);

        var show = Dialog<SignatureMoveViewController>(_rowan);
        Assert.Same(_seasonScreen, Current(_rowan));
        var mine = Dialog<SignatureMoveViewController>(_wren);
        foreach (var device in new[] { _rowan, _wren })
        {
            device.Host.RunFor(SignatureMoveViewController.RevealAt + SignatureMoveViewController.TypingSeconds + 0.1);
        }

        Assert.Equal((CharacterName.ToUpperInvariant(), show.SignatureMoveDetailsText!.Text), (mine.CharacterNameText!.Text, mine.SignatureMoveDetailsText!.Text));
        var move = (string)_table.Read($"characters/{_character}/signatureMove/Title").Value!;
        Assert.Equal((CharacterName.ToUpperInvariant(), move.ToUpperInvariant()), (show.CharacterNameText!.Text, show.SignatureMoveTitleText!.Text));
        Assert.Equal(true, _table.Read($"episodes/{Episode}/signatureMoves/{_character}").Value);
        Assert.Equal(SignatureMoveFoldController.UsedCaption, button.Caption!.Text);
        _table.Pictures.Take("signature-move", _rowan.App, _wren.App);
        _rowan.Host.RunFor(SignatureMoveViewController.CloseAt);
        _wren.Host.RunFor(SignatureMoveViewController.CloseAt);
        _table.Until(() => _rowan.App.Navigation.ModalViewController is null && _wren.App.Navigation.ModalViewController is null);
    }

    /// <summary>A third user befriends the storyteller through Mingle and is invited from the players fold's invite dialog.</summary>
    private void MingleAndInvite()
    {
        var sage = _table.SignUp(Third, _players);
        Dialog<GuideDialogController>(sage);
        sage.Host.PressKey(Tavik.Engine.Input.Key.Escape);

        Menu(_rowan, FriendsViewController.Title);
        var friends = WaitFor<FriendsViewController>(_rowan);
        FriendsTable.Answer(_rowan, FriendsTable.AddFriend(_rowan), FriendsViewController.ViaMingle);
        FriendsTable.Answer(_rowan, FriendsTable.Dialog(_rowan), "GREAT!");
        Menu(sage, ProfileViewController.Title);
        var profile = WaitFor<ProfileViewController>(sage);
        Click(sage, profile.BeaconButton!.SceneObject);
        FriendsTable.Answer(sage, FriendsTable.Dialog(sage), "GREAT!");
        _table.Until(() => sage.App.Navigation.ModalViewController is DialogController { titleText.Text: ProfileViewController.MingleOnTitle } prompt
            && prompt.detailsText!.Text.Contains(Teller, StringComparison.Ordinal));
        _table.Pictures.Take("mingle", _rowan.App, sage.App);
        FriendsTable.Answer(sage, FriendsTable.Dialog(sage), "YES");
        _table.Until(() => FriendsTable.Shown(friends) is [var row] && row == FriendsViewController.FriendPrefix + sage.UserId);
        Assert.Equal<object?>([true, true], [_table.Read($"users_friends/{_rowan.UserId}/{sage.UserId}").Value, _table.Read($"users_friends/{sage.UserId}/{_rowan.UserId}").Value]);

        Menu(_rowan, SeasonsViewController.Title);
        var seasons = WaitFor<SeasonsViewController>(_rowan);
        var block = seasons.GamesContainer!.GetComponentsInChildren<StandardBlockController>().Single(block => block.SceneObject.Name == _season);
        Click(_rowan, block.SceneObject);
        _seasonScreen = WaitFor<SeasonViewController>(_rowan);
        var fold = OpenFold(_rowan, _seasonScreen, "PlayersFold").playersFoldController!;
        _table.Until(() => FoldDriver.Rows(fold) is [("character", CharacterName, Player)]);
        var dialog = FoldDriver.OpenInviteDialog(_rowan, fold);
        var list = dialog.itemsContainer!.GetComponentInChildren<FriendsListControl>(includeInactive: true)!;
        _table.Until(() => list.SceneObject.ActiveSelf && list._content!.GetComponentsInChildren<StandardBlockController>().Count() == 1);
        _table.Pictures.Take("invite-friend", _rowan.App);
        Click(_rowan, list._content!.GetComponentInChildren<StandardBlockController>()!.SceneObject);
        Assert.Equal(PlayersFoldController.InvitedMessage, FoldDriver.Outcome(_rowan, _wren, sage));
        FoldDriver.Choose(_rowan, "OK");

        var invitation = _table.Read("season_requests").Children.Single(request => (string?)request.Child("requestedUser").Value == sage.UserId);
        Assert.Equal<object?>([_rowan.UserId, "PENDING", _season], [invitation.Child("requestingUser").Value, invitation.Child("status").Value, invitation.Child("seasonUID").Value]);
        Menu(sage, SeasonsViewController.Title);
        var sagesList = WaitFor<SeasonsViewController>(sage);
        _table.Until(() => sagesList.InvitesContainer!.GetComponentsInChildren<StandardBlockController>().Count() == 1
            && FoldDriver.Rows(fold) is [("character", CharacterName, Player), ("invited", Third, "")]);
        _table.Pictures.Take("invited", _rowan.App, sage.App);
    }

    /// <summary>The player signs out from the profile and is back at the introduction.</summary>
    private void SignOut()
    {
        Menu(_wren, ProfileViewController.Title);
        var profile = WaitFor<ProfileViewController>(_wren);
        Click(_wren, profile.SignOutButton!.SceneObject);
        var question = Dialog<DialogController>(_wren);
        Assert.Equal(ProfileViewController.SignOutQuestion, question.titleText!.Text);
        Click(_wren, question.Button("SIGN OUT"));
        WaitFor<FirstRunController>(_wren);

        Assert.Null(_wren.App.Clients.Auth.CurrentUser);
        Assert.False(_sheet.Exists);
        // The player's records stay for the next evening.
        Assert.Equal(CharacterName, _table.Read($"characters/{_character}/name").Value);
        Assert.True(_table.Read($"users_seasons/{_wren.UserId}/{_season}").Exists);
        _table.Pictures.Take("sign-out", _rowan.App, _wren.App);
    }

    /// <summary>
    /// After the evening, the storyteller and the third user open every screen of the menu and
    /// leave it for the next; then no model object on any device holds a handler of a screen gone.
    /// </summary>
    private void EveryScreenOfTheMenu()
    {
        foreach (var device in _table.Devices.Where(device => device.App.Clients.Auth.CurrentUser is not null))
        {
            foreach (var (entry, screen) in new[]
            {
                ("PLAYSETS", typeof(PlaysetsViewController)), ("LEARN", typeof(LearnViewController)), (FriendsViewController.Title, typeof(FriendsViewController)),
                (ProfileViewController.Title, typeof(ProfileViewController)), (SeasonsViewController.Title, typeof(SeasonsViewController)),
            })
            {
                Menu(device, entry);
                _table.Until(() => Current(device)?.GetType() == screen);
                // The browser is looked at until its covers show: their loads are done, not merely under way.
                if (Current(device) is PlaysetsViewController browser)
                {
                    _table.Until(() => PlaysetsTable.Blocks(browser) is { Count: 2 } blocks && blocks.All(block => block.playsetBackgroundImage!.Texture is not null));
                }

                device.Host.RunFrames(2);
            }

            Menu(device, "PURCHASE");
            Answer(device, "CANCEL");
        }

        var (models, _) = ListenerAudit.Audit(_rowan.App);
        Assert.Contains(models, model => model is Season { UID: var uid } && uid == _season);
        Assert.Contains(models, model => model is Character { UID: var uid } && uid == _character);
        Assert.Contains(models, model => model is Episode);
        ListenerAudit.AssertNoHandlerOfAGoneScreen(_table.Hosts);
    }

    private static TavikARSession Session(PlayerApp device)
    {
        TavikARSession? session = null;
        device.App.On(() => session = TavikApplication.Instance!.ARSession);
        return session!;
    }

    /// <summary>Brings a fold of the season screen to the top of its column, unless it is there already: a tap on its header then would put the column back.</summary>
    private static SeasonViewController OpenFold(PlayerApp player, SeasonViewController screen, string fold)
    {
        var column = screen.SceneObject.FindChild("Folds")!;
        var shown = column.FindChild(fold)!;
        if (column.Children[^1] != shown || shown.LocalPosition.Y != 0)
        {
            Click(player, shown.FindChild("Header")!);
            player.Host.RunFor(1);
        }

        return screen;
    }

    private static List<string> Titles(TimelineFoldController fold) =>
        [.. fold.timelineContainer!.Children.Where(child => child.ActiveSelf && !child.IsDestroying)
            .Select(child => child.GetComponent<TimelineBlockController>()).OfType<TimelineBlockController>().Select(block => block.entryTitle!.Text)];

    private StoryCardDeck StoredDeck() => new((int)(long)_table.Read($"episodes/{Episode}/CardDeck").Value!);

    /// <summary>A count the character has taken in the current episode, as stored.</summary>
    private long? Stored(string count) => (long?)_table.Read($"episodes_characters/{Episode}/{_character}/{count}").Value;
}
