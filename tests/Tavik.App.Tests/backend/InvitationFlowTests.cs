/*
 * Plays whole invitation exchanges between two accounts, rowan the storyteller and wren the
 * player, against real backend functions. The tests live in an abstract base, and two subclasses
 * run them with the backend in the process or on a server. Each test registers account observers,
 * acts through one player's invitation manager, and waits with Until for the change to reach the
 * accounts on both devices. Objects delivered by the observers are kept and checked again later,
 * because their status is expected to change in place.
 */
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.backend;

/// <summary>Two players on one backend embedded in the process: befriending each other, and a storyteller inviting a player who joins the season.</summary>
public sealed class InvitationFlowTests() : InvitationFlows(onServer: false);

/// <summary>The same two players on one tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerInvitationFlowTests() : InvitationFlows(onServer: true);

/// <summary>
/// Being abstract, it is not run by itself; a fact added here runs once in each subclass, so it
/// must hold both in the process and over the server.
/// </summary>
public abstract class InvitationFlows : IDisposable
{
    private readonly Storytelling _table;
    private readonly PlayerApp _rowan;
    private readonly PlayerApp _wren;
    private readonly Account _rowanAccount;
    private readonly Account _wrenAccount;

    /// <summary>
    /// The names are claimed up front because requests and invitations address their receiver by
    /// user name, not by id.
    /// </summary>
    protected InvitationFlows(bool onServer)
    {
        _table = new Storytelling(onServer);
        _rowan = _table.Storyteller;
        _wren = _table.Join("wren");
        _rowan.ClaimName("rowan");
        _wren.ClaimName("wren");
        _rowanAccount = Storytelling.AccountOf(_rowan);
        _wrenAccount = Storytelling.AccountOf(_wren);
    }

    /// <summary>
    /// The table created both players, so disposing of it is the only clean-up needed here.
    /// </summary>
    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    private static InvitationManager Invitations => TavikApplication.Instance!.invitationManager!;

    /// <summary>
    /// Runs both apps' frames, since a change made on one device shows on the other only while that
    /// one is running too.
    /// </summary>
    private void Until(Func<bool> condition) => AppHost.RunAllUntil(condition, _rowan.App, _wren.App);

    [Fact]
    public void A_friend_request_reaches_the_receivers_account_and_its_acceptance_both_friends_lists_and_the_senders_status()
    {
        var reported = new List<(TavikModelChange, FriendRequest)>();
        _wren.App.On(() =>
        {
            // The handler is attached before the observers are registered, so the first report
            // cannot slip past it.
            _wrenAccount.OnChangeFriendRequests += (change, request) => reported.Add((change, request));
            _wrenAccount.RegisterFriendRequestsObservers();
            // Registered a second time on purpose: the count of one report, checked again at the
            // end, shows that this does not double the events.
            _wrenAccount.RegisterFriendRequestsObservers();
            _wrenAccount.RegisterFriendsListObservers();
        });
        _rowan.App.On(() =>
        {
            _rowanAccount.RegisterFriendRequestsObservers();
            _rowanAccount.RegisterFriendsListObservers();
        });

        Assert.True(_rowan.Finish(() => Invitations.RequestFriend("wren"), _wren));
        Until(() => reported.Count == 1 && _rowanAccount.FriendRequests.Count == 1);

        var (change, received) = reported[0];
        // The receiver's copy has isOwner false and the sender's has it true, though both carry
        // the same UID and the same two user ids.
        Assert.Equal((TavikModelChange.CHILDADDED, false, _rowan.UserId, _wren.UserId, InvitationRequestStatus.PENDING),
            (change, received.isOwner, received.RequestingUser, received.RequestedUser, received.Status));
        // The reported request must be the very object in the account's dictionary, which lets the
        // later wait watch its status through this reference.
        Assert.Same(received, _wrenAccount.FriendRequests[received.UID!]);
        var sent = _rowanAccount.FriendRequests[received.UID!];
        Assert.True(sent.isOwner);

        Assert.True(_wren.Finish(() => Invitations.RespondToFriendRequest(received.UID!, InvitationRequestStatus.ACCEPTED), _rowan));
        // Acceptance has four effects that may arrive in any order: the status on each device and
        // an entry in each friends list. All must be there before the report count is checked.
        Until(() => sent.Status == InvitationRequestStatus.ACCEPTED && received.Status == InvitationRequestStatus.ACCEPTED
            && _rowanAccount.Friends.Contains(_wren.UserId) && _wrenAccount.Friends.Contains(_rowan.UserId));
        Assert.Single(reported);
    }

    [Fact]
    public void A_request_the_backend_refuses_is_false_and_reaches_nobody()
    {
        _wren.App.On(_wrenAccount.RegisterFriendRequestsObservers);

        // Two kinds of refusal are tried: a name nobody has claimed, and the sender's own name.
        Assert.False(_rowan.Finish(() => Invitations.RequestFriend("nobody"), _wren));
        Assert.False(_rowan.Finish(() => Invitations.RequestFriend("rowan"), _wren));
        Assert.False(_rowan.Read("users_friend_requests/" + _rowan.UserId).Exists);
    }

    [Fact]
    public void An_invited_player_sees_the_season_joins_it_with_a_character_then_accepts_and_both_read_it()
    {
        var season = _table.NewSeason();
        var invited = new List<SeasonInvitation>();
        var joined = new List<Season>();
        _wren.App.On(() =>
        {
            _wrenAccount.OnChangeSeasonInvitations += (_, invitation) => invited.Add(invitation);
            _wrenAccount.OnChangeSeasons += (_, joinedSeason) => joined.Add(joinedSeason);
            _wrenAccount.RegisterSeasonInviteObservers();
            _wrenAccount.RegisterSeasonObservers();
        });
        _rowan.App.On(_rowanAccount.RegisterSeasonInviteObservers);

        Assert.True(_rowan.Finish(() => Invitations.InviteToSeason("wren", season.UID!, new StoryCardDeck(15)), _wren));
        Until(() => invited.Count == 1 && _rowanAccount.SeasonInvitations.Count == 1);

        var invitation = invited[0];
        var sent = _rowanAccount.SeasonInvitations[invitation.UID!];
        Assert.Equal((false, InvitationRequestStatus.PENDING, 15, season.UID, "The Long Night"),
            (invitation.isOwner, invitation.Status, invitation.InvitationDeck!.RawData, invitation.Season!.UID, invitation.Season.Title));
        Assert.True(sent.isOwner);
        BadgeType badge = default;
        _wren.App.On(() => badge = invitation.Season.Badge);
        Assert.Equal(BadgeType.Invited, badge);
        // An invitation alone must not report the season as joined; that is expected only after
        // the acceptance below.
        Assert.Empty(joined);

        // The character is added while the invitation is still pending, so an invited player must
        // be able to write to the season before accepting.
        var (added, character) = _wren.Await<Character>(done => invitation.Season.AddCharacter(Storytelling.CharacterWizard(name: "Moss"), done));
        Assert.True(added);
        Assert.True(_wren.Finish(() => Invitations.RespondToSeasonRequest(invitation.UID!, InvitationRequestStatus.ACCEPTED), _rowan));
        Until(() => sent.Status == InvitationRequestStatus.ACCEPTED && invitation.Status == InvitationRequestStatus.ACCEPTED && joined.Count == 1);

        Assert.Equal(season.UID, joined[0].UID);
        Assert.Equal("The Long Night", _wren.Read($"seasons/{season.UID}/Title").Value);
        // The entry maps the character's UID to its player's user id. Rowan reads it, which shows
        // that the storyteller can see what wren's device wrote.
        Assert.Equal(_wren.UserId, _rowan.Read($"seasons_characters/{season.UID}/{character!.UID}").Value);
        Assert.Equal("Moss", _rowan.Read($"characters/{character.UID}/name").Value);
    }

    [Fact]
    public void An_invitation_the_storyteller_withdraws_reads_declined_on_the_players_device_and_gives_no_season()
    {
        var season = _table.NewSeason();
        _wren.App.On(_wrenAccount.RegisterSeasonInviteObservers);
        _rowan.Finish(() => Invitations.InviteToSeason("wren", season.UID!, null), _wren);
        Until(() => _wrenAccount.SeasonInvitations.Count == 1);
        var invitation = _wrenAccount.SeasonInvitations.Values.Single();

        // Withdrawing is the sender answering their own invitation with DECLINED, through the same
        // call a receiver would use to refuse.
        _rowan.Finish(() => Invitations.RespondToSeasonRequest(invitation.UID!, InvitationRequestStatus.DECLINED), _wren);
        Until(() => invitation.Status == InvitationRequestStatus.DECLINED);

        // The invitation was sent with a null deck, and must read back as null and not as an empty
        // deck.
        Assert.Null(invitation.InvitationDeck);
        Assert.False(_wren.Read("users_seasons/" + _wren.UserId).Exists);
    }
}
