using System.Text.Json.Nodes;

namespace Tavik.Backend.Functions;

/// <summary>
/// "ECHO": answers the payload it was sent and who sent it. Operators and the app's test screens
/// call it to check the whole way from a client to the function runtime and back.
/// </summary>
public static class EchoFunction
{
    /// <summary>Answers {"data": the payload, "caller": the caller's user id or null, "admin": whether the caller has the backend's rights}.</summary>
    public static Task<JsonObject> InvokeAsync(FunctionCall call, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(call);
        return Task.FromResult(new JsonObject
        {
            ["data"] = call.Data.DeepClone(),
            ["caller"] = call.Caller.UserId,
            ["admin"] = call.Caller.IsAdmin,
        });
    }
}
