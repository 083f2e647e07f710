using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavik.Backend.Content;
using Tavik.Backend.Push;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>
/// The game functions' handle on the tree, with the backend's rights. Decisions that write are
/// taken one at a time, each on the tree as the previous one left it, so two calls never both
/// see a request pending and both answer it. Only these functions write the nodes they decide on.
/// </summary>
internal sealed class GameStore(DatabaseStore store, PushService push, ILogger logger)
{
    private readonly SemaphoreSlim _decisions = new(1, 1);

    /// <summary>The committed tree, for decisions that only read.</summary>
    public DataNode Root => store.Root;

    /// <summary>Decides on the committed tree and applies the decision's writes as one update before the next decision; then sends its messages.</summary>
    public async Task<GameDecision> DecideAsync(Func<DataNode, GameDecision> decide, CancellationToken cancellationToken)
    {
        GameDecision decision;
        await _decisions.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            decision = decide(store.Root);
            if (decision.Writes.Count > 0)
            {
                // Not cancelled once sent: the next decision must read the tree with this update in it.
                await AdminUpdate.ApplyAsync(store, decision.Writes, CancellationToken.None).ConfigureAwait(false);
            }
        }
        finally
        {
            _decisions.Release();
        }
        foreach (var message in decision.Messages)
        {
            Send(message);
        }
        return decision;
    }

    /// <summary>
    /// The answer to a request named by the payload's <paramref name="keyName"/>, with its
    /// "responseStatus", from a signed-in caller; <paramref name="respond"/> decides it from the
    /// tree, the caller, the key and the status.
    /// </summary>
    public async Task<JsonObject> AnswerAsync(FunctionCall call, string keyName, Func<DataNode, string, string?, string?, GameDecision> respond, CancellationToken cancellationToken)
    {
        if (GameCalls.Refusal(call, null, out var user) is { } refusal)
        {
            return refusal.Answer;
        }
        var key = GameCalls.Text(call.Data, keyName);
        var response = RequestRecord.Response(call.Data);
        var decision = await DecideAsync(root => respond(root, user, key, response), cancellationToken).ConfigureAwait(false);
        return decision.Answer;
    }

    private void Send(GameMessage message)
    {
        try
        {
            push.Send(message.UserId, message.Title, message.Data);
        }
        catch (ArgumentException e)
        {
            // The record is written; a message that cannot go out loses nothing the app relies on.
            logger.LogWarning(e, "A {Type} message to user {User} could not be sent.", message.Data[PushService.TypeKey], message.UserId);
        }
    }
}
