/*
 * Sets one limit low per test, goes just past it, and checks both the refusal and what still works
 * beside it. Where time matters the tests move the server's own clock, so refills and windows need
 * no real waiting. The helpers at the end and between the tests send sign-ups and sign-ins from a
 * chosen client, read socket messages, and retry a stream until its slot is free. Tests of limits
 * per address start the server with a second address, so that another caller can be told apart.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>The settings that bound what a caller may ask: request rates, sign-ups and failed sign-ins, open streams, body size, tree depth, listens per socket, bytes per user.</summary>
public sealed class LimitsTests
{
    [Fact]
    public async Task An_address_past_its_burst_is_told_to_wait_until_the_bucket_refills()
    {
        // The bucket holds three requests and regains one a second. Calls one to three empty it,
        // the fourth gets 429 with a wait of 1 second, and advancing the clock by that second lets
        // one more through.
        await using var server = await RunningServer.StartAsync(new ServerLimits { BurstPerAddress = 3, RequestsPerSecondPerAddress = 1 });
        var statuses = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            using var response = await server.SendAsync(HttpMethod.Get, "db/username_user/anyone.json");
            statuses.Add((int)response.StatusCode);
            if (i == 3)
            {
                Assert.Equal("1", response.Headers.RetryAfter?.ToString());
                Assert.Equal("TooManyRequests", (await RunningServer.JsonAsync(response, 429)).GetProperty("code").GetString());
            }
        }
        Assert.Equal([200, 200, 200, 429], statuses);
        server.Time.Advance(TimeSpan.FromSeconds(1));
        using var later = await server.SendAsync(HttpMethod.Get, "db/username_user/anyone.json");
        Assert.Equal(200, (int)later.StatusCode);
    }

    [Fact]
    public async Task A_user_is_limited_on_its_own_bucket_beside_its_address()
    {
        // Only the user's bucket is made small. Two reads empty it and the third is refused,
        // though all of them come from one address.
        await using var server = await RunningServer.StartAsync(new ServerLimits { BurstPerUser = 2, RequestsPerSecondPerUser = 1 });
        var user = await server.SignUpAsync("ulla");
        var path = $"db/users/{user.Id}.json";
        using (var first = await server.SendAsync(HttpMethod.Get, path, token: user.IdToken))
        using (var second = await server.SendAsync(HttpMethod.Get, path, token: user.IdToken))
        using (var third = await server.SendAsync(HttpMethod.Get, path, token: user.IdToken))
        {
            Assert.Equal([200, 200, 429], [(int)first.StatusCode, (int)second.StatusCode, (int)third.StatusCode]);
        }
        // Sent from the same address without a token, so it draws on the address's bucket alone
        // and must still pass.
        using var signedOut = await server.SendAsync(HttpMethod.Get, "db/username_user/anyone.json");
        Assert.Equal(200, (int)signedOut.StatusCode);
    }

    [Fact]
    public async Task A_caller_holds_no_more_streams_than_allowed_and_gets_a_slot_back_when_one_closes()
    {
        await using var server = await RunningServer.StartAsync(new ServerLimits { MaxStreamsPerCaller = 1 });
        var user = await server.SignUpAsync("sven");
        var path = $"db/users/{user.Id}.json";
        // Has no using, because the test closes this stream halfway through to give its slot back.
        var first = new EventReader(await server.SendAsync(HttpMethod.Get, path, token: user.IdToken, accept: "text/event-stream"));
        // Waits for the first event, so the stream is surely open and holding the slot when the
        // second is tried.
        await first.ExpectAsync("put");
        using (var second = await server.SendAsync(HttpMethod.Get, path, token: user.IdToken, accept: "text/event-stream"))
        {
            Assert.Equal(429, (int)second.StatusCode);
        }
        await first.DisposeAsync();
        // The server notices a closed connection a little after the client closes it, so the
        // reopening is retried rather than expected at once.
        var reopened = await WaitForStreamAsync(server, path, user.IdToken);
        await using var third = new EventReader(reopened);
        await third.ExpectAsync("put");
    }

    [Fact]
    public async Task A_chunked_body_past_the_limit_is_refused_as_it_is_read()
    {
        await using var server = await RunningServer.StartAsync(new ServerLimits { MaxBodyBytes = 1000 });
        var user = await server.SignUpAsync("kira");
        // 5000 letters and two quotes make 5002 bytes against a limit of 1000.
        using var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes($"\"{new string('z', 5000)}\"")));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Put, $"db/users/{user.Id}/x.json") { Content = content };
        request.Headers.Authorization = new("Bearer", user.IdToken);
        // A chunked request declares no length, so the server cannot refuse it from the headers
        // and has to count the bytes as they arrive.
        request.Headers.TransferEncodingChunked = true;
        using var response = await server.Http.SendAsync(request);
        Assert.Equal("TooLarge", (await RunningServer.JsonAsync(response, 413)).GetProperty("code").GetString());
    }

    /// <summary>
    /// The limit of 8 counts the path and the value's nesting together. users/{id}/x is 3 deep, so
    /// 5 more levels fit and 6 do not; users/{id}/x/y/z is 5 deep, so 3 fit and 4 do not.
    /// </summary>
    [Theory]
    [InlineData("x.json", 5, 200)]
    [InlineData("x.json", 6, 400)]
    [InlineData("x/y/z.json", 3, 200)]
    [InlineData("x/y/z.json", 4, 400)]
    public async Task Writes_reach_no_deeper_than_the_depth_setting(string target, int levels, int status)
    {
        await using var server = await RunningServer.StartAsync(new ServerLimits { MaxTreeDepth = 8 });
        var user = await server.SignUpAsync("dina");
        // Builds a value nested that many objects deep; with levels at 2 it is {"k":{"k":1}}.
        var value = string.Concat(Enumerable.Repeat("{\"k\":", levels)) + "1" + new string('}', levels);
        using var put = await server.SendAsync(HttpMethod.Put, $"db/users/{user.Id}/{target}", value, user.IdToken);
        Assert.Equal(status, (int)put.StatusCode);
        // Cuts ".json" from the target and adds /p, which lies one level deeper than the PUT. The
        // first row then reaches 3 + 1 + 5 = 9, so the patch is refused even where the PUT fitted.
        // This also shows that depth is counted from the keys inside a patch, not only from the
        // URL.
        using var patch = await server.SendAsync(HttpMethod.Patch, $"db/users/{user.Id}.json", $"{{\"{target[..^5]}/p\":{value}}}", user.IdToken);
        Assert.Equal(400, (int)patch.StatusCode);
    }

    [Fact]
    public async Task A_socket_keeps_no_more_listens_than_allowed_and_stays_open_past_a_refused_one()
    {
        await using var server = await RunningServer.StartAsync(new ServerLimits { MaxListensPerSocket = 2 });
        using var socket = await RawSocket.ConnectAsync(server);
        var answers = new List<string>();

        // Request 3 repeats the path of request 1 and is accepted at a limit of 2, so a repeated
        // path takes no new place. Request 4 brings a third path and is refused.
        foreach (var (requestId, path) in new[] { (1, "username_user/a"), (2, "username_user/b"), (3, "username_user/a"), (4, "username_user/c") })
        {
            await socket.SendAsync($$"""{"kind":"listen","requestId":{{requestId}},"path":"{{path}}"}""");
            answers.Add(Answer(await NextAsync(socket)));
        }
        // Gives back the place of username_user/b. No answer is read for it, so the next message
        // must already be the one for request 6.
        await socket.SendAsync("""{"kind":"unlisten","requestId":5,"path":"username_user/b"}""");
        await socket.SendAsync("""{"kind":"listen","requestId":6,"path":"username_user/c"}""");
        answers.Add(Answer(await NextAsync(socket)));

        Assert.Equal(["listening 1", "listening 2", "listening 3", "refused 4 limitExceeded", "listening 6"], answers);
    }

    [Fact]
    public async Task A_user_holds_no_more_than_the_setting_under_their_own_nodes_and_a_write_past_it_changes_nothing()
    {
        await using var server = await RunningServer.StartAsync(new ServerLimits { MaxBytesPerUser = 1000 });
        var hana = await server.SignUpAsync("hana");
        var olaf = await server.SignUpAsync("olaf");
        // 600 letters and two quotes make 602 bytes: one such value fits under 1000, two do not.
        var part = $"\"{new string('x', 600)}\"";

        using var first = await server.SendAsync(HttpMethod.Put, $"db/users/{hana.Id}/bio.json", part, hana.IdToken);
        // One patch across two nodes, where the playset alone would fit. The whole patch must be
        // refused, so both places are read below and must be null.
        using var past = await server.SendAsync(HttpMethod.Patch, "db/.json", $$"""{"users/{{hana.Id}}/more":{{part}},"users_playsets/{{hana.Id}}/P":true}""", hana.IdToken);
        var refusal = await RunningServer.JsonAsync(past, 413);
        // The same size under another user's node passes, which shows that the allowance is
        // counted per user.
        using var another = await server.SendAsync(HttpMethod.Put, $"db/users/{olaf.Id}/bio.json", part, olaf.IdToken);
        using var shrink = await server.SendAsync(HttpMethod.Put, $"db/users/{hana.Id}/bio.json", "\"short\"", hana.IdToken);
        // Seeding is not held to the limit: two values of 602 bytes go in under nodes of the same
        // user and leave her above 1000.
        await server.SeedAsync($$"""{"users/{{hana.Id}}/imported":{{part}},"users_badges/{{hana.Id}}/b":{{part}}}""");

        Assert.Equal([200, 200, 200], [(int)first.StatusCode, (int)another.StatusCode, (int)shrink.StatusCode]);
        Assert.Equal("LimitExceeded", refusal.GetProperty("code").GetString());
        Assert.Contains("1000", refusal.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal("null", await server.ReadAsync($"db/users/{hana.Id}/more.json", hana.IdToken));
        Assert.Equal("null", await server.ReadAsync($"db/users_playsets/{hana.Id}.json", hana.IdToken));
        Assert.Equal(part, await server.ReadAsync($"db/users/{hana.Id}/imported.json", hana.IdToken));
        // Even the tiny value true is now refused, so seeded data counts towards the total, and so
        // do the other nodes kept under the user's id.
        using var overAgain = await server.SendAsync(HttpMethod.Put, $"db/users_playsets/{hana.Id}/P.json", "true", hana.IdToken);
        Assert.Equal(413, (int)overAgain.StatusCode);
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays usable on its own. A null
    /// message means that the socket has closed, and the exception then carries the close status
    /// and text to explain the failure.
    /// </summary>
    private static async Task<JsonElement> NextAsync(RawSocket socket) =>
        JsonDocument.Parse(await socket.ReceiveAsync() ?? throw new InvalidOperationException($"The socket ended ({socket.CloseStatus} {socket.CloseText}).")).RootElement.Clone();

    /// <summary>
    /// Shortens a message to one line, so that a whole exchange can be compared as a list. Only a
    /// refusal adds its code, as in "refused 4 limitExceeded".
    /// </summary>
    private static string Answer(JsonElement message) => message.GetProperty("kind").GetString() switch
    {
        "refused" => $"refused {message.GetProperty("requestId")} {message.GetProperty("code").GetString()}",
        var kind => $"{kind} {message.GetProperty("requestId")}",
    };

    /// <summary>Opens the stream once the server has seen the last one close: the slot comes back when that request ends.</summary>
    [Fact]
    public async Task An_address_past_its_sign_ups_is_told_to_wait_and_another_address_is_not()
    {
        // Allows two sign-ups an hour per address; ada and ben use them up from the first one.
        await using var server = await RunningServer.StartAsync(new ServerLimits { SignUpsPerAddress = new(2, TimeSpan.FromHours(1)) }, secondAddress: true);
        using var elsewhere = server.SecondClient();
        await server.SignUpAsync("ada");
        await server.SignUpAsync("ben");
        // The same name is tried from both addresses. The refused attempt must not have created
        // the account, or the second would fail because the e-mail address was taken.
        using var third = await SignUpAsync(server, "cy", server.Http);
        using var other = await SignUpAsync(server, "cy", elsewhere);

        Assert.Equal("TooManyRequests", (await RunningServer.JsonAsync(third, 429)).GetProperty("code").GetString());
        // The clock has not moved since the first sign-up, so the wait is the full hour of 3600
        // seconds.
        Assert.Equal("3600", third.Headers.RetryAfter?.ToString());
        Assert.Equal(200, (int)other.StatusCode);
    }

    [Fact]
    public async Task An_address_that_fails_sign_ins_over_many_e_mail_addresses_is_slowed_past_its_setting()
    {
        await using var server = await RunningServer.StartAsync(new ServerLimits { SignInFailuresPerAddress = 3 }, secondAddress: true);
        using var elsewhere = server.SecondClient();
        var statuses = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // No account exists here, so each attempt fails, and each uses a new e-mail address,
            // so a count kept per e-mail address could not cause the 429.
            using var attempt = await SignInAsync(server, $"p{i}@example.org", server.Http);
            statuses.Add((int)attempt.StatusCode);
        }
        // Repeats the e-mail address of the attempt that got 429, but from the other address. A
        // 401 shows that the sending address is slowed and not the account name.
        using var other = await SignInAsync(server, "p4@example.org", elsewhere);

        // With the setting at 3, the fourth failure is the first past it and still gets its 401;
        // the slowing is felt by the fifth attempt.
        Assert.Equal([401, 401, 401, 401, 429], statuses);
        Assert.Equal(401, (int)other.StatusCode);
    }

    /// <summary>
    /// The client passed as from decides which address the server counts the request against.
    /// </summary>
    private static Task<HttpResponseMessage> SignUpAsync(RunningServer server, string name, HttpClient from) =>
        server.SendAsync(HttpMethod.Post, "auth/signUp", $$"""{"email":"{{name}}@example.org","password":"secret-{{name}}"}""", from: from);

    private static Task<HttpResponseMessage> SignInAsync(RunningServer server, string email, HttpClient from) =>
        server.SendAsync(HttpMethod.Post, "auth/signIn", $$"""{"email":"{{email}}","password":"password1"}""", from: from);

    /// <summary>
    /// Tries up to 100 times with 50 ms between, so it waits about 5 seconds before giving up.
    /// Refused responses are disposed here; the accepted one is returned open, and the caller must
    /// dispose it to free the slot.
    /// </summary>
    private static async Task<HttpResponseMessage> WaitForStreamAsync(RunningServer server, string path, string token)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var response = await server.SendAsync(HttpMethod.Get, path, token: token, accept: "text/event-stream");
            if ((int)response.StatusCode == 200)
            {
                return response;
            }
            response.Dispose();
            await Task.Delay(50);
        }
        throw new TimeoutException("The stream's slot did not come back.");
    }
}
