/*
 * Checks the seasons list by driving whole apps, then comparing the blocks they show with the
 * records in the backend. The tests are written once in SeasonsListFlows, and two sealed classes
 * inherit them, choosing through onServer which backend Storytelling builds. The constructor seeds
 * the playset and names both players. A test then creates or seeds seasons, opens the list with
 * ShowList, waits with Until while both apps run, and reads the result through Shown or the table.
 */
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.App.Tests.ui.dialogs;
using Tavik.App.Tests.wizard;
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.screens.seasons;

/// <summary>
/// With onServer false, Save does nothing, so this run takes no pictures.
/// </summary>
public sealed class SeasonsListTests() : SeasonsListFlows(onServer: false);

/// <summary>The same two players on one tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerSeasonsListTests() : SeasonsListFlows(onServer: true);

/// <summary>
/// The seasons list of a storyteller and of a player on their own devices, one backend: blocks by
/// part in the season, an invitation that arrives while the list shows, and its two answers.
/// </summary>
public abstract class SeasonsListFlows : IDisposable
{
    private readonly Storytelling _table;
    private readonly PlayerApp _rowan;
    private readonly PlayerApp _wren;
    private readonly bool _onServer;

    /// <summary>
    /// The names must be claimed before a test invites anyone, because InviteToSeason is given a
    /// name such as "wren" and not a user id.
    /// </summary>
    protected SeasonsListFlows(bool onServer)
    {
        _onServer = onServer;
        _table = new Storytelling(onServer);
        BundledPlayset.Seed(_table.Backend, Storytelling.PlaysetUID);
        _rowan = _table.Storyteller;
        _wren = _table.Join("wren");
        _rowan.ClaimName("rowan");
        _wren.ClaimName("wren");
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs both apps, since what one list shows can depend on work done on the other device. A
    /// third player is not run here, so tests that add one call RunAllUntil themselves.
    /// </summary>
    private void Until(Func<bool> condition) => AppHost.RunAllUntil(condition, _rowan.App, _wren.App);

    /// <summary>
    /// Throws when another screen is current, even inside a wait condition, so a wait that may
    /// begin on another screen must test CurrentViewController first.
    /// </summary>
    private static SeasonsViewController List(PlayerApp player) => Assert.IsType<SeasonsViewController>(player.App.Navigation.CurrentViewController);

    /// <summary>
    /// Collects the blocks anew at each call, so a wait condition sees those added or removed since
    /// the last frame.
    /// </summary>
    private static List<StandardBlockController> Blocks(PlayerApp player, Func<SeasonsViewController, Tavik.Engine.Scene.SceneObject?> stack) =>
        [.. stack(List(player))!.GetComponentsInChildren<StandardBlockController>()];

    /// <summary>The blocks of a stack, by what they show: header, title, subtitle.</summary>
    private static List<(string, string, string)> Shown(PlayerApp player, Func<SeasonsViewController, Tavik.Engine.Scene.SceneObject?> stack) =>
        [.. Blocks(player, stack).Select(block => (block._headerLabel!.Text, block._titleLabel!.Text, block._subtitleLabel!.Text))];

    /// <summary>
    /// Gives up after 300 frames or ten real seconds. The guide is looked for once, when the list
    /// becomes current; left open, it would remain the modal screen.
    /// </summary>
    private static SeasonsViewController ShowList(PlayerApp player)
    {
        player.App.Host.RunUntil(() => player.App.Navigation.CurrentViewController is SeasonsViewController, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
        // The no-games guide of a user who has nothing yet is read and closed.
        if (player.App.Navigation.ModalViewController is GuideDialogController guide)
        {
            player.App.On(guide.Close);
        }

        return List(player);
    }

    /// <summary>
    /// Several apps run in this process, so the static Instance is read inside On to get the
    /// manager of the player asked for.
    /// </summary>
    private InvitationManager Invitations(PlayerApp player)
    {
        InvitationManager? manager = null;
        player.App.On(() => manager = TavikApplication.Instance!.invitationManager);
        return manager!;
    }

    /// <summary>
    /// Returns once the invitation has been sent with success. That does not mean wren's list shows
    /// it yet, so callers wait for the block or the account to change.
    /// </summary>
    private Season InviteWren()
    {
        var season = _table.NewSeason();
        Assert.True(_rowan.Finish(() => Invitations(_rowan).InviteToSeason("wren", season.UID!, new StoryCardDeck(0b1111)), _wren));
        return season;
    }

    /// <summary>
    /// The extra step lets a dialog opened by the click be in place when the caller reads it.
    /// </summary>
    private void Tap(PlayerApp player, StandardBlockController block)
    {
        player.App.Host.Click(block.SceneObject);
        player.App.Host.Step();
    }

    /// <summary>Pictures come from the server's storage bucket: the pictures are taken there.</summary>
    private void Save(PlayerApp player, string picture)
    {
        if (_onServer)
        {
            player.App.Save(picture);
        }
    }

    /// <summary>
    /// IsType wants the exact class, so a guide dialog does not pass for a question.
    /// </summary>
    private static DialogController Dialog(PlayerApp player) => Assert.IsType<DialogController>(player.App.Navigation.ModalViewController);

    [Fact]
    public void A_storytellers_season_shows_once_as_theirs_with_the_playsets_title()
    {
        var season = _table.NewSeason();
        ShowList(_rowan);
        // Waits for the title as well as the block, since a block can exist before its text is
        // filled in. The count is tested first so that [0] is not read from an empty list.
        Until(() => Blocks(_rowan, list => list.GamesContainer).Count == 1 && Blocks(_rowan, list => list.GamesContainer)[0]._titleLabel!.Text.Length > 0);

        _rowan.App.On(() =>
        {
            // Two refreshes with no frame between them: if a refresh added blocks without
            // replacing the old ones, the single-block comparison below would fail.
            List(_rowan).RefreshSeasons();
            List(_rowan).RefreshSeasons();
        });
        _rowan.App.Host.Step();

        Assert.Equal([("STORYTELLER", "The Long Night", "The Lantern Road")], Shown(_rowan, list => list.GamesContainer));
        // The block's scene object is named after the season's UID, which ties the block to this
        // season and not just to its text.
        Assert.Equal(season.UID, Blocks(_rowan, list => list.GamesContainer)[0].SceneObject.Name);
        Assert.Empty(Blocks(_rowan, list => list.InvitesContainer));
        Save(_rowan, "seasons-storyteller");
    }

    [Theory]
    [InlineData(Tavik.Engine.Device.DeviceType.Desktop, "seasons")]
    [InlineData(Tavik.Engine.Device.DeviceType.Handheld, "seasons-phone")]
    public void Each_part_in_a_season_has_its_own_block(Tavik.Engine.Device.DeviceType device, string picture)
    {
        // Moss gets one season of each kind: one they tell, one they play in and one they are
        // invited to.
        var moss = _table.Join("moss", device);
        moss.ClaimName("moss");
        _table.NewSeason(moss);
        var played = _table.NewSeason();
        // The player's part is written straight into the data: a character belonging to moss, then
        // the users_seasons entry that lists the season for them.
        _table.SeedCharacter(played, "-moss-character", new Dictionary<string, object> { ["name"] = "Moss", ["focusSuit"] = "Brooks" }, moss.UserId);
        _table.Backend.Seed("users_seasons/" + moss.UserId + "/" + played.UID, true);
        var invitedTo = _table.NewSeason(_wren);
        Assert.True(_wren.Finish(() => Invitations(_wren).InviteToSeason("moss", invitedTo.UID!, null), moss));

        ShowList(moss);
        // Counts only blocks whose title has arrived, so it waits for two filled season blocks and
        // one invitation.
        AppHost.RunAllUntil(() => Shown(moss, list => list.GamesContainer).Count(block => block.Item2.Length > 0) == 2 && Blocks(moss, list => list.InvitesContainer).Count == 1, moss.App, _wren.App, _rowan.App);

        Assert.Equal(["INVITATION"], Shown(moss, list => list.InvitesContainer).Select(block => block.Item1));
        // Sorted so that the order of the blocks on screen does not matter; in ordinal order
        // PLAYER comes before STORYTELLER.
        Assert.Equal(["PLAYER", "STORYTELLER"], Shown(moss, list => list.GamesContainer).Select(block => block.Item1).Order(StringComparer.Ordinal));
        moss.App.Host.RunFrames(30);
        Save(moss, picture);
    }

    [Fact]
    public void A_user_with_nothing_yet_reads_the_guide_until_a_season_arrives()
    {
        var newcomer = _table.Join("moss", welcomed: false);
        newcomer.ClaimName("moss");
        // ShowList is not used here because it would close the guide under test.
        newcomer.App.Host.RunUntil(() => newcomer.App.Navigation.ModalViewController is GuideDialogController, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
        var guide = (GuideDialogController)newcomer.App.Navigation.ModalViewController!;
        // The expected text is read from the app's own configuration, so rewording the guide does
        // not break the test.
        string? configured = null;
        newcomer.App.On(() => configured = TavikApplication.Instance!.RemoteConfig!.StringForKey(TavikRemoteConfig.guide_no_games));
        Assert.Equal(configured, guide.DialogText!.Text);
        Save(newcomer, "seasons-no-games");

        var season = _table.NewSeason();
        Assert.True(_rowan.Finish(() => Invitations(_rowan).InviteToSeason("moss", season.UID!, null), newcomer));

        // Nothing here closes the guide, so it has to go by itself when the invitation arrives.
        AppHost.RunAllUntil(() => newcomer.App.Navigation.ModalViewController is null && Blocks(newcomer, list => list.InvitesContainer).Count == 1, _rowan.App, newcomer.App);
    }

    [Fact]
    public void An_invitation_arrives_while_the_list_shows_and_a_decline_takes_it_away()
    {
        // The list is opened before the invitation is sent, so the block must come from a live
        // update and not from the first load.
        ShowList(_wren);
        var season = InviteWren();
        Until(() => Shown(_wren, list => list.InvitesContainer) is [("INVITATION", "The Long Night", "The Lantern Road")]);
        Save(_wren, "seasons-invitation");

        Tap(_wren, Blocks(_wren, list => list.InvitesContainer)[0]);
        var question = Dialog(_wren);
        Assert.Equal("You have an invite!", question.titleText!.Text);
        Assert.Equal(["DECLINE", "ACCEPT"], question.Buttons().Select(button => button.label!.Text));
        _wren.App.Host.Click(question.Button("DECLINE"));

        Until(() => Blocks(_wren, list => list.InvitesContainer).Count == 0);
        // A declined request stays in the backend with its new status, and no character is linked
        // to the season.
        var request = Assert.Single(_table.Read("season_requests").Children);
        Assert.Equal("DECLINED", request.Child("status").Value);
        Assert.False(_table.Read("seasons_characters/" + season.UID).Exists);
    }

    [Fact]
    public void Accepting_makes_the_character_through_the_wizard_and_the_season_joins_the_players_list()
    {
        ShowList(_wren);
        var season = InviteWren();
        Until(() => Blocks(_wren, list => list.InvitesContainer).Count == 1);
        // Set before ACCEPT, since accepting is what opens the wizard.
        _wren.App.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);

        Tap(_wren, Blocks(_wren, list => list.InvitesContainer)[0]);
        _wren.App.Host.Click(Dialog(_wren).Button("ACCEPT"));
        _wren.App.Host.RunUntil(() => _wren.App.Navigation.CurrentViewController is WizardViewController, maxFrames: 600, realTimeout: TimeSpan.FromSeconds(10));
        new WizardDriver(_wren.App, "Moss").Finish();

        // The new player lands on their character's sheet, over the list.
        Until(() => _wren.App.Navigation.CurrentViewController is CharacterViewController { currentCharacter.Name: "Moss" });
        _wren.App.On(() => _wren.App.Navigation.Pop());
        // The screen is tested first because Shown and Blocks throw while the character sheet is
        // still current. The season's arrival and the invitation's removal are awaited together,
        // as they need not fall in the same frame.
        Until(() => _wren.App.Navigation.CurrentViewController is SeasonsViewController
            && Shown(_wren, list => list.GamesContainer) is [("PLAYER", "The Long Night", "The Lantern Road")]
            && Blocks(_wren, list => list.InvitesContainer).Count == 0);
        // Under seasons_characters/<season> the key is the character's id and the value its
        // player's id, so the key leads on to the character record read next.
        var character = Assert.Single(_table.Read("seasons_characters/" + season.UID).Children);
        Assert.Equal(_wren.UserId, character.Value);
        Assert.Equal("Moss", _table.Read("characters/" + character.Key).Child("name").Value);
        Assert.Equal("ACCEPTED", Assert.Single(_table.Read("season_requests").Children).Child("status").Value);
        Save(_wren, "seasons-player");
    }

    [Fact]
    public void Accepting_again_after_an_answer_that_was_lost_sends_it_and_makes_no_second_character()
    {
        ShowList(_wren);
        var season = InviteWren();
        Until(() => Blocks(_wren, list => list.InvitesContainer).Count == 1);
        // The character an earlier acceptance made, whose answer never reached the backend.
        _table.Backend.Seed("characters/-made", new Dictionary<string, object> { ["name"] = "Moss", ["focusSuit"] = "Gales" });
        // Links the character to wren in this season while the request stays unanswered, so the
        // invitation still shows although the character exists. It must be in place before the
        // tap.
        _table.Backend.Seed("seasons_characters/" + season.UID + "/-made", _wren.UserId);

        Tap(_wren, Blocks(_wren, list => list.InvitesContainer)[0]);
        _wren.App.Host.Click(Dialog(_wren).Button("ACCEPT"));

        // No wizard: the player goes straight to the character they have.
        Until(() => _wren.App.Navigation.CurrentViewController is CharacterViewController);
        Assert.Equal("-made", ((CharacterViewController)_wren.App.Navigation.CurrentViewController!).currentCharacter!.UID);
        _wren.App.On(() => _wren.App.Navigation.Pop());
        Until(() => _wren.App.Navigation.CurrentViewController is SeasonsViewController && Blocks(_wren, list => list.InvitesContainer).Count == 0);
        Assert.Equal("ACCEPTED", Assert.Single(_table.Read("season_requests").Children).Child("status").Value);
        // Single proves that accepting added no second character beside the seeded one.
        Assert.Equal("-made", Assert.Single(_table.Read("seasons_characters/" + season.UID).Children).Key);
    }

    [Fact]
    public void The_invitation_a_storyteller_sent_shows_no_block_on_their_own_list()
    {
        var list = ShowList(_rowan);
        InviteWren();
        // Waits until the storyteller's account holds the invitation; otherwise the empty
        // container below could merely mean that it had not arrived yet.
        Until(() => list.currentAccount!.SeasonInvitations.Count == 1 && Blocks(_rowan, l => l.GamesContainer).Count == 1);

        // The sender's copy is marked as owned, which sets it apart from an invitation received.
        Assert.True(Assert.Single(list.currentAccount!.SeasonInvitations.Values).isOwner);
        Assert.Empty(Blocks(_rowan, l => l.InvitesContainer));
    }

    [Fact]
    public void A_player_whose_character_record_is_gone_is_asked_to_remove_the_season()
    {
        var season = _table.NewSeason();
        // Links wren to a character "-gone" for which no record is seeded, while the entry on the
        // next line still lists the season for them.
        _table.Backend.Seed("seasons_characters/" + season.UID + "/-gone", _wren.UserId);
        _table.Backend.Seed("users_seasons/" + _wren.UserId + "/" + season.UID, true);
        ShowList(_wren);
        Until(() => Shown(_wren, list => list.GamesContainer) is [("PLAYER", _, _)]);
        // Seen by the operator: the block goes as soon as the player's device removes the entry, before the backend has it.
        var entry = "users_seasons/" + _wren.UserId + "/" + season.UID;
        // Three states: 0 until the watch has reported, 1 while the entry exists, -1 once it is
        // absent. Volatile access lets the callback report from another thread.
        var stored = 0;
        using var watch = _table.WatchTree(tree => Volatile.Write(ref stored, tree.Child(entry).Exists ? 1 : -1));
        // Seeing the entry present first makes a later -1 mean a removal, not a tree read before
        // the seed arrived.
        Until(() => Volatile.Read(ref stored) == 1);

        Tap(_wren, Blocks(_wren, list => list.GamesContainer)[0]);
        // Waits for the question instead of counting on the single step that Tap runs.
        Until(() => _wren.App.Navigation.ModalViewController is DialogController);
        Assert.Equal(SeasonsViewController.MissingCharacterTitle, Dialog(_wren).titleText!.Text);
        _wren.App.Host.Click(Dialog(_wren).Button("YES"));

        // Waits for both the block on the device and the entry in the backend to go, since the
        // first can happen before the second.
        Until(() => Blocks(_wren, list => list.GamesContainer).Count == 0 && Volatile.Read(ref stored) == -1);
        Assert.False(_table.Read(entry).Exists);
    }
}
