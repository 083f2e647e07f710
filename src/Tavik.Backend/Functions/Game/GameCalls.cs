using System.Text.Json.Nodes;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>What every game function checks first, and how it reads its payload and the tree.</summary>
internal static class GameCalls
{
    public const string RequestingUserKey = "requestingUser";
    public const string SignedOut = "Sign in to call this function.";
    public const string NotTheCaller = "\"requestingUser\" names someone other than the caller; requests are sent in the caller's own name only.";
    public const string TooMany = "Too many calls; try again later.";

    /// <summary>A non-empty text of the payload; none for anything else.</summary>
    public static string? Text(JsonObject data, string key) =>
        data[key] is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0 ? text : null;

    /// <summary>
    /// The refusal of a call that no signed-in user made, that says it is sent by someone else, or
    /// that is over the caller's limit; none when the call may go on as <paramref name="user"/>.
    /// </summary>
    public static GameDecision? Refusal(FunctionCall call, CallerRateLimiter? limiter, out string user)
    {
        user = call.Caller.UserId ?? "";
        if (call.Caller.UserId is null)
        {
            return GameDecision.Refuse(SignedOut);
        }
        if (call.Data[RequestingUserKey] is not null && Text(call.Data, RequestingUserKey) != user)
        {
            return GameDecision.Refuse(NotTheCaller);
        }
        return limiter is null || limiter.TryTake(user, out _) ? null : GameDecision.Refuse(TooMany);
    }

    /// <summary>The node at <paramref name="keys"/> below <paramref name="root"/>; empty where any level is missing.</summary>
    public static DataNode Node(DataNode root, params ReadOnlySpan<string> keys)
    {
        var node = root;
        foreach (var key in keys)
        {
            node = node.GetChild(key);
        }
        return node;
    }

    public static string? TextAt(DataNode root, params ReadOnlySpan<string> keys) => Node(root, keys).LeafValue as string;

    /// <summary>The user id that owns a user name, matched in lower case as names are kept.</summary>
    public static string? UserNamed(DataNode root, string userName) => TextAt(root, TreeNodes.UserNames, userName.ToLowerInvariant());

    /// <summary>The answer of a call that went through: {"package": …}.</summary>
    public static JsonObject Package(JsonObject package) => new() { ["package"] = package };
}
