/*
 * Runs one set of event-stream tests against two stores: the abstract class holds the tests, and
 * the sealed classes at the end only choose the store. xUnit builds a new instance per test, so
 * InitializeAsync gives each its own server and signed-up user before the body runs, and
 * DisposeAsync stops that server afterwards. A test opens a stream through OpenAsync, changes the
 * tree with ordinary requests and reads the resulting events in order from the EventReader. Tests
 * that need other limits, or that stop the server themselves, start a second one and leave the
 * shared one alone.
 */
using System.Text.Json;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>Server-sent events: the first put, puts and patches as the tree changes, keep-alives, and the cancel that ends a stream.</summary>
public abstract class EventStreams(TestStore store) : IAsyncLifetime
{
    private RunningServer _server = null!;
    private Account _user = null!;

    public async Task InitializeAsync()
    {
        // The interval equals the step by which the keep-alive test advances the server's clock;
        // change one and the other must follow.
        _server = await RunningServer.StartAsync(new ServerLimits { KeepAliveInterval = TimeSpan.FromSeconds(30) }, store: store);
        _user = await _server.SignUpAsync("sana");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<EventReader> OpenAsync(string path, string? token) => OpenStreamAsync(_server, path, token);

    /// <summary>
    /// Takes the server as an argument so that tests with a server of their own can use it too. The
    /// status and media type are checked first, so a refused stream fails here and not as a
    /// puzzling missing event. The response is handed to the returned reader, which the caller
    /// disposes.
    /// </summary>
    private static async Task<EventReader> OpenStreamAsync(RunningServer server, string path, string? token)
    {
        var response = await server.SendAsync(HttpMethod.Get, path, token: token, accept: "text/event-stream");
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new EventReader(response);
    }

    /// <summary>
    /// Compares the raw JSON text, so key order and spacing count: {"a":1,"b":2} and {"b":2,"a":1}
    /// would differ.
    /// </summary>
    private static void AssertEvent(JsonElement data, string path, string json)
    {
        Assert.Equal(path, data.GetProperty("path").GetString());
        Assert.Equal(json, data.GetProperty("data").GetRawText());
    }

    [Fact]
    public async Task A_stream_puts_the_whole_value_then_each_change_at_its_own_path()
    {
        var sheet = $"db/users/{_user.Id}/sheet.json";
        await _server.SendAsync(HttpMethod.Put, sheet, """{"name":"Rook","wounds":0}""", _user.IdToken);
        await using var events = await OpenAsync(sheet, _user.IdToken);
        AssertEvent(await events.ExpectAsync("put"), "/", """{"name":"Rook","wounds":0}""");

        await _server.SendAsync(HttpMethod.Put, $"db/users/{_user.Id}/sheet/wounds.json", "2", _user.IdToken);
        AssertEvent(await events.ExpectAsync("put"), "/wounds", "2");

        // The patch is sent two levels above the changed values, yet the stream on sheet reports
        // it relative to its own root. Both keys lie under sheet/gear, so one patch event arrives
        // at /gear with rope and lamp as its children.
        await _server.SendAsync(HttpMethod.Patch, $"db/users/{_user.Id}.json", """{"sheet/gear/rope":true,"sheet/gear/lamp":"lit"}""", _user.IdToken);
        AssertEvent(await events.ExpectAsync("patch"), "/gear", """{"rope":true,"lamp":"lit"}""");

        // Replacing the whole user node drops sheet without naming it, and the stream must still
        // learn that its value is now null.
        await _server.SendAsync(HttpMethod.Put, $"db/users/{_user.Id}.json", """{"other":1}""", _user.IdToken);
        AssertEvent(await events.ExpectAsync("put"), "/", "null");
    }

    [Fact]
    public async Task A_quiet_stream_sends_a_keep_alive_comment_each_interval()
    {
        await using var events = await OpenAsync($"db/users/{_user.Id}/quiet.json", _user.IdToken);
        AssertEvent(await events.ExpectAsync("put"), "/", "null");
        // Moves the server's clock by exactly one interval, so the next event must be the
        // keep-alive; no real waiting is involved.
        _server.Time.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal("keep-alive", (await events.NextAsync())?.Name);
        await _server.SendAsync(HttpMethod.Put, $"db/users/{_user.Id}/quiet.json", "\"hi\"", _user.IdToken);
        AssertEvent(await events.ExpectAsync("put"), "/", "\"hi\"");
    }

    [Fact]
    public async Task A_stream_whose_reader_loses_access_is_cancelled_and_ends()
    {
        // The season belongs to another user, so the reader's access rests on its users_seasons
        // entry. Deleting that entry below takes the access away while the stream is open.
        var storyteller = await _server.SignUpAsync("stella");
        await _server.SeedAsync($$"""
            {
              "seasons/S": { "StorytellerUID": "{{storyteller.Id}}", "Title": "Dusk" },
              "users_seasons/{{_user.Id}}/S": true
            }
            """);
        await using var events = await OpenAsync("db/seasons/S.json", _user.IdToken);
        AssertEvent(await events.ExpectAsync("put"), "/", $$"""{"StorytellerUID":"{{storyteller.Id}}","Title":"Dusk"}""");

        using var leave = await _server.SendAsync(HttpMethod.Delete, $"db/users_seasons/{_user.Id}/S.json", token: _user.IdToken);
        Assert.Equal(200, (int)leave.StatusCode);
        var cancel = await events.ExpectAsync("cancel");
        Assert.Equal("PermissionDenied", cancel.GetProperty("code").GetString());
        // A null event means the response has ended, so cancel must be the last thing sent and the
        // connection must not linger.
        Assert.Null(await events.NextAsync());
    }

    [Fact]
    public async Task A_stream_ends_with_cancel_when_its_token_expires()
    {
        await using var events = await OpenAsync($"db/users/{_user.Id}.json", _user.IdToken);
        await events.ExpectAsync("put");
        // Sixteen minutes takes the clock past the token's expiry but also past many 30-second
        // keep-alive intervals, so keep-alives may arrive before the cancel and the loop skips
        // them.
        _server.Time.Advance(TimeSpan.FromMinutes(16));
        var next = await events.NextAsync();
        while (next?.Name == "keep-alive")
        {
            next = await events.NextAsync();
        }
        Assert.Equal("cancel", next?.Name);
        Assert.Equal("InvalidToken", next!.Value.Data.GetProperty("code").GetString());
        Assert.Null(await events.NextAsync());
    }

    [Fact]
    public async Task Stopping_the_server_ends_its_open_streams()
    {
        // Uses a server of its own because the test stops it; the shared one is still stopped by
        // DisposeAsync.
        var server = await RunningServer.StartAsync(store: store);
        var user = await server.SignUpAsync("omar");
        var response = await server.SendAsync(HttpMethod.Get, $"db/users/{user.Id}.json", token: user.IdToken, accept: "text/event-stream");
        await using var events = new EventReader(response);
        await events.ExpectAsync("put");
        // The stop is started but not awaited, so that the end of the stream is read while it
        // runs. Awaiting it afterwards shows that it completes and brings out any exception.
        var stopping = server.DisposeAsync().AsTask();
        Assert.Null(await events.NextAsync());
        await stopping;
    }

    [Fact]
    public async Task A_stream_whose_reader_lets_more_bytes_wait_than_the_bound_is_cancelled_after_what_it_was_sent()
    {
        // 400 changes of 64 KiB come to about 25 MiB against a bound of 1 MiB, so the reader is
        // far behind well before the last write.
        const int writes = 400;
        await using var server = await RunningServer.StartAsync(new ServerLimits { MaxQueuedBytesPerReader = 1024 * 1024 }, store: store);
        var user = await server.SignUpAsync("nia");
        await using var events = await OpenStreamAsync(server, $"db/users/{user.Id}/x.json", user.IdToken);
        await events.ExpectAsync("put");
        await using var admin = server.Host.Backend.CreateAdminClient();

        // 64 KiB a change, many times what the connection's buffers hold while nobody reads them.
        for (var i = 0; i < writes; i++)
        {
            // The leading index lets the reader check order and completeness, since each value is
            // otherwise the same run of x.
            await admin.GetReference($"users/{user.Id}/x").SetValueAsync($"{i}:{new string('x', 64 * 1024)}");
        }
        // Counts the puts and serves as the index expected next: the first must start with "0:",
        // the second with "1:". A gap or a swap in what was delivered fails at once.
        var puts = 0;
        var next = await events.NextAsync();
        for (; next?.Name == "put"; next = await events.NextAsync())
        {
            Assert.StartsWith($"{puts}:", next.Value.Data.GetProperty("data").GetString(), StringComparison.Ordinal);
            puts++;
        }

        Assert.Equal("cancel", next?.Name);
        Assert.Equal("FellBehind", next!.Value.Data.GetProperty("code").GetString());
        // The lower limit shows that changes queued before the cut were delivered, the upper one
        // that the stream was cut before all 400 got through.
        Assert.InRange(puts, 1, writes - 1);
        Assert.Null(await events.NextAsync());
    }

    /// <summary>
    /// The rows cover a signed-in user without access, a caller without a token, and a query on a
    /// stream. The refusal must be a plain JSON answer, because after a 200 with the event media
    /// type the status could no longer be changed.
    /// </summary>
    [Theory]
    [InlineData("db/seasons/nowhere.json", true, 403)]
    [InlineData("db/users/someone.json", false, 401)]
    [InlineData("db/users/someone.json?orderBy=\"$key\"", true, 400)]
    public async Task A_stream_the_caller_may_not_open_is_answered_before_any_event(string path, bool signedIn, int status)
    {
        using var response = await _server.SendAsync(HttpMethod.Get, path, token: signedIn ? _user.IdToken : null, accept: "text/event-stream");
        Assert.Equal(status, (int)response.StatusCode);
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString());
    }
}

public sealed class EventStreamTests() : EventStreams(TestStore.Sqlite);

public sealed class PostgresEventStreamTests() : EventStreams(TestStore.Postgres);
