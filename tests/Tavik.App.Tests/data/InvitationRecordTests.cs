/*
 * Loads friend requests and season invitations from records seeded in the test backend, and checks
 * what the loaded objects hold and how they read their status. The cases sit in the abstract
 * class, and its two sealed subclasses run them with and without a server. A case seeds a record
 * from the storyteller to wren, prepares the object on wren's device through Await, and then
 * asserts on it. Where a later change matters, the case seeds it and runs wren's frames until it
 * arrives, because the device sees nothing until its frames run.
 */
using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.data;

/// <summary>Friend requests and season invitations loading their records and following their status.</summary>
public sealed class InvitationRecordTests() : InvitationRecordFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerInvitationRecordTests() : InvitationRecordFlows(onServer: true);

/// <summary>
/// xUnit makes a new instance for every case and theory row, so each one starts with its own table
/// and its own wren.
/// </summary>
public abstract class InvitationRecordFlows : IDisposable
{
    private readonly Storytelling _table;
    private readonly PlayerApp _wren;

    protected InvitationRecordFlows(bool onServer)
    {
        _table = new Storytelling(onServer);
        _wren = _table.Join("wren");
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Writes a pending request from the storyteller to wren straight into the backend. The extra
    /// fields are copied in after the defaults, so an extra named "status" would replace PENDING.
    /// </summary>
    private void SeedRequest(string node, string key, Dictionary<string, object> extra)
    {
        var record = new Dictionary<string, object>
        {
            ["requestingUser"] = _table.Storyteller.UserId,
            ["requestedUser"] = _wren.UserId,
            ["status"] = "PENDING",
        };
        foreach (var (field, value) in extra)
        {
            record[field] = value;
        }

        _table.Backend.Seed(node + "/" + key, record);
    }

    [Fact]
    public void A_friend_request_loads_its_users_and_then_reads_a_new_status_without_another_prepare()
    {
        SeedRequest("friend_requests", "-req", []);
        var request = new FriendRequest("-req");

        Assert.True(_wren.Await(done => request.Prepare(done)));
        Assert.Equal((_table.Storyteller.UserId, _wren.UserId, InvitationRequestStatus.PENDING), (request.RequestingUser, request.RequestedUser, request.Status));

        _table.Backend.Seed("friend_requests/-req/status", "ACCEPTED");
        // The wait is itself the check: Prepare is not called again, so the condition can hold
        // only if the request follows its record.
        _wren.RunUntil(() => request.Status == InvitationRequestStatus.ACCEPTED);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("-missing", false)]
    [InlineData("-req", true)]
    public void A_friend_request_without_a_key_or_a_record_reports_false(string key, bool expected)
    {
        // The record is seeded for all three rows, so a false answer comes from the key asked for
        // and not from an empty node.
        SeedRequest("friend_requests", "-req", []);

        Assert.Equal(expected, _wren.Await(done => new FriendRequest(key).Prepare(done)));
    }

    /// <summary>
    /// The last four rows are texts a looser reading could take: another case, a number, a
    /// comma-separated list (Enum.Parse accepts the last two) and no text at all. All of them must
    /// read as PENDING.
    /// </summary>
    [Theory]
    [InlineData("ACCEPTED", InvitationRequestStatus.ACCEPTED)]
    [InlineData("DECLINED", InvitationRequestStatus.DECLINED)]
    [InlineData("PENDING", InvitationRequestStatus.PENDING)]
    [InlineData("accepted", InvitationRequestStatus.PENDING)]
    [InlineData("1", InvitationRequestStatus.PENDING)]
    [InlineData("ACCEPTED, DECLINED", InvitationRequestStatus.PENDING)]
    [InlineData(null, InvitationRequestStatus.PENDING)]
    public void A_status_is_read_by_its_exact_name_and_any_other_text_reads_as_pending(string? stored, InvitationRequestStatus expected)
    {
        // The lower-case field holds the stored text and Status is the enum view of it. Setting
        // Status writes the exact name back into the field, which the last line checks.
        var request = new FriendRequest("-req") { status = stored };

        Assert.Equal(expected, request.Status);
        request.Status = InvitationRequestStatus.DECLINED;
        Assert.Equal("DECLINED", request.status);
    }

    /// <summary>
    /// The mask has one bit per card: 15 is binary 1111, so the four lowest bits give four cards. A
    /// mask of 0 and a record with no InvitationCards field both leave the deck null.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(0, null)]
    [InlineData(15, new[] { StoryCard.Dawn, StoryCard.Stag, StoryCard.Owl, StoryCard.Serpent })]
    public void A_season_invitation_loads_its_season_pointing_back_to_it_and_its_dealt_cards(int? cards, StoryCard[]? dealt)
    {
        var season = _table.NewSeason();
        SeedRequest("season_requests", "-inv", cards is { } mask ? new() { ["seasonUID"] = season.UID!, ["InvitationCards"] = mask } : new() { ["seasonUID"] = season.UID! });
        var invitation = new SeasonInvitation("-inv");

        Assert.True(_wren.Await(done => invitation.Prepare(done)));

        Assert.Equal(dealt, invitation.InvitationDeck?.ToList());
        Assert.Equal((season.UID, "The Long Night"), (invitation.Season!.UID, invitation.Season.Title));
        Assert.Same(invitation, invitation.Season.invitation);
        BadgeType badge = default;
        _wren.App.On(() => badge = invitation.Season.Badge);
        Assert.Equal(BadgeType.Invited, badge);
    }

    [Fact]
    public void A_season_invitation_whose_season_does_not_exist_reports_false_keeps_no_season_and_follows_nothing()
    {
        // The invitation's own record exists and only the season it names is missing, so the
        // failure comes from the second load.
        SeedRequest("season_requests", "-inv", new() { ["seasonUID"] = "-gone" });
        var invitation = new SeasonInvitation("-inv");

        Assert.False(_wren.Await(done => invitation.Prepare(done)));
        // A listener of the same device sees the change: an observer of the invitation would have too.
        string? seen = null;
        _wren.App.On(() => CloudDefaults.Database.GetReference("season_requests/-inv/status").ValueChanged += (_, e) => seen = e.Snapshot?.Value as string);
        _table.Backend.Seed("season_requests/-inv/status", "DECLINED");
        _wren.RunUntil(() => seen == "DECLINED");

        Assert.Null(invitation.Season);
        // The node holds DECLINED by now, and the listener above has seen it on this same device.
        // An invitation still observing its record would read DECLINED here.
        Assert.Equal(InvitationRequestStatus.PENDING, invitation.Status);
    }
}
