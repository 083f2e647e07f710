/*
 * Sends malformed, oversized and wrongly authorized requests to a running server and checks how
 * each is refused. Tables of rows drive the larger tests, and a new server and user are set up per
 * test case, so a leftover from one row cannot hide in another. Most requests go through
 * RunningServer or its HttpClient, while paths that the client would tidy up go through RawHttp.
 * The last test reuses the targets of the first table as a burst and checks that another user is
 * still served.
 */
using System.Text;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>Input meant to break the server: each is a 4xx with a JSON error, nothing is written, and everyone else is still served.</summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    private RunningServer _server = null!;
    private Account _user = null!;

    public async Task InitializeAsync()
    {
        // The limit of 16 MiB lies below the 20 MiB body sent by the size test.
        _server = await RunningServer.StartAsync(new ServerLimits { MaxBodyBytes = 16 * 1024 * 1024 });
        _user = await _server.SignUpAsync("hana");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The expected code depends on the method as well as the fault: broken JSON is InvalidData in
    /// a PUT but BadRequest in a PATCH, whose body must first be an object. Targets are
    /// percent-encoded where the raw character could not stand in a URL. The second column is also
    /// read by the test of other callers, so keep the target there.
    /// </summary>
    public static TheoryData<string, string, string?, int, string> Requests => new()
    {
        // method, target under users/{me}, body, status, error code
        { "PUT", "x.json", "{\"a\":", 400, "InvalidData" },
        { "PUT", "x.json", "{'a':1}", 400, "InvalidData" },
        { "PUT", "x.json", "[1,2", 400, "InvalidData" },
        { "PUT", "x.json", "1 2", 400, "InvalidData" },
        { "PUT", "x.json", "", 400, "InvalidData" },
        { "PUT", "x.json", "NaN", 400, "InvalidData" },
        { "PUT", "x.json", "\"\\ud800\"", 400, "InvalidData" },
        { "PUT", "x.json", "{\"a\":\"b\\udc00c\"}", 400, "InvalidData" },
        { "PUT", "x.json", "{\"\\ud800\":1}", 400, "InvalidData" },
        { "PATCH", "x.json", "{\"a\":\"\\ud800\"}", 400, "BadRequest" },
        { "PATCH", "x.json", "{\"\\udbff\":1}", 400, "BadRequest" },
        { "PUT", "x.json", "{\"a.b\":1}", 400, "InvalidData" },
        { "PUT", "x.json", "{\"$a\":1}", 400, "InvalidData" },
        { "PATCH", "x.json", "[1,2]", 400, "BadRequest" },
        { "PATCH", "x.json", "\"text\"", 400, "BadRequest" },
        { "PATCH", "x.json", "{\"\":1}", 400, "InvalidData" },
        { "PUT", "x", "1", 400, "BadRequest" },
        { "PUT", "a%23b.json", "1", 400, "InvalidData" },
        { "PUT", "a%5Bb.json", "1", 400, "InvalidData" },
        { "PUT", "a%01b.json", "1", 400, "InvalidData" },
        { "PUT", "a%0Ab.json", "1", 400, "InvalidData" },
        { "PUT", "a%7Fb.json", "1", 400, "InvalidData" },
        { "GET", "x.json?limitToFirst=abc&orderBy=\"$key\"", null, 400, "BadRequest" },
        { "GET", "x.json?limitToFirst=0&orderBy=\"$key\"", null, 400, "BadRequest" },
        { "GET", "x.json?orderBy=$key", null, 400, "BadRequest" },
        { "GET", "x.json?orderBy=\"$key\"&startAt=3", null, 400, "InvalidData" },
        { "GET", "x.json?orderBy=\"$value\"&startAt={\"a\":1}", null, 400, "InvalidData" },
        { "GET", "x.json?orderBy=\"$value\"&limitToFirst=1&limitToLast=1", null, 400, "BadRequest" },
        { "GET", "x.json?startAt=1", null, 400, "BadRequest" },
        { "GET", "x.json?shallow=yes", null, 400, "BadRequest" },
        { "GET", "x.json?print=pretty", null, 400, "BadRequest" },
        { "GET", "x.json?orderBy=\"a..b\"", null, 400, "InvalidData" },
        { "TRACE", "x.json", null, 405, "MethodNotAllowed" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Malformed_requests_are_refused_with_a_json_error_and_write_nothing(string method, string target, string? body, int status, string code)
    {
        using var response = await _server.SendAsync(new HttpMethod(method), $"db/users/{_user.Id}/{target}", body, _user.IdToken);
        Assert.Equal(code, (await RunningServer.JsonAsync(response, status)).GetProperty("code").GetString());
        // Reads the user's whole node and not just the target, so a value written under a mangled
        // or shortened path would show as well.
        Assert.Equal("null", await _server.ReadAsync($"db/users/{_user.Id}.json", _user.IdToken));
    }

    public static TheoryData<string, string> LoneSurrogates => new()
    {
        // a JSON endpoint, and a body or query holding an escaped surrogate without its other half
        { "auth/signIn", "{\"email\":\"a\\ud800@example.org\",\"password\":\"secret-pass\"}" },
        { "auth/signUp", "{\"email\":\"b@example.org\",\"password\":\"x\\udfffyz-secret\"}" },
        { "auth/request", "{\"type\":\"signIn\",\"Email\":\"\\ud800\",\"Password\":\"p\"}" },
        { "functions/ECHO", "{\"data\":{\"a\":\"\\ud800\"}}" },
        { "functions/ECHO", "{\"data\":{\"\\udc00\":1}}" },
        { "db/users/{me}/x.json?orderBy=\"\\ud800\"", "" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task A_lone_surrogate_in_the_json_of_any_endpoint_is_a_400(string target, string body)
    {
        // A row without a body is sent as a GET, since its surrogate is in the query; the others
        // are posted.
        var method = body.Length == 0 ? HttpMethod.Get : HttpMethod.Post;
        using var response = await _server.SendAsync(method, target.Replace("{me}", _user.Id, StringComparison.Ordinal), body.Length == 0 ? null : body, _user.IdToken);
        Assert.Equal("BadRequest", (await RunningServer.JsonAsync(response, 400)).GetProperty("code").GetString());
    }

    /// <summary>
    /// The rows mix plain and percent-encoded dots, and targets that would resolve to a different
    /// endpoint or node if the segments were collapsed.
    /// </summary>
    [Theory]
    [InlineData("/db/users/../seasons.json")]
    [InlineData("/db/users/%2e%2e/seasons.json")]
    [InlineData("/db/users/%2E%2E/%2E%2E/db/seasons.json")]
    [InlineData("/db/./users.json")]
    [InlineData("/auth/../db/seasons.json")]
    public async Task Dot_segments_are_refused_rather_than_resolved(string target)
    {
        // Sent raw because HttpClient works through Uri, which resolves dot segments itself, so
        // the server would never see them.
        var (status, body) = await RawHttp.GetAsync(_server.Host.PublicAddress, target);
        Assert.Equal(400, status);
        Assert.Contains("\"code\":\"BadRequest\"", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_percent_encoded_nul_in_the_path_is_refused()
    {
        var (status, _) = await RawHttp.GetAsync(_server.Host.PublicAddress, $"/db/users/{_user.Id}/a%00b.json");
        Assert.Equal(400, status);
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused_before_it_is_read()
    {
        var body = new string('a', 20 * 1024 * 1024);
        using var request = new HttpRequestMessage(HttpMethod.Put, $"db/users/{_user.Id}/big.json") { Content = new StringContent($"\"{body}\"", Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new("Bearer", _user.IdToken);
        // Makes the client send the headers first and wait for the go-ahead before the body. The
        // server can then answer 413 from the declared length alone, without 20 MiB being sent.
        request.Headers.ExpectContinue = true;
        using var response = await _server.Http.SendAsync(request);
        Assert.Equal("TooLarge", (await RunningServer.JsonAsync(response, 413)).GetProperty("code").GetString());
        Assert.Equal("null", await _server.ReadAsync($"db/users/{_user.Id}/big.json", _user.IdToken));
    }

    [Fact]
    public async Task A_body_that_is_not_utf8_is_refused()
    {
        // The bytes are a quoted string whose content is not UTF-8: 0xC3 opens a two-byte
        // sequence, but 0x28 cannot continue one.
        using var request = new HttpRequestMessage(HttpMethod.Put, $"db/users/{_user.Id}/x.json") { Content = new ByteArrayContent([0x22, 0xC3, 0x28, 0x22]) };
        request.Headers.Authorization = new("Bearer", _user.IdToken);
        using var response = await _server.Http.SendAsync(request);
        Assert.Equal(400, (int)response.StatusCode);
    }

    [Theory]
    [InlineData("Bearer not-a-token")]
    [InlineData("Bearer eyJhbGciOiJub25lIiwidHlwIjoiSldUIn0.eyJzdWIiOiJ4In0.")]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("Bearer ")]
    public async Task A_bad_authorization_is_401_and_never_acts_as_nobody(string authorization)
    {
        // This path can be read without signing in, so falling back to an anonymous caller would
        // give 200. Only a 401 shows that the bad header itself was refused.
        using var request = new HttpRequestMessage(HttpMethod.Get, "db/username_user/anyone.json");
        // Skips the client's own header checks, so that malformed values reach the server as
        // written.
        request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await _server.Http.SendAsync(request);
        Assert.Equal(401, (int)response.StatusCode);
    }

    [Fact]
    public async Task A_stream_and_other_callers_are_served_throughout_an_attack()
    {
        var bystander = await _server.SignUpAsync("bea");
        // The stream is opened and its first put read before the burst, so it has to live through
        // it.
        var response = await _server.SendAsync(HttpMethod.Get, $"db/users/{bystander.Id}/feed.json", token: bystander.IdToken, accept: "text/event-stream");
        await using var events = new EventReader(response);
        await events.ExpectAsync("put");
        // Takes only the target from each row and sends it as a PUT with a cut-off body, whatever
        // the row's own method. The query is lazy: Task.WhenAll enumerates it and so starts the
        // requests together.
        var attacks = Requests.Select(row => (string)row[1]).Select(target =>
            _server.SendAsync(HttpMethod.Put, $"db/users/{_user.Id}/{target}", "{\"a\":", _user.IdToken));
        foreach (var answer in await Task.WhenAll(attacks))
        {
            // Accepts any 4xx because the targets differ in what is wrong with them; what matters
            // here is that none succeeds or ends in a 5xx.
            Assert.InRange((int)answer.StatusCode, 400, 499);
            answer.Dispose();
        }
        // Written after the burst has been answered, then checked twice: as an event on the old
        // stream and by a fresh read.
        await _server.SendAsync(HttpMethod.Put, $"db/users/{bystander.Id}/feed.json", "\"still here\"", bystander.IdToken);
        Assert.Equal("\"still here\"", (await events.ExpectAsync("put")).GetProperty("data").GetRawText());
        Assert.Equal("\"still here\"", await _server.ReadAsync($"db/users/{bystander.Id}/feed.json", bystander.IdToken));
    }
}
