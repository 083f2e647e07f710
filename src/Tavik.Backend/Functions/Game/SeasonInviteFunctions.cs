using System.Text.Json.Nodes;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>
/// "SEASON_INVITE_CREATE" and "SEASON_INVITE_RESPOND": a storyteller's invitation of the user of a
/// name to a season, with the story cards dealt to them, and its answer: the invited player
/// accepts or declines, the storyteller may withdraw it (declined). Acceptance makes the season
/// the player's; a declined invitation takes the characters its player linked out of the season,
/// unless they play in it by another right. An invitation may name one of the storyteller's local
/// characters of the season ("CharacterUID"), which acceptance hands to the player: the season's
/// link to the character then names the player, and the player's device opens that character
/// instead of making one. Acceptance changes three records, all in one update: the invitation's
/// "status", the player's "users_seasons" entry and, for a named character still the
/// storyteller's, "seasons_characters/{season}/{character}"; the character's own records stay as
/// they are.
/// </summary>
internal sealed class SeasonInviteFunctions(GameStore store, PushKeyGenerator keys, CallerRateLimiter limiter)
{
    public const string MessageType = "SEASON_INVITATION";
    private const string KeyName = "seasonRequestUID";

    // The story cards are the 22 lowest bits of a deck.
    private const long AllCards = (1L << 22) - 1;

    /// <summary>
    /// {"requestedUsername", "seasonUID", "InvitationCards"?, "CharacterUID"?} → {"package": the invitation}.
    /// Refused: a caller who does not tell the season, no such user, the storyteller themselves, a
    /// player of the season already, an invitation to the season pending for the user, cards that
    /// are not a deck, a character that is not the storyteller's in the season or that a pending
    /// invitation names already.
    /// </summary>
    public async Task<JsonObject> CreateAsync(FunctionCall call, CancellationToken cancellationToken)
    {
        if (GameCalls.Refusal(call, limiter, out var user) is { } refusal)
        {
            return refusal.Answer;
        }
        if (!TryCards(call.Data, out var cards))
        {
            return FunctionRuntime.Error("\"InvitationCards\" is a deck of story cards: an integer of the cards' bits.");
        }
        var name = GameCalls.Text(call.Data, "requestedUsername");
        var season = GameCalls.Text(call.Data, RecordFields.SeasonUID);
        if (call.Data[RecordFields.CharacterUID] is not null && GameCalls.Text(call.Data, RecordFields.CharacterUID) is null)
        {
            return FunctionRuntime.Error("\"CharacterUID\" is the key of a character of the season.");
        }
        var character = GameCalls.Text(call.Data, RecordFields.CharacterUID);
        var decision = await store.DecideAsync(root => Create(root, user, name, season, cards, character), cancellationToken).ConfigureAwait(false);
        return decision.Answer;
    }

    /// <summary>{"seasonRequestUID", "responseStatus"} → {"package": the invitation as answered}.</summary>
    public Task<JsonObject> RespondAsync(FunctionCall call, CancellationToken cancellationToken) =>
        store.AnswerAsync(call, KeyName, Respond, cancellationToken);

    private static bool TryCards(JsonObject data, out long? cards)
    {
        cards = null;
        if (!data.TryGetPropertyValue(RecordFields.InvitationCards, out var node) || node is null)
        {
            return true;
        }
        if (node is JsonValue value && value.TryGetValue<long>(out var mask) && (mask & ~AllCards) == 0)
        {
            cards = mask;
            return true;
        }
        return false;
    }

    private GameDecision Create(DataNode root, string user, string? name, string? season, long? cards, string? character)
    {
        // A season that does not exist and one told by someone else are refused alike.
        if (season is null || GameCalls.TextAt(root, TreeNodes.Seasons, season, RecordFields.Storyteller) != user)
        {
            return GameDecision.Refuse("Only the season's storyteller invites players to it.");
        }
        if (name is null || GameCalls.UserNamed(root, name) is not { } invited)
        {
            return GameDecision.Refuse("There is no user of that name.");
        }
        if (invited == user)
        {
            return GameDecision.Refuse("The storyteller takes part in the season already.");
        }
        if (!GameCalls.Node(root, TreeNodes.UserSeasons, invited, season).IsEmpty)
        {
            return GameDecision.Refuse("The user plays in the season already.");
        }
        if (RequestRecord.Indexed(root, TreeNodes.UserSeasonRequests, TreeNodes.SeasonRequests, invited, user)
            .Any(request => request.IsPending && request.SeasonUID == season && request.RequestedUser == invited))
        {
            return GameDecision.Refuse("The user has an invitation to the season waiting for an answer.");
        }
        if (character is not null && CharacterRefusal(root, user, season, character) is { } refused)
        {
            return GameDecision.Refuse(refused);
        }
        var request = new RequestRecord(keys.Next(), user, invited, RecordFields.Pending, season);
        var record = new JsonObject
        {
            [RecordFields.RequestingUser] = user,
            [RecordFields.RequestedUser] = invited,
            [RecordFields.SeasonUID] = season,
            [RecordFields.Status] = RecordFields.Pending,
        };
        var package = request.ToPackage(KeyName);
        if (cards is { } mask)
        {
            record[RecordFields.InvitationCards] = mask;
            package[RecordFields.InvitationCards] = mask;
        }
        if (character is not null)
        {
            record[RecordFields.CharacterUID] = character;
            package[RecordFields.CharacterUID] = character;
        }
        var writes = new GameWrites()
            .Set(record, TreeNodes.SeasonRequests, request.Key)
            .Set(true, TreeNodes.UserSeasonRequests, user, request.Key)
            .Set(false, TreeNodes.UserSeasonRequests, invited, request.Key);
        var message = new GameMessage(invited, "You have an invitation to a season", new Dictionary<string, string>
        {
            ["type"] = MessageType,
            [KeyName] = request.Key,
            [RecordFields.SeasonUID] = season,
        });
        return new GameDecision(GameCalls.Package(package), writes.ToList(), [message]);
    }

    private static GameDecision Respond(DataNode root, string user, string? key, string? response)
    {
        if (response is null)
        {
            return GameDecision.Refuse("\"responseStatus\" is \"ACCEPTED\" or \"DECLINED\".");
        }
        var request = key is null ? null : RequestRecord.Read(root, TreeNodes.SeasonRequests, key);
        if (request is null || (request.RequestedUser != user && request.RequestingUser != user))
        {
            return GameDecision.Refuse("There is no such season invitation.");
        }
        if (request.RequestedUser != user && response == RecordFields.Accepted)
        {
            return GameDecision.Refuse("Only the invited player accepts an invitation; the storyteller may withdraw it.");
        }
        if (!request.IsPending)
        {
            return GameDecision.Refuse("The invitation has been answered already.");
        }
        var writes = new GameWrites().Set(response, TreeNodes.SeasonRequests, request.Key, RecordFields.Status);
        var package = (request with { Status = response }).ToPackage(KeyName);
        if (response == RecordFields.Accepted && request.SeasonUID is { } season)
        {
            writes.Set(true, TreeNodes.UserSeasons, user, season);
            // The named character goes to the player only while it is still the storyteller's: one handed over or taken away meanwhile stays where it is.
            if (GameCalls.TextAt(root, TreeNodes.SeasonRequests, request.Key, RecordFields.CharacterUID) is { } character
                && request.RequestingUser is { } storyteller
                && GameCalls.TextAt(root, TreeNodes.SeasonCharacters, season, character) == storyteller)
            {
                writes.Set(user, TreeNodes.SeasonCharacters, season, character);
                package[RecordFields.CharacterUID] = character;
            }
        }
        else if (response == RecordFields.Declined && request is { SeasonUID: { } declinedSeason, RequestedUser: { } invited })
        {
            Unlink(root, writes, declinedSeason, invited);
        }
        return new GameDecision(GameCalls.Package(package), writes.ToList(), []);
    }

    /// <summary>Why <paramref name="character"/> cannot go with an invitation to <paramref name="season"/>; none when it can.</summary>
    private static string? CharacterRefusal(DataNode root, string storyteller, string season, string character)
    {
        if (GameCalls.TextAt(root, TreeNodes.SeasonCharacters, season, character) != storyteller
            || GameCalls.Node(root, TreeNodes.Characters, character).IsEmpty)
        {
            return "Only a local character of the storyteller's in the season goes with an invitation.";
        }
        var named = GameCalls.Node(root, TreeNodes.UserSeasonRequests, storyteller).Children.Keys
            .Where(key => RequestRecord.Read(root, TreeNodes.SeasonRequests, key) is { IsPending: true } request && request.SeasonUID == season)
            .Any(key => GameCalls.TextAt(root, TreeNodes.SeasonRequests, key, RecordFields.CharacterUID) == character);
        return named ? "A waiting invitation names that character already." : null;
    }

    /// <summary>Removes the season's links to the characters of <paramref name="invited"/>, who linked them while invited, unless they are one of its players.</summary>
    private static void Unlink(DataNode root, GameWrites writes, string season, string invited)
    {
        if (!GameCalls.Node(root, TreeNodes.UserSeasons, invited, season).IsEmpty)
        {
            return;
        }
        foreach (var (character, owner) in GameCalls.Node(root, TreeNodes.SeasonCharacters, season).Children)
        {
            if (owner.LeafValue as string == invited)
            {
                writes.Set(null, TreeNodes.SeasonCharacters, season, character);
            }
        }
    }
}
