/*
 * Checks that ending a session cuts off its open connections and that its tokens stay refused when
 * a new server starts on the same data. Endings maps a readable name to a helper that ends a
 * session, and each theory looks its helper up by that name. The first theory watches a WebSocket
 * and an event stream while the session ends; the second ends it, stops the server, starts another
 * and tries the old credentials there. The abstract class holds the tests, and two sealed classes
 * run them on SQLite and on PostgreSQL.
 */
using System.Data.Common;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tavik.Backend.Auth;
using Tavik.Backend.Auth.Mail;
using Tavik.Cloud;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests.Sockets;

/// <summary>
/// A session ended by any of its ways reaches what its tokens hold open at once, and stays ended
/// across a restart of the server on its data folder.
/// </summary>
public abstract class SessionEnds(TestStore store)
{
    /// <summary>The ways the session of an account's tokens ends, as a user or the operator would end it.</summary>
    private static readonly Dictionary<string, Func<RunningServer, Account, Task>> Endings = new()
    {
        ["signing out"] = SignOutAsync,
        ["changing the password on another device"] = ChangePasswordElsewhereAsync,
        ["resetting the password"] = ResetPasswordAsync,
        ["the operator disabling the account"] = DisableAsync,
        ["an account disabled while it signed in"] = DisableBehindTheSessionAsync,
    };

    /// <summary>
    /// The fifth ending is left out because it leaves the session alive, so there would be no end
    /// of session to observe here.
    /// </summary>
    [Theory]
    [InlineData("signing out")]
    [InlineData("changing the password on another device")]
    [InlineData("resetting the password")]
    [InlineData("the operator disabling the account")]
    public async Task Ending_a_session_closes_its_sockets_with_the_session_reason_and_ends_its_streams_at_once(string name)
    {
        var end = Endings[name];
        await using var server = await RunningServer.StartAsync(adminEndpoint: true, store: store);
        var ann = await server.SignUpAsync("ann");
        var bo = await server.SignUpAsync("bo");
        // Both sockets have used request id 1 for signing in, so the messages below go on from 2.
        using var annSocket = await AuthenticatedSocketAsync(server, ann);
        using var boSocket = await AuthenticatedSocketAsync(server, bo);
        await annSocket.SendAsync("""{"kind":"listen","requestId":2,"path":"username_user/x"}""");
        // Waiting for the answer makes sure the listener is in place before the session ends.
        await annSocket.ReceiveKindAsync("listening");
        // The response has no using of its own: the EventReader below owns it and disposes it.
        var stream = await server.SendAsync(HttpMethod.Get, $"db/users/{ann.Id}.json", token: ann.IdToken, accept: "text/event-stream");
        await using var events = new EventReader(stream);
        // The first put shows that the stream is running; without it, a stream that never opened
        // could be mistaken for one that was ended.
        await events.ExpectAsync("put");

        await end(server, ann);
        // Reading to the end waits for the close, so the status and text checked below are set by
        // then.
        await annSocket.ReadToEndAsync();
        var cancel = await events.ExpectAsync("cancel");
        // Bo's socket must still get an answer, which shows that the ending reached Ann's session
        // and not the other connection.
        await boSocket.SendAsync("""{"kind":"read","requestId":2,"path":"username_user/x"}""");
        var stillServed = await boSocket.ReceiveKindAsync("value");

        // Assert.True is used for its message, which names the ending and the close text that a
        // plain comparison would leave out.
        Assert.True(annSocket.CloseStatus == WireFormat.SessionEndedStatus, $"{name}: closed {annSocket.CloseStatus} {annSocket.CloseText}");
        Assert.Contains("session has ended", annSocket.CloseText, StringComparison.Ordinal);
        Assert.Equal("SessionEnded", cancel.GetProperty("code").GetString());
        // Null means the stream has ended, so nothing came after the cancel event.
        Assert.Null(await events.NextAsync());
        // Values travel as JSON text inside the message, so an absent one is the string "null",
        // not a JSON null.
        Assert.Equal("null", stillServed.GetProperty("value").GetString());
    }

    [Theory]
    [InlineData("signing out")]
    [InlineData("changing the password on another device")]
    [InlineData("resetting the password")]
    [InlineData("the operator disabling the account")]
    [InlineData("an account disabled while it signed in")]
    public async Task A_token_of_an_ended_session_or_a_disabled_account_stays_refused_after_a_restart(string name)
    {
        var end = Endings[name];
        // Declared outside the first server's block so that the data outlives that server.
        using var folder = new TempFolder();
        Account ann;
        string annWithinItsLife;
        // The block disposes the first server before the second opens the same folder.
        await using (var server = await RunningServer.StartAsync(adminEndpoint: true, folder: folder, store: store))
        {
            ann = await server.SignUpAsync("ann");
            await end(server, ann);
            // The test doesn't advance the clock, so the refusals below are meant to come from the
            // ended session or the disabled account, not from the token's age.
            annWithinItsLife = ann.IdToken;
        }

        await using var restarted = await RunningServer.StartAsync(folder: folder, store: store);
        // The old credentials are tried in four places: the account endpoint, a database read, the
        // refresh endpoint and a socket.
        using var me = await restarted.SendAsync(HttpMethod.Get, "auth/me", token: annWithinItsLife);
        using var read = await restarted.SendAsync(HttpMethod.Get, $"db/users/{ann.Id}.json", token: annWithinItsLife);
        using var refresh = await restarted.SendAsync(HttpMethod.Post, "auth/token", $$"""{"refreshToken":"{{ann.RefreshToken}}"}""");
        using var socket = await RawSocket.ConnectAsync(restarted);
        await socket.SendAsync($$"""{"kind":"auth","requestId":1,"accessToken":"{{annWithinItsLife}}"}""");
        // If the socket closes without answering, the text "null" is parsed instead and the
        // property lookups below fail the test.
        var answer = JsonDocument.Parse(await socket.ReceiveAsync() ?? "null").RootElement;
        // A new account that can sign up and read shows that the 401 answers aren't given to
        // everybody.
        var bo = await restarted.SignUpAsync("bo");

        Assert.True((int)me.StatusCode == 401, $"{name}: /auth/me answered {(int)me.StatusCode}");
        Assert.Equal(401, (int)read.StatusCode);
        Assert.Equal(401, (int)refresh.StatusCode);
        Assert.Equal("refused", answer.GetProperty("kind").GetString());
        Assert.Equal("invalidToken", answer.GetProperty("code").GetString());
        Assert.Equal("null", await restarted.ReadAsync($"db/users/{bo.Id}.json", bo.IdToken));
    }

    /// <summary>
    /// Returns once the server has confirmed the sign-in, so callers can rely on acting as the
    /// account; they own the socket and dispose it.
    /// </summary>
    private static async Task<RawSocket> AuthenticatedSocketAsync(RunningServer server, Account account)
    {
        var socket = await RawSocket.ConnectAsync(server);
        await socket.SendAsync($$"""{"kind":"auth","requestId":1,"accessToken":"{{account.IdToken}}"}""");
        await socket.ReceiveKindAsync("authenticated");
        return socket;
    }

    /// <summary>
    /// Signing out is done with the refresh token alone; no access token is sent.
    /// </summary>
    private static async Task SignOutAsync(RunningServer server, Account account)
    {
        using var response = await server.SendAsync(HttpMethod.Post, "auth/signOut", $$"""{"refreshToken":"{{account.RefreshToken}}"}""");
        await RunningServer.JsonAsync(response, 200);
    }

    private static async Task ChangePasswordElsewhereAsync(RunningServer server, Account account)
    {
        // The password is rebuilt from the part of the address before "@", so ann gives
        // "secret-ann"; it has to match what SignUpAsync sets, or the sign-in fails here.
        using var signIn = await server.SendAsync(HttpMethod.Post, "auth/signIn", $$"""{"email":"{{account.Email}}","password":"secret-{{account.Email.Split('@')[0]}}"}""");
        var elsewhere = (await RunningServer.JsonAsync(signIn, 200)).GetProperty("idToken").GetString();
        // The change is made with the second session's token, so the session under test is ended
        // from outside.
        using var change = await server.SendAsync(HttpMethod.Post, "auth/update", """{"password":"another-one"}""", elsewhere);
        await RunningServer.JsonAsync(change, 200);
    }

    private static async Task ResetPasswordAsync(RunningServer server, Account account)
    {
        using var send = await server.SendAsync(HttpMethod.Post, "auth/sendOobCode", $$"""{"kind":"passwordReset","email":"{{account.Email}}"}""");
        await RunningServer.JsonAsync(send, 200);
        // The newest mail is the last in the list, so it may be read only after the send request
        // has been answered.
        var code = server.Mails()[^1].Headers[MailHeaders.Code];
        using var reset = await server.SendAsync(HttpMethod.Post, "auth/resetPassword", $$"""{"code":"{{code}}","newPassword":"another-one"}""");
        await RunningServer.JsonAsync(reset, 200);
    }

    /// <summary>
    /// Runs the command in this process on the live server's data folder, with empty input; a
    /// command that fails throws here.
    /// </summary>
    private static Task DisableAsync(RunningServer server, Account account) => Operator.RunAsync(server.DataFolder, "", "user", "disable", account.Email);

    /// <summary>
    /// What a disable that crossed a sign-in leaves: the account disabled in the accounts file while
    /// a session of it lives on, so only the disabled state refuses its tokens.
    /// </summary>
    private static Task DisableBehindTheSessionAsync(RunningServer server, Account account)
    {
        using DbConnection accounts = server.Postgres is { } postgres
            ? new NpgsqlConnection(postgres)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(server.DataFolder, "accounts.sqlite"), Pooling = false }.ToString());
        // Pooling is off for SQLite, so disposing the connection really closes the file; a pool
        // would keep it open.
        accounts.Open();
        using var disable = accounts.CreateCommand();
        disable.CommandText = "INSERT INTO disabled_accounts (account_id, disabled_at) VALUES (@id, 0)";
        // The parameter is made through the command because the same code serves both database
        // providers.
        var id = disable.CreateParameter();
        id.ParameterName = "@id";
        id.Value = account.Id;
        disable.Parameters.Add(id);
        disable.ExecuteNonQuery();
        // The work above is synchronous; the completed task just fits the signature that Endings
        // asks for.
        return Task.CompletedTask;
    }
}

/// <summary>
/// The runner skips the abstract class, so a store is covered only if a sealed class like this one
/// names it.
/// </summary>
public sealed class SessionEndTests() : SessionEnds(TestStore.Sqlite);

public sealed class PostgresSessionEndTests() : SessionEnds(TestStore.Postgres);
