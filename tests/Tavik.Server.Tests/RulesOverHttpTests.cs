/*
 * Seeds one small world with a storyteller who owns a season and a stranger who does not, then
 * sends requests as either of them or as nobody and compares the status codes. The abstract class
 * holds the tests and takes the store as a parameter. xUnit does not run an abstract class, so the
 * two sealed classes at the end make the same cases run on SQLite and on PostgreSQL. Server and
 * data are set up anew for each case, so a row that writes cannot affect another.
 */
using System.Text.Json;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>A few rows of the security rules, as statuses: who may read and write, and what a profile shows to others.</summary>
public abstract class RulesOverHttp(TestStore store) : IAsyncLifetime
{
    private RunningServer _server = null!;
    private Account _storyteller = null!;
    private Account _stranger = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(store: store);
        _storyteller = await _server.SignUpAsync("stella");
        _stranger = await _server.SignUpAsync("xavi");
        // The accounts must exist first, because their ids become part of the paths and values.
        // Keys with slashes are paths into the tree.
        await _server.SeedAsync($$"""
            {
              "users/{{_storyteller.Id}}": { "username": "stella", "email": "stella@example.org" },
              "username_user/stella": "{{_storyteller.Id}}",
              "seasons/S": { "StorytellerUID": "{{_storyteller.Id}}", "Title": "Dusk" },
              "users_seasons/{{_storyteller.Id}}/S": true,
              "tavik_rules/en_us/2019_1/0": { "Title": "Roll" },
              "operator/secret": 1
            }
            """);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The rows are static and built without a server, so account ids are not known yet. The text
    /// {storyteller} stands in the path until the test replaces it. A refused caller gets 401
    /// without a token and 403 with one.
    /// </summary>
    public static TheoryData<string, string, string, string?, int> Rows => new()
    {
        // who, method, path, body, status
        { "stranger", "GET", "db/seasons/S.json", null, 403 },
        { "storyteller", "GET", "db/seasons/S.json", null, 200 },
        { "nobody", "GET", "db/seasons/S.json", null, 401 },
        { "nobody", "GET", "db/username_user/stella.json", null, 200 },
        { "nobody", "PUT", "db/username_user/free.json", "\"me\"", 401 },
        { "stranger", "PUT", "db/seasons/S/Title.json", "\"Mine\"", 403 },
        { "storyteller", "PUT", "db/seasons/S/Title.json", "\"Dawn\"", 200 },
        { "stranger", "GET", "db/tavik_rules/en_us/2019_1.json", null, 200 },
        { "stranger", "PUT", "db/tavik_rules/en_us/2019_1/1.json", """{"Title":"Rest"}""", 403 },
        { "storyteller", "GET", "db/operator.json", null, 403 },
        { "storyteller", "GET", "db/.json", null, 403 },
        { "stranger", "PUT", "db/users/{storyteller}/fullName.json", "\"Not hers\"", 403 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task Each_caller_gets_the_status_the_rules_give(string who, string method, string path, string? body, int status)
    {
        // Any other name, such as nobody, gives a null token, and the request goes out without a
        // signed-in user.
        var token = who switch
        {
            "storyteller" => _storyteller.IdToken,
            "stranger" => _stranger.IdToken,
            _ => null,
        };
        using var response = await _server.SendAsync(new HttpMethod(method), path.Replace("{storyteller}", _storyteller.Id, StringComparison.Ordinal), body, token);
        var text = await response.Content.ReadAsStringAsync();
        // Assert.True is used for its message, which names the row and shows the server's answer
        // when the status differs.
        Assert.True(status == (int)response.StatusCode, $"{who} {method} {path}: {(int)response.StatusCode} {text}");
    }

    /// <summary>
    /// The address is left out of the answer instead of the whole read being refused: the stranger
    /// still gets the username, the owner sees both, and a direct read of the address by the
    /// stranger gives null.
    /// </summary>
    [Fact]
    public async Task Another_user_s_profile_is_read_without_its_address()
    {
        using var theirs = JsonDocument.Parse(await _server.ReadAsync($"db/users/{_storyteller.Id}.json", _stranger.IdToken));
        Assert.False(theirs.RootElement.TryGetProperty("email", out _));
        Assert.Equal("stella", theirs.RootElement.GetProperty("username").GetString());
        using var own = JsonDocument.Parse(await _server.ReadAsync($"db/users/{_storyteller.Id}.json", _storyteller.IdToken));
        Assert.Equal("stella@example.org", own.RootElement.GetProperty("email").GetString());
        Assert.Equal("null", await _server.ReadAsync($"db/users/{_storyteller.Id}/email.json", _stranger.IdToken));
    }
}

public sealed class RulesOverHttpTests() : RulesOverHttp(TestStore.Sqlite);

public sealed class PostgresRulesOverHttpTests() : RulesOverHttp(TestStore.Postgres);
