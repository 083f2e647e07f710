/*
 * Posts function calls to a running server and checks what surrounds the function itself: who
 * counts as the caller, how an unknown name is answered, and which bodies, tokens and methods are
 * turned away. The echo function serves as the probe, since its result shows the caller, the admin
 * flag and the data it was given. The tests sit in an abstract class and run on SQLite and
 * PostgreSQL through the two sealed classes at the end, with a new server for each test.
 */
using Tavik.Backend.Functions;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests.Services;

/// <summary>Function calls through POST /functions/{NAME}: the caller from the bearer token, errors as answers, and bodies refused with 4xx.</summary>
public abstract class FunctionRoutes(TestStore store) : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(store: store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_call_answers_its_result_with_the_tokens_user_as_caller_whatever_the_payload_claims()
    {
        var user = await _server.SignUpAsync("nadia");

        // The payload names another caller on purpose. The result must carry that text only inside
        // data, while the caller beside it is the token's user.
        using var signedIn = await _server.SendAsync(HttpMethod.Post, $"functions/{FunctionNames.Echo}", """{"data":{"caller":"someone-else","cards":7}}""", user.IdToken);
        // No token is not an error for this function: the call succeeds and its caller is null,
        // even though the payload claims one.
        using var signedOut = await _server.SendAsync(HttpMethod.Post, $"functions/{FunctionNames.Echo}", """{"data":{"caller":"someone-else"}}""");
        // A body without data is accepted and reaches the function as an empty object, unlike data
        // of the wrong kind, which gets 400 in the rows further down.
        using var noData = await _server.SendAsync(HttpMethod.Post, $"functions/{FunctionNames.Echo}", "{}", user.IdToken);

        var result = (await RunningServer.JsonAsync(signedIn, 200)).GetProperty("result");
        Assert.Equal(user.Id, result.GetProperty("caller").GetString());
        Assert.False(result.GetProperty("admin").GetBoolean());
        Assert.Equal("""{"caller":"someone-else","cards":7}""", result.GetProperty("data").GetRawText());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, (await RunningServer.JsonAsync(signedOut, 200)).GetProperty("result").GetProperty("caller").ValueKind);
        Assert.Equal("{}", (await RunningServer.JsonAsync(noData, 200)).GetProperty("result").GetProperty("data").GetRawText());
    }

    [Fact]
    public async Task An_unknown_name_is_answered_with_an_error_result_and_the_server_keeps_serving()
    {
        using var unknown = await _server.SendAsync(HttpMethod.Post, "functions/NO_SUCH_FUNCTION", """{"data":{}}""");
        using var after = await _server.SendAsync(HttpMethod.Post, $"functions/{FunctionNames.Echo}", """{"data":{"n":1}}""");

        // The failure travels inside a 200 answer, so a client has to look for error in the result
        // and cannot rely on the status. The result must hold that one property and nothing else.
        var result = (await RunningServer.JsonAsync(unknown, 200)).GetProperty("result");
        Assert.Equal(["error"], result.EnumerateObject().Select(property => property.Name));
        Assert.Contains("NO_SUCH_FUNCTION", result.GetProperty("error").GetString());
        Assert.Equal(1, (await RunningServer.JsonAsync(after, 200)).GetProperty("result").GetProperty("data").GetProperty("n").GetInt32());
    }

    /// <summary>
    /// The 400 rows cover data that is a list or a text, an extra property beside data, a list
    /// around the whole body, JSON cut short, and a null body. The 401 row has a valid body, so its
    /// token is the one thing that can cause the refusal.
    /// </summary>
    public static TheoryData<string, string?, string?, int, string> Refused => new()
    {
        // name, body, token, status, code
        { FunctionNames.Echo, """{"data":[1]}""", null, 400, "BadRequest" },
        { FunctionNames.Echo, """{"data":"text"}""", null, 400, "BadRequest" },
        { FunctionNames.Echo, """{"data":{},"caller":"x"}""", null, 400, "BadRequest" },
        { FunctionNames.Echo, """[{"data":{}}]""", null, 400, "BadRequest" },
        { FunctionNames.Echo, """{"data":{""", null, 400, "BadRequest" },
        { FunctionNames.Echo, null, null, 400, "BadRequest" },
        { FunctionNames.Echo, """{"data":{}}""", "forged.token", 401, "Unauthenticated" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bodies_that_are_not_a_data_object_and_bad_tokens_are_refused_before_any_function_runs(string name, string? body, string? token, int status, string code)
    {
        using var response = await _server.SendAsync(HttpMethod.Post, $"functions/{name}", body, token);

        // The code is read from the top level of the answer, not from a result as with an unknown
        // function: these calls are refused before one is run.
        Assert.Equal(code, (await RunningServer.JsonAsync(response, status)).GetProperty("code").GetString());
    }

    [Fact]
    public async Task A_function_is_called_with_post_only()
    {
        using var response = await _server.SendAsync(HttpMethod.Get, $"functions/{FunctionNames.Echo}");

        Assert.Equal(405, (int)response.StatusCode);
    }
}

public sealed class FunctionRouteTests() : FunctionRoutes(TestStore.Sqlite);

public sealed class PostgresFunctionRouteTests() : FunctionRoutes(TestStore.Postgres);
