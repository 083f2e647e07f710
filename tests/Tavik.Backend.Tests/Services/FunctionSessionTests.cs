/*
 * Hands a ClientSession a call it cannot run and waits for the message it sends back through its
 * callback. The answer must be a CallResult with the request's own id and an "error" entry, and
 * the counter in the registered function must still be zero.
 */
using System.Text.Json.Nodes;
using Tavik.Backend.Database;
using Tavik.Backend.Functions;
using Tavik.Backend.Services;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Services;

/// <summary>What a connection's session answers to calls it cannot run.</summary>
public sealed class FunctionSessionTests
{
    /// <summary>
    /// The last case pairs a valid payload with no services, so the missing services are the only
    /// possible cause of its error.
    /// </summary>
    [Theory]
    [InlineData("[1]", true)]
    [InlineData("null", true)]
    [InlineData("\"text\"", true)]
    [InlineData("{\"unclosed\": ", true)]
    [InlineData("{}", false)]
    public async Task A_session_answers_a_payload_that_is_not_a_json_object_or_a_backend_without_functions_with_an_error_without_running_anything(string payload, bool withServices)
    {
        using var folder = new TempFolder();
        var store = DatabaseStore.CreateInMemory();
        var ran = 0;
        var services = BackendServices.Open(folder.Path, store, new Dictionary<string, CallableFunction>
        {
            ["COUNT"] = (_, _) => Task.FromResult(new JsonObject { ["count"] = Interlocked.Increment(ref ran) }),
        });
        var answered = new TaskCompletionSource<ServerMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var session = new ClientSession(store, DatabaseCaller.Anonymous, withServices ? services : null, message => answered.TrySetResult(message));

        session.Handle(new CallRequest(7, "COUNT", payload));

        // The time limit turns a session that never answers into a failure instead of a hang.
        var result = Assert.IsType<CallResult>(await answered.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(7, result.RequestId);
        Assert.NotNull(JsonNode.Parse(result.Result)!["error"]);
        Assert.Equal(0, ran);
    }
}
