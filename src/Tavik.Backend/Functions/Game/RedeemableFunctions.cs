using System.Globalization;
using System.Text.Json.Nodes;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>
/// "REDEEMABLE_CREATE", "REDEEMABLE_GET" and "FRIEND_INVITE_REDEEM": a short code that stands for
/// the caller (a friend invitation) or a season they tell, handed to nearby devices and redeemed
/// until it expires. Codes live under a node that no user can read, so the only way to a code's
/// contents is to know it: a device that presents a live friend code was near its creator, who
/// handed it out to befriend whoever is, and redeeming it makes the two friends.
/// </summary>
internal sealed class RedeemableFunctions(GameStore store, GameFunctionSettings settings, TimeProvider time, CallerRateLimiter creations, CallerRateLimiter lookups)
{
    private const string CodeKey = "RedeemableUID";
    private const string TypeKey = "RedeemableType";
    private const string ReferenceKey = "ReferenceUID";
    private const string MetadataKey = "Metadata";
    private const string CreatedKey = "CreatedDate";
    private const string ExpiresDateKey = "ExpiresDate";
    private const string FriendKey = "friendUID";
    private const string ExpiresKey = "expiresAt";
    private const string CreatorKey = "createdBy";
    private const string FriendInvite = "FriendInvite";
    private const string SeasonInvite = "SeasonInvite";
    private const string NoSuchCode = "No code of that text can be redeemed.";
    private const string CreatedFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'";

    // Codes left over after a few draws mean the live codes crowd the space; that is refused rather than looped on.
    private const int Draws = 16;

    private DateTimeOffset _nextSweep = DateTimeOffset.MinValue;

    /// <summary>
    /// {"ReferenceUID", "RedeemableType", "Metadata"?} → {"package": {"RedeemableUID", …}}. A friend
    /// invitation refers to the caller; a season invitation to a season the caller tells; no
    /// other type is handed out.
    /// </summary>
    public async Task<JsonObject> CreateAsync(FunctionCall call, CancellationToken cancellationToken)
    {
        if (GameCalls.Refusal(call, creations, out var user) is { } refusal)
        {
            return refusal.Answer;
        }
        var type = GameCalls.Text(call.Data, TypeKey);
        var reference = GameCalls.Text(call.Data, ReferenceKey);
        if (!TryMetadata(call.Data, out var metadata))
        {
            return FunctionRuntime.Error("\"Metadata\" is an object that the database can store.");
        }
        var decision = await store.DecideAsync(root => Create(root, user, type, reference, metadata), cancellationToken).ConfigureAwait(false);
        return decision.Answer;
    }

    /// <summary>{"RedeemableUID"} → {"package": the code's type, reference, metadata and creation time}; an unknown or expired code is refused.</summary>
    public Task<JsonObject> GetAsync(FunctionCall call, CancellationToken cancellationToken)
    {
        if (GameCalls.Refusal(call, lookups, out _) is { } refusal)
        {
            return Task.FromResult(refusal.Answer);
        }
        var code = GameCalls.Text(call.Data, CodeKey);
        if (Live(store.Root, code) is not { } record)
        {
            return Task.FromResult(FunctionRuntime.Error(NoSuchCode));
        }
        var package = new JsonObject { [CodeKey] = code };
        foreach (var key in new[] { TypeKey, ReferenceKey, MetadataKey, CreatedKey })
        {
            package[key] = JsonNode.Parse(JsonCodec.Encode(record.GetChild(key)));
        }
        return Task.FromResult(GameCalls.Package(package));
    }

    /// <summary>
    /// {"RedeemableUID"} → {"package": {"RedeemableUID", "friendUID"}}: the caller and the creator of
    /// a live friend code become friends, on both lists at once; friends already stay so. Refused:
    /// an unknown or expired code, a code of another type, one's own code. Counted with the look-ups.
    /// </summary>
    public async Task<JsonObject> RedeemFriendAsync(FunctionCall call, CancellationToken cancellationToken)
    {
        if (GameCalls.Refusal(call, lookups, out var user) is { } refusal)
        {
            return refusal.Answer;
        }
        var code = GameCalls.Text(call.Data, CodeKey);
        var decision = await store.DecideAsync(root => RedeemFriend(root, user, code), cancellationToken).ConfigureAwait(false);
        return decision.Answer;
    }

    private GameDecision RedeemFriend(DataNode root, string user, string? code)
    {
        if (Live(root, code) is not { } record || record.GetChild(TypeKey).LeafValue as string != FriendInvite
            || record.GetChild(ReferenceKey).LeafValue is not string friend)
        {
            return GameDecision.Refuse(NoSuchCode);
        }
        if (friend == user)
        {
            return GameDecision.Refuse("A friend code befriends whoever is near its creator, not the creator.");
        }
        var writes = new GameWrites();
        if (GameCalls.Node(root, TreeNodes.UserFriends, user, friend).LeafValue is not true || GameCalls.Node(root, TreeNodes.UserFriends, friend, user).LeafValue is not true)
        {
            writes.Set(true, TreeNodes.UserFriends, user, friend).Set(true, TreeNodes.UserFriends, friend, user);
        }
        return new GameDecision(GameCalls.Package(new JsonObject { [CodeKey] = code, [FriendKey] = friend }), writes.ToList(), []);
    }

    /// <summary>The record of a code that can be redeemed now; none for text that is no code, or a code unknown or expired.</summary>
    private DataNode? Live(DataNode root, string? code)
    {
        var record = RedeemableCodes.IsCode(code) ? GameCalls.Node(root, TreeNodes.Redeemables, code!) : DataNode.Empty;
        return record.IsEmpty || IsExpired(record, time.GetUtcNow()) ? null : record;
    }

    private static bool TryMetadata(JsonObject data, out JsonObject? metadata)
    {
        metadata = null;
        if (!data.TryGetPropertyValue(MetadataKey, out var node) || node is null)
        {
            return true;
        }
        if (node is not JsonObject given)
        {
            return false;
        }
        try
        {
            // Checked here against the database's rules for keys and values, so a refused write cannot cost a code.
            JsonCodec.Decode(given.ToJsonString(), DatabasePath.Root.Child(TreeNodes.Redeemables).Child("00000000").Child(MetadataKey));
        }
        catch (DatabaseException)
        {
            return false;
        }
        metadata = given;
        return true;
    }

    private GameDecision Create(DataNode root, string user, string? type, string? reference, JsonObject? metadata)
    {
        var allowed = type switch
        {
            FriendInvite => reference == user,
            SeasonInvite => reference is not null && GameCalls.TextAt(root, TreeNodes.Seasons, reference, RecordFields.Storyteller) == user,
            _ => false,
        };
        if (!allowed)
        {
            return GameDecision.Refuse(type is FriendInvite or SeasonInvite
                ? "A friend invitation refers to the caller, a season invitation to a season the caller tells."
                : "Codes are handed out for friend and season invitations only.");
        }
        var now = time.GetUtcNow();
        var codes = GameCalls.Node(root, TreeNodes.Redeemables);
        var code = Enumerable.Range(0, Draws).Select(_ => RedeemableCodes.Next())
            .FirstOrDefault(drawn => codes.GetChild(drawn) is var held && (held.IsEmpty || IsExpired(held, now)));
        if (code is null)
        {
            return GameDecision.Refuse("No code is free just now; try again later.");
        }
        var created = now.UtcDateTime.ToString(CreatedFormat, CultureInfo.InvariantCulture);
        var expires = now + settings.RedeemableLifetime;
        var record = new JsonObject
        {
            [TypeKey] = type,
            [ReferenceKey] = reference,
            [MetadataKey] = metadata?.DeepClone(),
            [CreatedKey] = created,
            [ExpiresKey] = expires.ToUnixTimeMilliseconds(),
            [CreatorKey] = user,
        };
        var writes = new GameWrites().Set(record, TreeNodes.Redeemables, code);
        foreach (var expired in Sweep(codes, now).Where(expired => expired != code))
        {
            writes.Set(null, TreeNodes.Redeemables, expired);
        }
        var package = new JsonObject
        {
            [CodeKey] = code,
            [TypeKey] = type,
            [ReferenceKey] = reference,
            [MetadataKey] = metadata?.DeepClone(),
            [CreatedKey] = created,
            // So that a device handing the code out makes a new one before this one stops working.
            [ExpiresDateKey] = expires.UtcDateTime.ToString(CreatedFormat, CultureInfo.InvariantCulture),
        };
        return new GameDecision(GameCalls.Package(package), writes.ToList(), []);
    }

    /// <summary>The expired codes, at most once an hour (or once a lifetime when that is shorter), so the node does not grow with codes nobody can redeem.</summary>
    private IEnumerable<string> Sweep(DataNode codes, DateTimeOffset now)
    {
        if (now < _nextSweep)
        {
            return [];
        }
        _nextSweep = now + TimeSpan.FromTicks(Math.Min(TimeSpan.FromHours(1).Ticks, settings.RedeemableLifetime.Ticks));
        return [.. codes.Children.Where(code => IsExpired(code.Value, now)).Select(code => code.Key)];
    }

    private static bool IsExpired(DataNode record, DateTimeOffset now) =>
        record.GetChild(ExpiresKey).LeafValue is not long expires || now.ToUnixTimeMilliseconds() >= expires;
}
