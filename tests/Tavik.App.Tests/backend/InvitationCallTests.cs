/*
 * Pins down the JSON that the invitation manager and Redeemable send to the backend functions, and
 * how they read the JSON that comes back. A FunctionProbe takes the functions' places: it records
 * each payload and gives every call the same answer, which a test sets before calling. Finish
 * starts a call in rowan's app and returns its result. The last test instead holds the functions
 * at the probe's gate, to see on which threads the results complete.
 */
using System.Text.Json.Nodes;
using Tavik.App.Tests.data;
using Tavik.Data;

namespace Tavik.App.Tests.backend;

/// <summary>What the invitation manager and the redeemables send to the functions, and what they make of the answers.</summary>
public sealed class InvitationCallTests : IDisposable
{
    /// <summary>
    /// One handler serves all these names, so an answer set on the probe applies to each of them
    /// until it is replaced.
    /// </summary>
    private readonly FunctionProbe _probe = new("FRIEND_INVITE_CREATE", "FRIEND_INVITE_RESPOND", "SEASON_INVITE_CREATE", "SEASON_INVITE_RESPOND", "REDEEMABLE_CREATE", "REDEEMABLE_GET");
    private readonly TestBackend _backend;
    private readonly PlayerApp _rowan;

    /// <summary>
    /// Order matters: the backend is built with the probe's functions, and the app is then started
    /// against that backend.
    /// </summary>
    public InvitationCallTests()
    {
        _backend = new TestBackend(_probe.Functions);
        _rowan = new PlayerApp(_backend, "rowan");
        _rowan.Host.RunFrames(2);
    }

    /// <summary>
    /// The app goes first, while the backend it is connected to still exists.
    /// </summary>
    public void Dispose()
    {
        _rowan.Dispose();
        _backend.Dispose();
    }

    private static InvitationManager Invitations => TavikApplication.Instance!.invitationManager!;

    private T Finish<T>(Func<Task<T>> call) => _rowan.Finish(call);

    /// <summary>
    /// The "{me}" in a payload stands for the account's id, known only at run time. The comparison
    /// is on exact JSON text, so key order and number form count: a deck of 15 must arrive as 15,
    /// not 15.0 or "15", and a missing deck must leave its key out altogether.
    /// </summary>
    [Theory]
    [InlineData("a friend request", """{"requestedUsername":"wren","requestingUser":"{me}"}""")]
    [InlineData("a season invitation without a deck", """{"requestedUsername":"wren","requestingUser":"{me}","seasonUID":"-season"}""")]
    [InlineData("a season invitation with a deck", """{"requestedUsername":"wren","requestingUser":"{me}","seasonUID":"-season","InvitationCards":15}""")]
    [InlineData("an answer to a season invitation", """{"seasonRequestUID":"-invitation","responseStatus":"DECLINED"}""")]
    [InlineData("an answer to a friend request", """{"friendRequestUID":"-request","responseStatus":"ACCEPTED"}""")]
    [InlineData("a code without metadata", """{"ReferenceUID":"{me}","RedeemableType":"FriendInvite","Metadata":{"HasMetadata":false}}""")]
    [InlineData("a code with metadata", """{"ReferenceUID":"{me}","RedeemableType":"FriendInvite","Metadata":{"place":"the well"}}""")]
    [InlineData("a code's look-up", """{"RedeemableUID":"0a1b2c3d"}""")]
    public void Each_call_sends_its_payload_with_the_accounts_id_statuses_and_types_by_name_and_decks_as_integers(string call, string payload)
    {
        // The arms return different types, hence object?. The last arm takes any other
        // description, so a row with a misspelt one makes a look-up and fails on its payload.
        Finish<object?>(async () => call switch
        {
            "a friend request" => await Invitations.RequestFriend("wren"),
            "a season invitation without a deck" => await Invitations.InviteToSeason("wren", "-season", null),
            "a season invitation with a deck" => await Invitations.InviteToSeason("wren", "-season", new StoryCardDeck(15)),
            "an answer to a season invitation" => await Invitations.RespondToSeasonRequest("-invitation", InvitationRequestStatus.DECLINED),
            "an answer to a friend request" => await Invitations.RespondToFriendRequest("-request", InvitationRequestStatus.ACCEPTED),
            "a code without metadata" => await Redeemable.CreateRedeemable(RedemptionType.FriendInvite, _rowan.UserId),
            "a code with metadata" => await Redeemable.CreateRedeemable(RedemptionType.FriendInvite, _rowan.UserId, new() { ["place"] = "the well" }),
            _ => await Redeemable.GetRedeemable("0a1b2c3d"),
        });

        // Sent also asserts that exactly one call was made, so a method that called its function
        // twice would fail here.
        Assert.Equal(payload.Replace("{me}", _rowan.UserId, StringComparison.Ordinal), _probe.Sent);
    }

    /// <summary>
    /// The flag is what the two requesting calls should return. An empty object counts as success,
    /// because only an "error" key turns them false; the two responding calls are expected to be
    /// true in every row, the error row included.
    /// </summary>
    [Theory]
    [InlineData("""{"error":"There is no user of that name."}""", false)]
    [InlineData("""{}""", true)]
    [InlineData("""{"package":{"friendRequestUID":"-r"}}""", true)]
    public void Requests_and_invitations_succeed_unless_the_answer_holds_an_error_while_answers_succeed_whatever_the_answer(string answer, bool requested)
    {
        _probe.Answer = JsonNode.Parse(answer)!.AsObject();

        Assert.Equal(requested, Finish(() => Invitations.RequestFriend("wren")));
        Assert.Equal(requested, Finish(() => Invitations.InviteToSeason("wren", "-season", null)));
        Assert.True(Finish(() => Invitations.RespondToSeasonRequest("-invitation", InvitationRequestStatus.ACCEPTED)));
        Assert.True(Finish(() => Invitations.RespondToFriendRequest("-request", InvitationRequestStatus.ACCEPTED)));
    }

    /// <summary>
    /// The code is read from RedeemableUID inside an object under "package". An error, a package
    /// without that key and a package that is a bare string all give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"package":{"RedeemableUID":"0a1b2c3d"}}""", "0a1b2c3d")]
    [InlineData("""{"error":"No code is free just now; try again later."}""", null)]
    [InlineData("""{"package":{"RedeemableType":"FriendInvite","ReferenceUID":"-bo"}}""", null)]
    [InlineData("""{"package":"0a1b2c3d"}""", null)]
    public void A_created_code_is_the_packages_code_and_none_without_one(string answer, string? code)
    {
        _probe.Answer = JsonNode.Parse(answer)!.AsObject();

        Assert.Equal(code, Finish(() => Redeemable.CreateRedeemable(RedemptionType.FriendInvite, _rowan.UserId)));
    }

    [Fact]
    public void A_found_code_carries_the_packages_fields()
    {
        _probe.Answer = JsonNode.Parse("""{"package":{"RedeemableUID":"0a1b2c3d","RedeemableType":"FriendInvite","ReferenceUID":"-bo","Metadata":{"HasMetadata":false},"CreatedDate":"2030-01-01T12:00:00.000Z"}}""")!.AsObject();

        var found = Finish(() => Redeemable.GetRedeemable("0a1b2c3d"))!;

        // The date is compared as raw text, so it must come through exactly as the answer spelt
        // it.
        Assert.Equal(("0a1b2c3d", RedemptionType.FriendInvite, "-bo", "2030-01-01T12:00:00.000Z"), (found.RedeemableUID, found.RedeemableType, found.ReferenceUID, found.CreatedDateRaw));
        // The JSON false must arrive as a bool, not as text or a JSON node.
        Assert.Equal(new Dictionary<string, object?> { ["HasMetadata"] = false }, found.Metadata);
    }

    /// <summary>
    /// RedeemableUID decides whether anything was found: the first row has all the other keys and
    /// still gives null. The last row has an array where an object is expected, which must also
    /// give null without throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"package":{"RedeemableType":"FriendInvite","ReferenceUID":"-bo","Metadata":{},"CreatedDate":"2030-01-01T12:00:00.000Z"}}""")]
    [InlineData("""{"error":"No code of that text can be redeemed."}""")]
    [InlineData("""{"package":["0a1b2c3d"]}""")]
    public void A_look_up_whose_package_lacks_the_code_finds_none_even_with_the_other_keys(string answer)
    {
        _probe.Answer = JsonNode.Parse(answer)!.AsObject();

        Assert.Null(Finish(() => Redeemable.GetRedeemable("0a1b2c3d")));
    }

    /// <summary>
    /// With the code present the look-up still yields an object, and only the unreadable parts fall
    /// back: "Treasure" becomes RedemptionType.None and the array becomes null metadata.
    /// ReferenceUID and CreatedDate are absent as well, which does not stop the code from being
    /// found.
    /// </summary>
    [Fact]
    public void A_found_code_of_an_unknown_type_or_with_metadata_that_is_no_dictionary_keeps_neither()
    {
        _probe.Answer = JsonNode.Parse("""{"package":{"RedeemableUID":"0a1b2c3d","RedeemableType":"Treasure","Metadata":[1,2]}}""")!.AsObject();

        var found = Finish(() => Redeemable.GetRedeemable("0a1b2c3d"))!;

        Assert.Equal((RedemptionType.None, null), (found.RedeemableType, found.Metadata));
    }

    [Fact]
    public void Invitation_results_complete_off_the_main_thread_and_a_look_up_on_the_callers_or_the_given_scheduler()
    {
        // Continuations are made asynchronous so that SetResult below, called on the test's own
        // thread, does not run the waiting functions inline there.
        _probe.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The test's thread is the one that runs the app's frames, so its id serves as the main
        // thread's.
        var mainThread = Environment.CurrentManagedThreadId;
        int? requested = null, found = null, foundOnPool = null;

        _rowan.App.On(() =>
        {
            // Attached while the functions wait at the gate, so each runs where its task completes.
            Invitations.RequestFriend("wren").ContinueWith(_ => requested = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
            // Without a scheduler the look-up is expected to finish where it was called from, the
            // main thread; with TaskScheduler.Default, as in the next call, it must finish on the
            // pool.
            Redeemable.GetRedeemable("0a1b2c3d").ContinueWith(_ => found = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
            Redeemable.GetRedeemable("0a1b2c3d", TaskScheduler.Default).ContinueWith(_ => foundOnPool = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        });
        _probe.Gate.SetResult();
        // Frames have to keep running here, because the look-up bound to the main thread can
        // complete only while that thread does its queued work.
        AppHost.RunAllUntil(() => requested is not null && found is not null && foundOnPool is not null, _rowan.App);

        Assert.NotEqual(mainThread, requested);
        Assert.Equal(mainThread, found);
        Assert.NotEqual(mainThread, foundOnPool);
    }
}
