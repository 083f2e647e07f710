/*
 * Drives the two season invitation functions as signed-in players, then checks the replies and
 * what they leave in the database. Each test starts its own GameTable and makes rowan the
 * storyteller and wren the player to invite. Create comes before Respond, because an answer needs
 * the seasonRequestUID that Create returned. Invite and Answer build the request bodies, and the
 * refusal tests spoil a field of them and compare the database before and after the call. The
 * abstract class gets its store from two sealed subclasses, but the tests that name a character
 * run on TestStores.Default and seed through SeedCharactersAsync.
 */
using System.Text.Json.Nodes;
using Tavik.Backend.Tests.Support;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Games;

/// <summary>"SEASON_INVITE_CREATE" and "SEASON_INVITE_RESPOND" through the function runtime, as signed-in users call them.</summary>
public abstract class SeasonInvites(TestStore store)
{
    private const string Create = "SEASON_INVITE_CREATE";
    private const string Respond = "SEASON_INVITE_RESPOND";
    /// <summary>
    /// Shared by Invite and by the seeded paths, so an invitation points at the seeded season
    /// unless a test overrides its seasonUID.
    /// </summary>
    private const string Season = "-season";

    /// <summary>
    /// Cards are typed object so that tests can send text or an invalid number. With null the
    /// InvitationCards key is left out altogether, rather than sent as null. A CharacterUID is not
    /// set here; the tests that need one add it to the returned dictionary.
    /// </summary>
    private static Dictionary<string, object?> Invite(string name, string? requestingUser, object? cards = null)
    {
        var invite = new Dictionary<string, object?>
        {
            ["requestedUsername"] = name,
            ["requestingUser"] = requestingUser,
            ["seasonUID"] = Season,
        };
        if (cards is not null)
        {
            invite["InvitationCards"] = cards;
        }

        return invite;
    }

    /// <summary>
    /// The key is an object because tests pass on the value straight from the reply to Create.
    /// </summary>
    private static Dictionary<string, object?> Answer(object? key, string? status) => new()
    {
        ["seasonRequestUID"] = key,
        ["responseStatus"] = status,
    };

    /// <summary>
    /// Follows one invitation from sending to acceptance. The cards value is a bit mask: 15 sets
    /// bits 0 to 3.
    /// </summary>
    [Fact]
    public void An_invitation_with_cards_is_indexed_for_both_and_messaged_and_the_accepting_player_joins_the_season() => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        await table.SeasonAsync(Season, rowan);

        var sent = await rowan.PackageAsync(Create, Invite("wren", rowan.UserId, cards: 15));
        var key = Assert.IsType<string>(sent["seasonRequestUID"]);
        // The message reaches wren's device on its own time, so the test waits for it before
        // looking at the list.
        await wren.Messages.WaitForCount(1);

        // The whole record is compared, so an extra or missing field fails too. The cards were
        // sent as the int 15 and are expected back as the long 15.
        Assert.Equal(
            new Dictionary<string, object?> { ["InvitationCards"] = 15L, ["requestedUser"] = wren.UserId, ["requestingUser"] = rowan.UserId, ["seasonUID"] = Season, ["status"] = "PENDING" },
            await table.RecordAsync("season_requests/" + key));
        // The index entry's value tells the two sides apart: true for the user who sent the
        // invitation, false for the one who received it.
        Assert.Equal(true, (await table.ReadAsync($"users_seasons_requests/{rowan.UserId}/{key}")).Value);
        Assert.Equal(false, (await table.ReadAsync($"users_seasons_requests/{wren.UserId}/{key}")).Value);
        // Single also fails when the invitation was messaged twice.
        var message = Assert.Single(wren.Messages.Items);
        Assert.Equal(("SEASON_INVITATION", key, Season), (message.Data["type"], message.Data["seasonRequestUID"], message.Data["seasonUID"]));
        // The pending invitation lets the player read the season before joining it.
        Assert.Equal("The Long Night", (await wren.Device.Database.GetReference($"seasons/{Season}/Title").GetValueAsync()).Value);

        // wren answers, not rowan: accepting is the invited player's right, and the storyteller's
        // attempt is refused in a later test.
        var answered = await wren.PackageAsync(Respond, Answer(key, "ACCEPTED"));

        Assert.Equal("ACCEPTED", answered["status"]);
        Assert.Equal("ACCEPTED", (await table.ReadAsync($"season_requests/{key}/status")).Value);
        Assert.Equal(true, (await table.ReadAsync($"users_seasons/{wren.UserId}/{Season}")).Value);
        // The same read as before the answer, repeated now that the invitation is no longer
        // pending: the player must not lose the season by accepting it.
        Assert.Equal("The Long Night", (await wren.Device.Database.GetReference($"seasons/{Season}/Title").GetValueAsync()).Value);
    });

    /// <summary>
    /// The storyteller uses the same Respond call with DECLINED to withdraw. The invitation is then
    /// closed for the player as well.
    /// </summary>
    [Fact]
    public void An_invitation_without_cards_stores_none_and_its_storyteller_may_withdraw_it() => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        await table.SeasonAsync(Season, rowan);
        var key = (await rowan.PackageAsync(Create, Invite("wren", rowan.UserId)))["seasonRequestUID"];

        await rowan.PackageAsync(Respond, Answer(key, "DECLINED"));

        // Checks that the field is absent, not that it holds zero or an empty mask.
        Assert.False((await table.ReadAsync($"season_requests/{key}/InvitationCards")).Exists);
        Assert.Equal("DECLINED", (await table.ReadAsync($"season_requests/{key}/status")).Value);
        Assert.False((await table.ReadAsync($"users_seasons/{wren.UserId}")).Exists);
        // The status is DECLINED by now, so wren's late acceptance must fail.
        await wren.ErrorAsync(Respond, Answer(key, "ACCEPTED"));
    });

    /// <summary>
    /// The flag kept is both set-up and expectation: when true, wren gets a season entry before the
    /// answer, and the linked character must then survive the decline.
    /// </summary>
    [Theory]
    [InlineData("the player declines", false)]
    [InlineData("the storyteller withdraws", false)]
    [InlineData("the player, who plays in the season by another right, declines", true)]
    public void A_declined_invitation_takes_the_characters_its_player_linked_out_of_the_season_unless_they_play_in_it(string answer, bool kept) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        await table.SeasonAsync(Season, rowan);
        var key = (await rowan.PackageAsync(Create, Invite("wren", rowan.UserId)))["seasonRequestUID"];
        // As the app adds a character while the invitation waits: the record, its link, its qualities.
        await wren.Device.Database.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
        {
            ["characters/-moss"] = new Dictionary<string, object> { ["name"] = "Moss" },
            [$"seasons_characters/{Season}/-moss"] = wren.UserId,
            ["characters_talents/-moss/-q"] = new Dictionary<string, object> { ["Title"] = "Quiet" },
        });
        // The storyteller's own character is the control: its link has to stay in all three cases,
        // which shows that only the links of the invited player are taken out.
        await rowan.Device.Database.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
        {
            ["characters/-local"] = new Dictionary<string, object> { ["name"] = "Ferryman" },
            [$"seasons_characters/{Season}/-local"] = rowan.UserId,
        });
        // Seeded after the invitation was sent, since Create refuses to invite someone who already
        // has a season entry.
        if (kept)
        {
            await table.SeedAsync(new Dictionary<string, object> { [$"users_seasons/{wren.UserId}/{Season}"] = true });
        }

        // Only the second case starts with "the storyteller", so rowan answers there and wren in
        // the other two.
        await (answer.StartsWith("the storyteller", StringComparison.Ordinal) ? rowan : wren).PackageAsync(Respond, Answer(key, "DECLINED"));

        Assert.Equal(kept, (await table.ReadAsync($"seasons_characters/{Season}/-moss")).Exists);
        Assert.Equal(rowan.UserId, (await table.ReadAsync($"seasons_characters/{Season}/-local")).Value);
        // The right to read the character follows its link: once the link is gone, wren is refused
        // the record they wrote themselves.
        var reads = await Permission.Allows(() => wren.Device.Database.GetReference("characters/-moss").GetValueAsync());
        Assert.Equal(kept, reads);
    });

    /// <summary>
    /// Each text selects a case of the switch below, which turns a valid invitation into a refused
    /// one. A new text needs a case of its own; without one the invitation stays valid and Create
    /// accepts it.
    /// </summary>
    [Theory]
    [InlineData("a caller who does not tell the season")]
    [InlineData("a season that does not exist")]
    [InlineData("an unknown name")]
    [InlineData("the storyteller themselves")]
    [InlineData("a player of the season already")]
    [InlineData("one with an invitation pending")]
    [InlineData("cards given as text")]
    [InlineData("cards beyond the 22 story cards")]
    [InlineData("cards as a negative mask")]
    [InlineData("an invitation in someone else's name")]
    public void An_invitation_is_refused_and_writes_nothing_for(string refused) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        await table.SeasonAsync(Season, rowan);
        var caller = rowan;
        var invite = Invite("wren", rowan.UserId);
        switch (refused)
        {
            // Caller and requestingUser change together, so the refusal comes from wren not being
            // the storyteller and not from a name that differs from the caller's.
            case "a caller who does not tell the season":
                (caller, invite) = (wren, Invite("rowan", wren.UserId));
                break;
            case "a season that does not exist":
                invite["seasonUID"] = "-no-such-season";
                break;
            case "an unknown name":
                invite["requestedUsername"] = "nobody";
                break;
            case "the storyteller themselves":
                invite["requestedUsername"] = "rowan";
                break;
            case "a player of the season already":
                await table.SeedAsync(new Dictionary<string, object> { [$"users_seasons/{wren.UserId}/{Season}"] = true });
                break;
            // Sends a real first invitation, so the one sent below is the second for the same
            // player and season.
            case "one with an invitation pending":
                await rowan.PackageAsync(Create, Invite("wren", rowan.UserId));
                break;
            case "cards given as text":
                // The number 15 is accepted in the first test; here only its type is wrong.
                invite["InvitationCards"] = "15";
                break;
            case "cards beyond the 22 story cards":
                // The 22 cards take bits 0 to 21, so the highest valid mask is 4194303. Shifting 1
                // by 22 gives 4194304, the first value beyond it.
                invite["InvitationCards"] = 1 << 22;
                break;
            case "cards as a negative mask":
                // As a two's complement number, -1 has all bits set, those of the 22 cards
                // included, so testing only the low bits would not reveal it.
                invite["InvitationCards"] = -1;
                break;
            case "an invitation in someone else's name":
                invite["requestingUser"] = wren.UserId;
                break;
        }
        // Counted after the switch, because the pending case has already stored one invitation:
        // the count is 1 there and 0 in the other cases.
        var before = (await table.ReadAsync("season_requests")).ChildrenCount;

        await caller.ErrorAsync(Create, invite);

        Assert.Equal(before, (await table.ReadAsync("season_requests")).ChildrenCount);
    });

    /// <summary>
    /// A valid invitation from rowan to wren exists in each case. The text picks who answers and
    /// what is prepared first, and the status is what they send.
    /// </summary>
    [Theory]
    [InlineData("a stranger", "DECLINED")]
    [InlineData("the storyteller", "ACCEPTED")]
    [InlineData("the player, answered already", "DECLINED")]
    [InlineData("the player, with another status", "PENDING")]
    [InlineData("the player, for an unknown invitation", "ACCEPTED")]
    public void An_answer_is_refused_and_changes_nothing_from(string answerer, string status) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        var cy = await table.JoinAsync("cy");
        await table.SeasonAsync(Season, rowan);
        object? key = (await rowan.PackageAsync(Create, Invite("wren", rowan.UserId)))["seasonRequestUID"];
        // The texts that begin with "the player" fall to the default arm and are answered by wren.
        var caller = answerer switch
        {
            "a stranger" => cy,
            "the storyteller" => rowan,
            _ => wren,
        };
        // The first answer is accepted, so the DECLINED sent below tries to change an answer
        // already given.
        if (answerer.EndsWith("answered already", StringComparison.Ordinal))
        {
            await wren.PackageAsync(Respond, Answer(key, "ACCEPTED"));
        }

        // Swapped only after the real invitation was stored, so that the comparison below also
        // shows the real one was left alone.
        if (answerer.EndsWith("unknown invitation", StringComparison.Ordinal))
        {
            key = "-no-such-invitation";
        }

        // Both snapshots are taken after the preparation. In the answered-already case they
        // therefore contain the effects of the first answer, and only the refused call is
        // measured.
        var requestsBefore = (await table.ReadAsync("season_requests")).GetRawJsonValue();
        var seasonsBefore = (await table.ReadAsync("users_seasons")).GetRawJsonValue();

        await caller.ErrorAsync(Respond, Answer(key, status));

        Assert.Equal(requestsBefore, (await table.ReadAsync("season_requests")).GetRawJsonValue());
        Assert.Equal(seasonsBefore, (await table.ReadAsync("users_seasons")).GetRawJsonValue());
    });

    /// <summary>
    /// Pairs a description with the CharacterUID to send. The keys are those SeedCharactersAsync
    /// creates, so the two must change together. "-moss" is refused only because another invitation
    /// already names it, and "7" is turned into a number by the test.
    /// </summary>
    public static TheoryData<string, string> CharacterRefusals => new()
    {
        { "a character of another player", "-finch" },
        { "a character of another season", "-heron" },
        { "a character without a record", "-ghost" },
        { "a character another waiting invitation names", "-moss" },
        { "a key given as a number", "7" },
    };

    /// <summary>
    /// Proves the hand-over by comparing the whole database: the expected tree is the one before
    /// the answer with three edits applied.
    /// </summary>
    [Fact]
    public void An_invitation_naming_a_local_character_hands_it_to_the_player_who_accepts_and_changes_nothing_else() => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(TestStores.Default);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        await SeedCharactersAsync(table, rowan, wren);
        var invite = Invite("wren", rowan.UserId);
        invite["CharacterUID"] = "-moss";

        var sent = await rowan.PackageAsync(Create, invite);
        var key = sent["seasonRequestUID"];
        Assert.Equal("-moss", sent["CharacterUID"]);
        Assert.Equal("-moss", (await table.ReadAsync($"season_requests/{key}/CharacterUID")).Value);
        // Invited, the player reads the character before it is theirs.
        Assert.Equal("Moss", (await wren.Device.Database.GetReference("characters/-moss/name").GetValueAsync()).Value);
        // Taken after Create and before Respond, so the invitation record and its index entries
        // are already in it and the comparison covers the answer alone.
        var tree = (await table.ReadAsync("")).GetRawJsonValue()!;

        var answered = await wren.PackageAsync(Respond, Answer(key, "ACCEPTED"));

        Assert.Equal("-moss", answered["CharacterUID"]);
        Assert.Equal(wren.UserId, (await table.ReadAsync($"seasons_characters/{Season}/-moss")).Value);
        // Exactly the invitation's status, the player's season entry and the character's link changed.
        var expected = JsonNode.Parse(tree)!;
        expected["season_requests"]![(string)key!]!["status"] = "ACCEPTED";
        // Replacing wren's entire entry is right because wren is in no season before accepting.
        expected["users_seasons"]![wren.UserId] = new JsonObject { [Season] = true };
        expected["seasons_characters"]![Season]!["-moss"] = wren.UserId;
        // DeepEquals ignores the order of properties, so entries appended to the expected tree
        // need not stand where the database puts them.
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse((await table.ReadAsync("")).GetRawJsonValue()!)));
        // The player now plays the character: they write its record and its episode state.
        await wren.Device.Database.GetReference("characters/-moss/name").SetValueAsync("Mossy");
        // The episode exists because the seed links "-first" to the season. Both writes go through
        // wren's own connection, so a refusal by the rules throws and fails the test.
        await wren.Device.Database.GetReference("episodes_characters/-first/-moss/StrikesTaken").SetValueAsync(2);
    });

    /// <summary>
    /// The flag moved also means accepted: with it wren joins the season but gets no character,
    /// without it wren declines and gets neither.
    /// </summary>
    [Theory]
    [InlineData("declined", false)]
    [InlineData("accepted after the storyteller gave the character to another", true)]
    public void A_named_character_stays_where_it_is_when_the_invitation_is_declined_or_the_character_moved_meanwhile(string answer, bool moved) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(TestStores.Default);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        await SeedCharactersAsync(table, rowan, wren);
        var invite = Invite("wren", rowan.UserId);
        invite["CharacterUID"] = "-moss";
        var key = (await rowan.PackageAsync(Create, invite))["seasonRequestUID"];
        var owner = rowan.UserId;
        if (moved)
        {
            // The link changes while the invitation waits, so on acceptance it no longer names the
            // storyteller who offered the character. The new owner has to keep it.
            owner = "someone-else";
            await table.SeedAsync(new Dictionary<string, object> { [$"seasons_characters/{Season}/-moss"] = owner });
        }

        var answered = await wren.PackageAsync(Respond, Answer(key, moved ? "ACCEPTED" : "DECLINED"));

        // A reply carries CharacterUID only when the character was handed over; the case text is
        // the failure message.
        Assert.False(answered.ContainsKey("CharacterUID"), answer);
        Assert.Equal(owner, (await table.ReadAsync($"seasons_characters/{Season}/-moss")).Value);
        Assert.Equal(moved, (await table.ReadAsync($"users_seasons/{wren.UserId}/{Season}")).Exists);
    });

    [Theory]
    [MemberData(nameof(CharacterRefusals))]
    public void An_invitation_naming_a_character_is_refused_and_writes_nothing_for(string refused, string character) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(TestStores.Default);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        var cy = await table.JoinAsync("cy");
        await SeedCharactersAsync(table, rowan, wren);
        // cy's invitation claims "-moss" first, so the one for wren is the second to name it.
        if (refused == "a character another waiting invitation names")
        {
            var first = Invite("cy", rowan.UserId);
            first["CharacterUID"] = "-moss";
            await rowan.PackageAsync(Create, first);
        }
        var invite = Invite("wren", rowan.UserId);
        // Theory data is typed as strings, so the number case is converted here and goes out as 7
        // rather than "7".
        invite["CharacterUID"] = character == "7" ? 7 : character;
        // Snapshot of the whole tree, taken after cy's invitation, so that even an index entry
        // left behind by the refused call would show.
        var before = (await table.ReadAsync("")).GetRawJsonValue();

        await rowan.ErrorAsync(Create, invite);

        Assert.Equal(before, (await table.ReadAsync("")).GetRawJsonValue());
    });

    /// <summary>
    /// The season with a local character of rowan's (Moss), a character of another player's
    /// (Finch, whose player plays in the season) and one of another season of rowan's (Heron);
    /// "-ghost" is linked with no record.
    /// </summary>
    private static async Task SeedCharactersAsync(GameTable table, Gamer rowan, Gamer wren)
    {
        // Both seasons belong to rowan, so "-heron" is refused for being in the wrong season and
        // not for having another owner.
        await table.SeasonAsync(Season, rowan);
        await table.SeasonAsync("-other", rowan);
        await table.SeedAsync(new Dictionary<string, object>
        {
            [$"seasons/{Season}/CurrentEpisodeUID"] = "-first",
            [$"seasons_episodes/{Season}/-first"] = true,
            ["episodes/-first"] = new Dictionary<string, object> { ["Title"] = "Episode", ["isComplete"] = true },
            ["characters/-moss"] = new Dictionary<string, object> { ["name"] = "Moss", ["Level"] = 2 },
            [$"seasons_characters/{Season}/-moss"] = rowan.UserId,
            ["characters/-finch"] = new Dictionary<string, object> { ["name"] = "Finch" },
            [$"seasons_characters/{Season}/-finch"] = "uPeer",
            [$"users_seasons/uPeer/{Season}"] = true,
            ["characters/-heron"] = new Dictionary<string, object> { ["name"] = "Heron" },
            ["seasons_characters/-other/-heron"] = rowan.UserId,
            [$"seasons_characters/{Season}/-ghost"] = rowan.UserId,
        });
    }
}

/// <summary>
/// The base class is abstract, so the test runner executes its tests only through subclasses such
/// as this one.
/// </summary>
public sealed class SeasonInviteTests() : SeasonInvites(TestStore.Sqlite);

public sealed class PostgresSeasonInviteTests() : SeasonInvites(TestStore.Postgres);
