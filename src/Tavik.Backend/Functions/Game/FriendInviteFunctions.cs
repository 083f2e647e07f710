/*
 * Turns a friend request into a stored record, and its acceptance into a friendship. Each call
 * first passes the shared caller checks, then a private method decides on the tree and returns a
 * GameDecision holding the answer, the writes and any push messages. GameStore runs these
 * decisions one at a time and commits the writes of each as one update, so the checks still hold
 * when the writes land. A refusal carries neither writes nor messages.
 */
using System.Text.Json.Nodes;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>
/// "FRIEND_INVITE_CREATE" and "FRIEND_INVITE_RESPOND": a request from the caller to the user of a
/// name, and the receiver's answer, which on acceptance makes the friendship in both directions.
/// </summary>
internal sealed class FriendInviteFunctions(GameStore store, PushKeyGenerator keys, CallerRateLimiter limiter)
{
    public const string MessageType = "FRIEND_REQUEST";
    private const string KeyName = "friendRequestUID";

    /// <summary>
    /// {"requestedUsername"} → {"package": the request}. Refused: no such user, oneself, a friend
    /// already, or a request between the two pending in either direction.
    /// </summary>
    public async Task<JsonObject> CreateAsync(FunctionCall call, CancellationToken cancellationToken)
    {
        // The limiter counts the call here, before the name is looked up, so attempts that Create
        // then refuses also use up the window. Answers pass through AnswerAsync, which applies no
        // limit.
        if (GameCalls.Refusal(call, limiter, out var user) is { } refusal)
        {
            return refusal.Answer;
        }
        var name = GameCalls.Text(call.Data, "requestedUsername");
        var decision = await store.DecideAsync(root => Create(root, user, name), cancellationToken).ConfigureAwait(false);
        return decision.Answer;
    }

    /// <summary>{"friendRequestUID", "responseStatus"} → {"package": the request as answered}. Only its receiver answers, and only while it is pending.</summary>
    public Task<JsonObject> RespondAsync(FunctionCall call, CancellationToken cancellationToken) =>
        store.AnswerAsync(call, KeyName, Respond, cancellationToken);

    /// <summary>
    /// Must run inside DecideAsync: of two users asking each other at once, the second decision
    /// sees the first's request pending and is refused.
    /// </summary>
    private GameDecision Create(DataNode root, string user, string? name)
    {
        // A missing, empty or non-text name gets the same answer as an unknown one. Names match in
        // lower case, so "Anna" finds "anna".
        if (name is null || GameCalls.UserNamed(root, name) is not { } other)
        {
            return GameDecision.Refuse("There is no user of that name.");
        }
        if (other == user)
        {
            return GameDecision.Refuse("A friend request goes to someone else.");
        }
        // An entry on either side is enough to refuse.
        if (!GameCalls.Node(root, TreeNodes.UserFriends, user, other).IsEmpty || !GameCalls.Node(root, TreeNodes.UserFriends, other, user).IsEmpty)
        {
            return GameDecision.Refuse("You are friends already.");
        }
        // Only pending requests block, so after a decline either user may ask again.
        if (RequestRecord.Indexed(root, TreeNodes.UserFriendRequests, TreeNodes.FriendRequests, user, other).Any(request => request.IsPending
            && ((request.RequestingUser == user && request.RequestedUser == other) || (request.RequestingUser == other && request.RequestedUser == user))))
        {
            return GameDecision.Refuse("A friend request between you is waiting for an answer.");
        }
        var request = new RequestRecord(keys.Next(), user, other, RecordFields.Pending, null);
        // The record and both users' index entries land together; the index value is true for the
        // sender and false for the receiver.
        var writes = new GameWrites()
            .Set(new JsonObject { [RecordFields.RequestingUser] = user, [RecordFields.RequestedUser] = other, [RecordFields.Status] = RecordFields.Pending }, TreeNodes.FriendRequests, request.Key)
            .Set(true, TreeNodes.UserFriendRequests, user, request.Key)
            .Set(false, TreeNodes.UserFriendRequests, other, request.Key);
        // Goes out only after the commit, so the request exists by the time the receiver is told.
        var message = new GameMessage(other, "New friend request", new Dictionary<string, string>
        {
            ["type"] = MessageType,
            [KeyName] = request.Key,
            [RecordFields.RequestingUser] = user,
        });
        return new GameDecision(GameCalls.Package(request.ToPackage(KeyName)), writes.ToList(), [message]);
    }

    private static GameDecision Respond(DataNode root, string user, string? key, string? response)
    {
        if (response is null)
        {
            return GameDecision.Refuse("\"responseStatus\" is \"ACCEPTED\" or \"DECLINED\".");
        }
        var request = key is null ? null : RequestRecord.Read(root, TreeNodes.FriendRequests, key);
        // One who is not part of the request learns nothing of it.
        if (request is null || (request.RequestedUser != user && request.RequestingUser != user))
        {
            return GameDecision.Refuse("There is no such friend request.");
        }
        // Strangers were turned away above, so this refuses the sender.
        if (request.RequestedUser != user)
        {
            return GameDecision.Refuse("Only the user asked answers a friend request.");
        }
        if (!request.IsPending)
        {
            return GameDecision.Refuse("The friend request has been answered already.");
        }
        // Only the status changes; the index entries stay, and Create passes over answered
        // requests by their status.
        var writes = new GameWrites().Set(response, TreeNodes.FriendRequests, request.Key, RecordFields.Status);
        if (response == RecordFields.Accepted && request.RequestingUser is { } sender)
        {
            writes.Set(true, TreeNodes.UserFriends, user, sender).Set(true, TreeNodes.UserFriends, sender, user);
        }
        return new GameDecision(GameCalls.Package((request with { Status = response }).ToPackage(KeyName)), writes.ToList(), []);
    }
}
