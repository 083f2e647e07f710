/*
 * Plays the game's invitations and codes through between two signed-up users, calling functions
 * with each one's token and then reading the database routes as one of them. The reads matter as
 * much as the calls, since they show what the access rules let each user see. Setup signs up both
 * users and seeds their names and one season told by the first, and the tests build on that state.
 * Two sealed classes run it all on SQLite and PostgreSQL.
 */
using System.Text.Json;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests.Services;

/// <summary>The game's functions on a running server, called over POST /functions/{NAME} by two users and checked by what each may read afterwards.</summary>
public abstract class GameFunctionRoutes(TestStore store) : IAsyncLifetime
{
    private RunningServer _server = null!;
    private Account _ana = null!;
    private Account _bo = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(store: store);
        _ana = await _server.SignUpAsync("ana");
        _bo = await _server.SignUpAsync("bo");
        // Names are seeded in both directions because the functions are given a username and
        // answer with ids. With two dollar signs, double braces insert a value and single ones
        // stay JSON.
        await _server.SeedAsync($$"""
            {
              "username_user/ana": "{{_ana.Id}}", "users/{{_ana.Id}}/username": "ana",
              "username_user/bo": "{{_bo.Id}}", "users/{{_bo.Id}}/username": "bo",
              "seasons/-season": {"StorytellerUID": "{{_ana.Id}}", "Title": "The Long Night"},
              "users_seasons/{{_ana.Id}}/-season": true
            }
            """);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The data is put into the body as it stands, so it must be JSON text already: {"a":1} becomes
    /// {"data":{"a":1}}. A refused call also arrives with status 200, so the result may hold an
    /// error instead of a package.
    /// </summary>
    private async Task<JsonElement> CallAsync(string function, string data, Account caller)
    {
        using var response = await _server.SendAsync(HttpMethod.Post, $"functions/{function}", $$"""{"data":{{data}}}""", caller.IdToken);
        return (await RunningServer.JsonAsync(response, 200)).GetProperty("result");
    }

    /// <summary>
    /// For calls that must succeed: it stops the test with the function's own error text, where
    /// reading a missing package would only say that the property is absent.
    /// </summary>
    private async Task<JsonElement> PackageAsync(string function, string data, Account caller)
    {
        var result = await CallAsync(function, data, caller);
        Assert.False(result.TryGetProperty("error", out var error), $"{function} was refused: {error}");
        return result.GetProperty("package");
    }

    [Fact]
    public async Task Two_users_become_friends_through_a_request_and_its_acceptance()
    {
        var key = (await PackageAsync("FRIEND_INVITE_CREATE", $$"""{"requestedUsername":"bo","requestingUser":"{{_ana.Id}}"}""", _ana)).GetProperty("friendRequestUID").GetString();
        // The status has to be read before the acceptance below, which changes it. Reading it with
        // the second user's token also shows that the invited user may see the request.
        var pending = await _server.ReadAsync($"db/friend_requests/{key}/status.json", _bo.IdToken);
        await PackageAsync("FRIEND_INVITE_RESPOND", $$"""{"friendRequestUID":"{{key}}","responseStatus":"ACCEPTED"}""", _bo);

        Assert.Equal("\"PENDING\"", pending);
        // The answered request stays in the user's list with the value false instead of being
        // removed, while the friendship is written under both users.
        Assert.Equal("false", await _server.ReadAsync($"db/users_friend_requests/{_bo.Id}/{key}.json", _bo.IdToken));
        Assert.Equal($$"""{"{{_bo.Id}}":true}""", await _server.ReadAsync($"db/users_friends/{_ana.Id}.json", _ana.IdToken));
        Assert.Equal($$"""{"{{_ana.Id}}":true}""", await _server.ReadAsync($"db/users_friends/{_bo.Id}.json", _bo.IdToken));
    }

    [Fact]
    public async Task An_invited_player_reads_the_season_and_after_accepting_holds_it_in_their_list()
    {
        var key = (await PackageAsync("SEASON_INVITE_CREATE", $$"""{"requestedUsername":"bo","requestingUser":"{{_ana.Id}}","seasonUID":"-season","InvitationCards":15}""", _ana)).GetProperty("seasonRequestUID").GetString();
        var invitation = await _server.ReadAsync($"db/season_requests/{key}.json", _bo.IdToken);
        // The title is read before the invitation is accepted, so a pending request alone must
        // already open the season to the invited player.
        var title = await _server.ReadAsync("db/seasons/-season/Title.json", _bo.IdToken);
        await PackageAsync("SEASON_INVITE_RESPOND", $$"""{"seasonRequestUID":"{{key}}","responseStatus":"ACCEPTED"}""", _bo);

        // The comparison is on raw text, so the order of the properties counts: InvitationCards
        // comes first because capitals sort before small letters.
        Assert.Equal($$"""{"InvitationCards":15,"requestedUser":"{{_bo.Id}}","requestingUser":"{{_ana.Id}}","seasonUID":"-season","status":"PENDING"}""", invitation);
        Assert.Equal("\"The Long Night\"", title);
        Assert.Equal("""{"-season":true}""", await _server.ReadAsync($"db/users_seasons/{_bo.Id}.json", _bo.IdToken));
    }

    [Fact]
    public async Task Requests_in_another_users_name_are_refused_whatever_the_token_claims_to_send()
    {
        // The second user's token is sent with the first user's id as requestingUser. The id in
        // the data must not outweigh the token.
        var friend = await CallAsync("FRIEND_INVITE_CREATE", $$"""{"requestedUsername":"ana","requestingUser":"{{_ana.Id}}"}""", _bo);
        var season = await CallAsync("SEASON_INVITE_CREATE", $$"""{"requestedUsername":"bo","requestingUser":"{{_ana.Id}}","seasonUID":"-season"}""", _bo);

        Assert.Contains("caller", friend.GetProperty("error").GetString());
        Assert.True(season.TryGetProperty("error", out _));
        // A database read answers null where nothing is stored, so the refused call left no
        // request behind.
        Assert.Equal("null", await _server.ReadAsync($"db/users_friend_requests/{_ana.Id}.json", _ana.IdToken));
        Assert.Equal("null", await _server.ReadAsync($"db/users_seasons_requests/{_ana.Id}.json", _ana.IdToken));
    }

    [Fact]
    public async Task A_code_made_by_one_user_is_redeemed_by_another_and_read_by_nobody()
    {
        var code = (await PackageAsync("REDEEMABLE_CREATE", $$"""{"Metadata":{"HasMetadata":false},"ReferenceUID":"{{_ana.Id}}","RedeemableType":"FriendInvite"}""", _ana)).GetProperty("RedeemableUID").GetString();
        var found = await PackageAsync("REDEEMABLE_GET", $$"""{"RedeemableUID":"{{code}}"}""", _bo);
        // The first user made this code, yet reading it directly gives 403. REDEEMABLE_GET, used
        // just above by the second user, is the way to what it holds.
        using var read = await _server.SendAsync(HttpMethod.Get, $"db/redeemables/{code}.json", token: _ana.IdToken);

        // A code is eight hexadecimal digits in small letters; a change to its length or alphabet
        // would fail here.
        Assert.Matches("^[0-9a-f]{8}$", code);
        Assert.Equal((_ana.Id, "FriendInvite"), (found.GetProperty("ReferenceUID").GetString(), found.GetProperty("RedeemableType").GetString()));
        Assert.Equal(403, (int)read.StatusCode);
    }
}

public sealed class GameFunctionRouteTests() : GameFunctionRoutes(TestStore.Sqlite);

public sealed class PostgresGameFunctionRouteTests() : GameFunctionRoutes(TestStore.Postgres);
