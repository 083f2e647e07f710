using System.Text.Json.Nodes;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>What a function decided on one state of the tree: its answer, the writes of one update, and the messages to send once they are committed.</summary>
internal sealed record GameDecision(JsonObject Answer, IReadOnlyList<PathValue> Writes, IReadOnlyList<GameMessage> Messages)
{
    /// <summary>A refusal: nothing is written and nobody is told.</summary>
    public static GameDecision Refuse(string message) => new(FunctionRuntime.Error(message), [], []);
}

/// <summary>A push message to one user's devices.</summary>
internal sealed record GameMessage(string UserId, string Title, IReadOnlyDictionary<string, string> Data);
