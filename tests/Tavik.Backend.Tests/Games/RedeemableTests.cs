/*
 * Exercises redeemable codes and the game functions' rate limits through the calls an app would
 * make. A test starts its own backend, joins users through GameTable, sends payloads built by
 * Redeemable and Lookup, then checks the answers and often the stored nodes, read as the backend
 * itself. Expiry and limit windows pass only when a test advances the backend's clock, so every
 * duration here is exact. The tests sit in an abstract class that takes the store, and the two
 * sealed classes at the end run the same set on SQLite and on PostgreSQL.
 */
using Tavik.Backend.Database;
using Tavik.Backend.Functions.Game;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Games;

/// <summary>
/// "REDEEMABLE_CREATE", "REDEEMABLE_GET" and "FRIEND_INVITE_REDEEM": codes that stand for their
/// creator or their season, redeemed until they expire; a friend code redeemed befriends its creator.
/// </summary>
public abstract class Redeemables(TestStore store)
{
    private const string Create = "REDEEMABLE_CREATE";
    private const string Get = "REDEEMABLE_GET";
    private const string Redeem = "FRIEND_INVITE_REDEEM";
    /// <summary>
    /// Anchored at both ends and lowercase, so a code of seven digits, or one with capitals, does
    /// not match.
    /// </summary>
    private const string Code = "^[0-9a-f]{8}$";

    /// <summary>
    /// Without metadata the payload still carries an object, {"HasMetadata": false}. The parameter
    /// is a plain object so that a test can also send something of the wrong kind, such as a
    /// string. Each call builds a new dictionary, which a test may change before sending.
    /// </summary>
    private static Dictionary<string, object?> Redeemable(string type, string? reference, object? metadata = null) => new()
    {
        ["RedeemableType"] = type,
        ["ReferenceUID"] = reference,
        ["Metadata"] = metadata ?? new Dictionary<string, object?> { ["HasMetadata"] = false },
    };

    /// <summary>
    /// Serves both the lookup and the redeeming call, which read the same key. The code is an
    /// object so that a number can be sent where text belongs.
    /// </summary>
    private static Dictionary<string, object?> Lookup(object? code) => new() { ["RedeemableUID"] = code };

    [Fact]
    public void A_friend_code_is_eight_hex_digits_that_another_user_redeems_for_its_creator_until_it_expires() => Pump.Run(async () =>
    {
        // The clock starts at 12:00:00, so a lifetime of ten minutes puts the expiry at 12:10:00,
        // as asserted below.
        await using var table = await GameTable.StartAsync(store, GameTable.Unlimited with { RedeemableLifetime = TimeSpan.FromMinutes(10) });
        var ana = await table.JoinAsync("ana");
        var bo = await table.JoinAsync("bo");

        var created = await ana.PackageAsync(Create, Redeemable("FriendInvite", ana.UserId, new Dictionary<string, object?> { ["note"] = "by the well" }));
        var code = Assert.IsType<string>(created["RedeemableUID"]);
        // The creator learns when to make a new one.
        Assert.Equal(("2030-01-01T12:00:00.000Z", "2030-01-01T12:10:00.000Z"), (created["CreatedDate"], created["ExpiresDate"]));
        // At 12:09 the code has one minute left and must still be found.
        table.Backend.Time.Advance(TimeSpan.FromMinutes(9));
        var found = await bo.PackageAsync(Get, Lookup(code));

        Assert.Matches(Code, code);
        Assert.Equal(code, found["RedeemableUID"]);
        Assert.Equal(("FriendInvite", ana.UserId, "2030-01-01T12:00:00.000Z"), (found["RedeemableType"], found["ReferenceUID"], found["CreatedDate"]));
        Assert.Equal("by the well", Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(found["Metadata"])["note"]);

        // Nine minutes and one make ten, exactly the expiry: the code is already refused at that
        // instant, not only after it.
        table.Backend.Time.Advance(TimeSpan.FromMinutes(1));
        await bo.ErrorAsync(Get, Lookup(code));
        // The next code made after the expiry clears the expired one out of the store.
        await ana.PackageAsync(Create, Redeemable("FriendInvite", ana.UserId));
        // Reads the store directly, because a lookup refuses an expired code whether or not its
        // record is still there.
        Assert.False((await table.ReadAsync("redeemables/" + code)).Exists);
    });

    [Fact]
    public void A_season_code_is_made_by_the_seasons_storyteller_only() => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        await table.SeasonAsync("-season", rowan);

        var code = (await rowan.PackageAsync(Create, Redeemable("SeasonInvite", "-season")))["RedeemableUID"];
        // Uses CallAsync because PackageAsync would fail the test on the refusal that is expected
        // here.
        var refused = await wren.CallAsync(Create, Redeemable("SeasonInvite", "-season"));

        // The user who may not make the code can still look it up.
        Assert.Equal("-season", (await wren.PackageAsync(Get, Lookup(code)))["ReferenceUID"]);
        Assert.True(refused.ContainsKey("error"));
    });

    /// <summary>
    /// The rows are built before any user exists, so "{me}" marks where the test puts the caller's
    /// own id. With that id filled in, such a row is wrong only in the point its description names,
    /// so the refusal cannot come from the reference.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>> RefusedCreations => new()
    {
        { "a friend code for someone else", Redeemable("FriendInvite", "-someone-else") },
        { "a friend code without a reference", Redeemable("FriendInvite", null) },
        { "a season code for an unknown season", Redeemable("SeasonInvite", "-no-such-season") },
        { "an item transfer", Redeemable("ItemTransfer", "{me}") },
        { "a type by number", Redeemable("2", "{me}") },
        { "metadata that is not an object", Redeemable("FriendInvite", "{me}", "plain") },
        { "metadata with a key the database cannot hold", Redeemable("FriendInvite", "{me}", new Dictionary<string, object?> { ["a/b"] = 1 }) },
        { "a code in someone else's name", new Dictionary<string, object?>(Redeemable("FriendInvite", "{me}")) { ["requestingUser"] = "-someone-else" } },
    };

    [Theory]
    [MemberData(nameof(RefusedCreations))]
    public void A_creation_is_refused_and_stores_no_code_for(string refused, Dictionary<string, object?> payload) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var ana = await table.JoinAsync("ana");
        // Only the exact marker is replaced; a null or foreign reference goes out as the row gives
        // it.
        if (payload["ReferenceUID"] is "{me}")
        {
            payload["ReferenceUID"] = ana.UserId;
        }

        Assert.NotEmpty(await ana.ErrorAsync(Create, payload));
        // The backend is new and nothing else makes a code, so the whole node must be missing. A
        // single record left by the refused call would fail this.
        Assert.False((await table.ReadAsync("redeemables")).Exists, refused);
    });

    [Fact]
    public void A_friend_code_redeemed_puts_each_user_on_the_others_friends_once_and_keeps_working_for_others() => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var ana = await table.JoinAsync("ana");
        var bo = await table.JoinAsync("bo");
        var cy = await table.JoinAsync("cy");
        var code = (string)(await ana.PackageAsync(Create, Redeemable("FriendInvite", ana.UserId)))["RedeemableUID"]!;

        var redeemed = await bo.PackageAsync(Redeem, Lookup(code));
        // Redeeming the same code again is no error: it must give the same answer and leave the
        // friend lists as they were.
        var again = await bo.PackageAsync(Redeem, Lookup(code));
        await cy.PackageAsync(Redeem, Lookup(code));

        Assert.Equal((code, ana.UserId), (redeemed["RedeemableUID"], redeemed["friendUID"]));
        Assert.Equal(redeemed, again);
        // Whole records are compared, so an extra entry fails too. Bo and cy each gain ana but not
        // one another, although they used the same code.
        Assert.Equal(new Dictionary<string, object?> { [bo.UserId] = true, [cy.UserId] = true }, await table.RecordAsync("users_friends/" + ana.UserId));
        Assert.Equal(new Dictionary<string, object?> { [ana.UserId] = true }, await table.RecordAsync("users_friends/" + bo.UserId));
        Assert.Equal(new Dictionary<string, object?> { [ana.UserId] = true }, await table.RecordAsync("users_friends/" + cy.UserId));
    });

    [Theory]
    [InlineData("one's own code", "own")]
    [InlineData("a season code", "season")]
    [InlineData("an expired code", "expired")]
    [InlineData("an unknown code", "0badc0de")]
    [InlineData("text that is no code", "../users")]
    public void Redeeming_befriends_nobody_with(string refused, string which) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store, GameTable.Unlimited with { RedeemableLifetime = TimeSpan.FromMinutes(10) });
        var ana = await table.JoinAsync("ana");
        var bo = await table.JoinAsync("bo");
        await table.SeasonAsync("-season", ana);
        var friendCode = (string)(await ana.PackageAsync(Create, Redeemable("FriendInvite", ana.UserId)))["RedeemableUID"]!;
        var seasonCode = (string)(await ana.PackageAsync(Create, Redeemable("SeasonInvite", "-season")))["RedeemableUID"]!;
        // Three words pick a code made above and who redeems it; other text is sent as it stands.
        // "0badc0de" has the form of a code, while "../users" does not, so both kinds of unknown
        // text are covered.
        var (redeemer, code) = which switch
        {
            "own" => (ana, friendCode),
            "season" => (bo, seasonCode),
            "expired" => (bo, friendCode),
            _ => (bo, which),
        };
        // The clock moves only after the codes are made, by their full lifetime, so the friend
        // code exists but has run out.
        if (which == "expired")
        {
            table.Backend.Time.Advance(TimeSpan.FromMinutes(10));
        }

        Assert.False(string.IsNullOrEmpty(await redeemer.ErrorAsync(Redeem, Lookup(code))), refused);
        Assert.False((await table.ReadAsync("users_friends")).Exists, refused);
    });

    [Theory]
    [InlineData("an unknown code", "0badc0de")]
    [InlineData("a code of seven digits", "SHORT")]
    [InlineData("a path", "../users")]
    [InlineData("a number", null)]
    public void A_lookup_is_refused_for(string refused, string? code) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var ana = await table.JoinAsync("ana");
        var made = (string)(await ana.PackageAsync(Create, Redeemable("FriendInvite", ana.UserId)))["RedeemableUID"]!;
        // The attribute's string parameter cannot carry a number, so null selects 12345678, which
        // has eight digits and is wrong only by its type. "SHORT" becomes a live code without its
        // last digit.
        object? asked = code switch
        {
            "SHORT" => made[..7],
            null => 12345678,
            _ => code,
        };

        Assert.False(string.IsNullOrEmpty(await ana.ErrorAsync(Get, Lookup(asked))), refused);
    });

    /// <summary>
    /// Calls the functions runtime directly as a given caller, without clients or joined users,
    /// which spares ten thousand trips over a connection.
    /// </summary>
    [Fact]
    public async Task Ten_thousand_codes_made_through_the_runtime_are_all_different_and_all_kept_live()
    {
        await using var backend = await ServicesBackend.StartAsync(games: GameTable.Unlimited, store: store);
        var caller = DatabaseCaller.User("-ana");
        var codes = new HashSet<string>(StringComparer.Ordinal);

        for (var i = 0; i < 10_000; i++)
        {
            var answer = await backend.Services.Functions.CallAsync(Create, new() { ["RedeemableType"] = "FriendInvite", ["ReferenceUID"] = "-ana" }, caller);
            // Add returns false for a code already in the set, so the test stops at the first
            // repeat. Purely random codes would repeat in about 1.2% of runs (10,000² / 2 / 16^8).
            Assert.True(codes.Add(answer["package"]!["RedeemableUID"]!.GetValue<string>()), "a live code was handed out twice");
        }

        Assert.All(codes, code => Assert.Matches(Code, code));
        // Making a code also clears out expired ones; the clock stands still here, so none of the
        // ten thousand may be gone.
        Assert.Equal(10_000, backend.Backend.Database.Store.Root.GetChild("redeemables").ChildCount);
    }

    /// <summary>
    /// Pairs each function with the setting that limits it. Looking up and redeeming fall under the
    /// same setting.
    /// </summary>
    public static TheoryData<string, string> LimitedCalls => new()
    {
        { "FRIEND_INVITE_CREATE", nameof(GameFunctionSettings.FriendInvites) },
        { "SEASON_INVITE_CREATE", nameof(GameFunctionSettings.SeasonInvites) },
        { Create, nameof(GameFunctionSettings.Redeemables) },
        { Get, nameof(GameFunctionSettings.RedeemableLookups) },
        { Redeem, nameof(GameFunctionSettings.RedeemableLookups) },
    };

    [Theory]
    [MemberData(nameof(LimitedCalls))]
    public void A_caller_over_a_limit_is_refused_until_the_window_has_passed_while_others_go_on(string function, string setting) => Pump.Run(async () =>
    {
        var twice = new RateLimit(2, TimeSpan.FromMinutes(10));
        // Only the setting under test is tightened, to two calls in ten minutes; with the others
        // unlimited, a "Too many" answer can come from this limit alone.
        var settings = setting switch
        {
            nameof(GameFunctionSettings.FriendInvites) => GameTable.Unlimited with { FriendInvites = twice },
            nameof(GameFunctionSettings.SeasonInvites) => GameTable.Unlimited with { SeasonInvites = twice },
            nameof(GameFunctionSettings.Redeemables) => GameTable.Unlimited with { Redeemables = twice },
            _ => GameTable.Unlimited with { RedeemableLookups = twice },
        };
        await using var table = await GameTable.StartAsync(store, settings);
        var ana = await table.JoinAsync("ana");
        var bo = await table.JoinAsync("bo");
        await table.SeasonAsync("-season", ana);
        await table.SeasonAsync("-season-of-bo", bo);

        async Task<IReadOnlyDictionary<string, object?>> CallAs(Gamer caller) => await caller.CallAsync(function, function switch
        {
            // Refused for the name, but counted: a limit holds whatever the calls ask.
            "FRIEND_INVITE_CREATE" => new() { ["requestedUsername"] = "nobody" },
            "SEASON_INVITE_CREATE" => new() { ["requestedUsername"] = "nobody", ["seasonUID"] = caller == ana ? "-season" : "-season-of-bo" },
            Create => Redeemable("FriendInvite", caller.UserId),
            _ => Lookup("0badc0de"),
        });

        // The calls are awaited one after another with the clock standing still, so ana's third
        // call falls in the same window as the first two.
        var allowed = new[] { await CallAs(ana), await CallAs(ana) };
        var over = await CallAs(ana);
        var other = await CallAs(bo);
        table.Backend.Time.Advance(TimeSpan.FromMinutes(10));
        var later = await CallAs(ana);

        // An allowed call may still be refused for another reason, such as the unknown name, so
        // the text of the error is checked and not whether there is one. A call that went through
        // has no error and counts as empty text.
        Assert.All(allowed, answer => Assert.DoesNotContain("Too many", answer.GetValueOrDefault("error") as string ?? ""));
        Assert.Contains("Too many", over["error"] as string);
        Assert.DoesNotContain("Too many", other.GetValueOrDefault("error") as string ?? "");
        Assert.DoesNotContain("Too many", later.GetValueOrDefault("error") as string ?? "");
    });
}

/// <summary>
/// The abstract class is not run by itself; a test added there runs once for each of these
/// subclasses.
/// </summary>
public sealed class RedeemableTests() : Redeemables(TestStore.Sqlite);

public sealed class PostgresRedeemableTests() : Redeemables(TestStore.Postgres);
