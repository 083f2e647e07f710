using System.Text.Json.Nodes;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>A friend request or season invitation as stored under its node.</summary>
internal sealed record RequestRecord(string Key, string? RequestingUser, string? RequestedUser, string? Status, string? SeasonUID)
{
    private const string ResponseKey = "responseStatus";

    public bool IsPending => Status == RecordFields.Pending;

    /// <summary>The record under <paramref name="node"/>/<paramref name="key"/>; none when there is none.</summary>
    public static RequestRecord? Read(DataNode root, string node, string key)
    {
        var record = GameCalls.Node(root, node, key);
        return record.IsEmpty ? null : new RequestRecord(
            key,
            record.GetChild(RecordFields.RequestingUser).LeafValue as string,
            record.GetChild(RecordFields.RequestedUser).LeafValue as string,
            record.GetChild(RecordFields.Status).LeafValue as string,
            record.GetChild(RecordFields.SeasonUID).LeafValue as string);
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
    public static string? Response(JsonObject data) => GameCalls.Text(data, ResponseKey) switch
    {
        RecordFields.Accepted => RecordFields.Accepted,
        RecordFields.Declined => RecordFields.Declined,
        _ => null,
    };

    /// <summary>The record's fields for an answer.</summary>
    public JsonObject ToPackage(string keyName)
    {
        var package = new JsonObject
        {
            [keyName] = Key,
            [RecordFields.RequestingUser] = RequestingUser,
            [RecordFields.RequestedUser] = RequestedUser,
            [RecordFields.Status] = Status,
        };
        if (SeasonUID is not null)
        {
            package[RecordFields.SeasonUID] = SeasonUID;
        }
        return package;
    }
}
