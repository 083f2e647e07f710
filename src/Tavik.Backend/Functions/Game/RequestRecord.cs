using System.Text.Json.Nodes;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>A friend request or season invitation as stored under its node.</summary>
internal sealed record RequestRecord(string Key, string? RequestingUser, string? RequestedUser, string? Status, string? SeasonUID)
{
    public bool IsPending => Status == RequestNodes.Pending;

    /// <summary>The record under <paramref name="node"/>/<paramref name="key"/>; none when there is none.</summary>
    public static RequestRecord? Read(DataNode root, string node, string key)
    {
        var record = GameCalls.Node(root, node, key);
        return record.IsEmpty ? null : new RequestRecord(
            key,
            record.GetChild(RequestNodes.RequestingUser).LeafValue as string,
            record.GetChild(RequestNodes.RequestedUser).LeafValue as string,
            record.GetChild(RequestNodes.Status).LeafValue as string,
            record.GetChild(RequestNodes.SeasonUID).LeafValue as string);
    }

    /// <summary>
    /// The records in <paramref name="node"/> that the index under <paramref name="index"/> of
    /// either user points to; both are read because a user may drop entries of their own index.
    /// </summary>
    public static IEnumerable<RequestRecord> Indexed(DataNode root, string index, string node, string user, string other) =>
        GameCalls.Node(root, index, user).Children.Keys
            .Union(GameCalls.Node(root, index, other).Children.Keys, StringComparer.Ordinal)
            .Select(key => Read(root, node, key)).OfType<RequestRecord>();

    /// <summary>The answer a respond call carries: "ACCEPTED" or "DECLINED", exactly; none for anything else.</summary>
    public static string? Response(JsonObject data) => GameCalls.Text(data, RequestNodes.ResponseStatus) switch
    {
        RequestNodes.Accepted => RequestNodes.Accepted,
        RequestNodes.Declined => RequestNodes.Declined,
        _ => null,
    };

    /// <summary>The record's fields for an answer.</summary>
    public JsonObject ToPackage(string keyName)
    {
        var package = new JsonObject
        {
            [keyName] = Key,
            [RequestNodes.RequestingUser] = RequestingUser,
            [RequestNodes.RequestedUser] = RequestedUser,
            [RequestNodes.Status] = Status,
        };
        if (SeasonUID is not null)
        {
            package[RequestNodes.SeasonUID] = SeasonUID;
        }
        return package;
    }
}
