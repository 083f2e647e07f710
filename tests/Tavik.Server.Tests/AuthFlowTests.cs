/*
 * Exercises the account endpoints over HTTP against a running server whose clock the tests can
 * move. The abstract class holds the tests and takes the store to run on; the sealed classes at
 * the end supply one store each, and xUnit runs the inherited tests once for each of them. A
 * server is started before each test and disposed after it. Most tests sign up a user through the
 * server's helper, then post raw JSON and check the status and the error code.
 */
using System.Text.Json;
using Tavik.Cloud;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>Accounts through /auth: sessions, refresh, sign-out, profile, and the refusals with their statuses.</summary>
public abstract class AuthFlows(TestStore store) : IAsyncLifetime
{
    private RunningServer _server = null!;

    /// <summary>
    /// The second address lets a test act as a client on another machine, which the tests of
    /// slowed-down sign-ins need.
    /// </summary>
    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(secondAddress: true, store: store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Without a token the request goes out unauthenticated, which the refusal cases rely on.
    /// </summary>
    private Task<HttpResponseMessage> PostAsync(string path, string body, string? token = null) => _server.SendAsync(HttpMethod.Post, path, body, token);

    [Fact]
    public async Task A_session_lives_through_sign_in_refresh_and_sign_out()
    {
        var signedUp = await _server.SignUpAsync("mara");
        // The address is written in capitals on purpose: it has to find the account signed up in
        // lower case, and the profile below still shows the lower-case form.
        using var signIn = await PostAsync("auth/signIn", """{"email":"MARA@example.org","password":"secret-mara"}""");
        var session = await RunningServer.JsonAsync(signIn, 200);
        Assert.Equal(signedUp.Id, session.GetProperty("localId").GetString());
        // 900 seconds are the 15 minutes that the expiry test advances the clock by.
        Assert.Equal(900, session.GetProperty("expiresIn").GetInt64());

        using var me = await _server.SendAsync(HttpMethod.Get, "auth/me", token: session.GetProperty("idToken").GetString());
        Assert.Equal("mara@example.org", (await RunningServer.JsonAsync(me, 200)).GetProperty("email").GetString());

        var refreshToken = session.GetProperty("refreshToken").GetString();
        using var refreshed = await PostAsync("auth/token", $$"""{"refreshToken":"{{refreshToken}}"}""");
        var next = await RunningServer.JsonAsync(refreshed, 200);
        Assert.NotEqual(refreshToken, next.GetProperty("refreshToken").GetString());
        // A refresh token works once. The refresh above handed out a new one, so presenting the
        // old one again gets 401.
        using var reused = await PostAsync("auth/token", $$"""{"refreshToken":"{{refreshToken}}"}""");
        Assert.Equal(401, (int)reused.StatusCode);

        using var signOut = await PostAsync("auth/signOut", $$"""{"refreshToken":"{{next.GetProperty("refreshToken").GetString()}}"}""");
        Assert.Equal("{}", (await RunningServer.JsonAsync(signOut, 200)).GetRawText());
        // The clock has not been advanced, so this access token has not run out. It is refused
        // because its session has ended, which means the server checks more than the token's
        // expiry time.
        using var afterSignOut = await _server.SendAsync(HttpMethod.Get, "auth/me", token: next.GetProperty("idToken").GetString());
        Assert.Equal(401, (int)afterSignOut.StatusCode);
    }

    [Fact]
    public async Task An_expired_access_token_is_refused_by_the_tree_and_by_the_account()
    {
        var user = await _server.SignUpAsync("theo");
        // The read with the fresh token comes first, to show that the later refusal is due to the
        // time alone. The text null is the answer for a node that holds nothing.
        Assert.Equal("null", await _server.ReadAsync($"db/users/{user.Id}.json", user.IdToken));
        // Exactly the token's lifetime: at 900 seconds it is already refused, not only after them.
        _server.Time.Advance(TimeSpan.FromMinutes(15));
        using var read = await _server.SendAsync(HttpMethod.Get, $"db/users/{user.Id}.json", token: user.IdToken);
        Assert.Equal("Unauthenticated", (await RunningServer.JsonAsync(read, 401)).GetProperty("code").GetString());
        using var me = await _server.SendAsync(HttpMethod.Get, "auth/me", token: user.IdToken);
        Assert.Equal(401, (int)me.StatusCode);
    }

    [Fact]
    public async Task The_profile_changes_one_field_and_keeps_the_other()
    {
        var user = await _server.SignUpAsync("ines");
        using var named = await PostAsync("auth/update", """{"displayName":"Ines"}""", user.IdToken);
        await RunningServer.JsonAsync(named, 200);
        using var pictured = await PostAsync("auth/update", """{"photoUrl":"https://example.org/i.png"}""", user.IdToken);
        var profile = await RunningServer.JsonAsync(pictured, 200);
        Assert.Equal("Ines", profile.GetProperty("displayName").GetString());
        Assert.Equal("https://example.org/i.png", profile.GetProperty("photoUrl").GetString());
        // A field left out keeps its value, as the name did above, while a field sent as null is
        // cleared.
        using var cleared = await PostAsync("auth/update", """{"displayName":null}""", user.IdToken);
        Assert.Equal(JsonValueKind.Null, (await RunningServer.JsonAsync(cleared, 200)).GetProperty("displayName").ValueKind);
    }

    public static TheoryData<string, string, int, string> Refusals => new()
    {
        // endpoint, body, status, code
        { "auth/signUp", """{"email":"taken@example.org","password":"secret1"}""", 409, "EmailInUse" },
        { "auth/signUp", """{"email":"new@example.org","password":"short"}""", 400, "WeakPassword" },
        { "auth/signUp", """{"email":"not an address","password":"secret1"}""", 400, "InvalidEmail" },
        { "auth/signUp", """{"email":5,"password":"secret1"}""", 400, "BadRequest" },
        { "auth/signUp", """{"password":"secret1"}""", 400, "BadRequest" },
        { "auth/signUp", """["taken@example.org","secret1"]""", 400, "BadRequest" },
        { "auth/signIn", """{"email":"taken@example.org","password":"wrong-one"}""", 401, "InvalidCredentials" },
        { "auth/signIn", """{"email":"nobody@example.org","password":"secret1"}""", 401, "InvalidCredentials" },
        { "auth/token", """{"refreshToken":"made-up"}""", 401, "SessionEnded" },
        { "auth/resetPassword", """{"code":"ABCD-EFGH","newPassword":"secret2"}""", 400, "InvalidCode" },
        { "auth/sendOobCode", """{"kind":"somethingElse","email":"taken@example.org"}""", 400, "BadRequest" },
        { "auth/sendOobCode", """{"kind":"verifyEmail"}""", 401, "Unauthenticated" },
        { "auth/update", """{"displayName":"x"}""", 401, "Unauthenticated" },
        { "auth/signIn", "{\"email\":\"taken@example.org\",\"password\":\"" + new string('p', 70_000) + "\"}", 413, "TooLarge" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_request_answers_its_status_and_code(string endpoint, string body, int status, string code)
    {
        // The sign-up is asserted first because the rows for an address in use and for a wrong
        // password mean nothing without this account.
        using (var taken = await PostAsync("auth/signUp", """{"email":"taken@example.org","password":"secret1"}"""))
        {
            Assert.Equal(200, (int)taken.StatusCode);
        }
        using var response = await PostAsync(endpoint, body);
        Assert.Equal(code, (await RunningServer.JsonAsync(response, status)).GetProperty("code").GetString());
    }

    [Fact]
    public async Task An_update_makes_one_change_and_needs_a_recent_sign_in_for_the_password()
    {
        var user = await _server.SignUpAsync("olga");
        // Two changes in one request are refused as a whole with 400, although each field alone is
        // one the endpoint knows.
        using var two = await PostAsync("auth/update", """{"email":"o@example.org","password":"another1"}""", user.IdToken);
        Assert.Equal(400, (int)two.StatusCode);
        // Eleven minutes are past the limit for a recent sign-in but within the access token's 15.
        _server.Time.Advance(TimeSpan.FromMinutes(11));
        // Refreshing gives a new access token but does not count as a sign-in. The password change
        // below therefore gets 403 for the age of the sign-in, not 401 for the token.
        using var refreshed = await PostAsync("auth/token", $$"""{"refreshToken":"{{user.RefreshToken}}"}""");
        var token = (await RunningServer.JsonAsync(refreshed, 200)).GetProperty("idToken").GetString();
        using var late = await PostAsync("auth/update", """{"password":"another1"}""", token);
        Assert.Equal("RequiresRecentSignIn", (await RunningServer.JsonAsync(late, 403)).GetProperty("code").GetString());
    }

    [Fact]
    public async Task Repeated_failed_sign_ins_slow_down_their_client_with_429_and_not_the_owner_on_another_machine()
    {
        await _server.SignUpAsync("paul");
        using var ownersMachine = _server.SecondClient();
        var statuses = new List<int>();
        // Three wrong guesses are answered with 401; the fourth is held back with 429.
        for (var i = 0; i < 4; i++)
        {
            using var attempt = await PostAsync("auth/signIn", """{"email":"paul@example.org","password":"guess-guess"}""");
            statuses.Add((int)attempt.StatusCode);
        }
        // Even the right password is refused while the client is held back, so a 429 says nothing
        // about the password.
        using var right = await PostAsync("auth/signIn", """{"email":"paul@example.org","password":"secret-paul"}""");
        // Same account and same moment, but from the second address. The 200 shows that the
        // failures are counted against the client and do not lock the account.
        using var owner = await _server.SendAsync(HttpMethod.Post, "auth/signIn", """{"email":"paul@example.org","password":"secret-paul"}""", from: ownersMachine);

        Assert.Equal([401, 401, 401, 429], statuses);
        Assert.Equal("TooManyRequests", (await RunningServer.JsonAsync(right, 429)).GetProperty("code").GetString());
        Assert.Equal("60", right.Headers.RetryAfter?.ToString());
        Assert.Equal(200, (int)owner.StatusCode);
        // The wait named in Retry-After, 60 seconds, is enough for the first client to sign in
        // again.
        _server.Time.Advance(TimeSpan.FromMinutes(1));
        using var later = await PostAsync("auth/signIn", """{"email":"paul@example.org","password":"secret-paul"}""");
        Assert.Equal(200, (int)later.StatusCode);
    }

    [Fact]
    public async Task The_apps_account_records_are_counted_by_the_address_they_came_from()
    {
        await _server.SignUpAsync("rita");
        using var ownersMachine = _server.SecondClient();
        // Goes through the app's own transport instead of raw JSON, so this also covers how a 429
        // and its waiting time turn into an AuthRefused record.
        var attacker = new HttpAuthTransport(_server.Http, _server.Host.PublicAddress);
        var owner = new HttpAuthTransport(ownersMachine, ownersMachine.BaseAddress!);
        for (var i = 0; i < 3; i++)
        {
            // Three failures use up what this address is allowed. Their results are not looked at;
            // the next call shows the effect.
            await attacker.SendAsync(new SignInRequest("rita@example.org", "guess-guess"));
        }

        var refused = Assert.IsType<AuthRefused>(await attacker.SendAsync(new SignInRequest("rita@example.org", "secret-rita")));
        Assert.Equal((AuthErrorCode.TooManyAttempts, TimeSpan.FromMinutes(1)), (refused.Code, refused.RetryAfter));
        // The other address signs in to the same account although the first is still held back.
        Assert.IsType<SessionIssued>(await owner.SendAsync(new SignInRequest("rita@example.org", "secret-rita")));
    }
}

/// <summary>
/// Runs the inherited tests on SQLite.
/// </summary>
public sealed class AuthFlowTests() : AuthFlows(TestStore.Sqlite);

/// <summary>
/// Runs the same tests on PostgreSQL, so both stores have to give the same answers.
/// </summary>
public sealed class PostgresAuthFlowTests() : AuthFlows(TestStore.Postgres);
