using Microsoft.Extensions.Logging;
using Tavik.Cloud;
using Tavik.Data;
using Tavik.Engine;

/// <summary>
/// The client of the invitation functions: friend requests and season invitations are made and
/// answered by the backend, which writes the records of both users. Every result completes off
/// the main thread; a caller that touches screens or models continues on it. A refused request
/// reports false where the caller acts on the outcome.
/// </summary>
public sealed class InvitationManager
{
    /// <summary>Asks the user of <paramref name="username"/> to be friends; true unless the backend refused.</summary>
    public async Task<bool> RequestFriend(string username)
    {
        var answer = await CloudDefaults.Functions.CallAsync(BackendFunctionNames.FriendInviteCreate, new Dictionary<string, object?>
        {
            ["requestedUsername"] = username,
            ["requestingUser"] = CurrentUID,
        }).ConfigureAwait(false);
        return !answer.ContainsKey("error");
    }

    /// <summary>
    /// Invites the user of <paramref name="username"/> to a season, dealing them <paramref name="invitationDeck"/>
    /// when given, or handing them the storyteller's local character <paramref name="characterUID"/>;
    /// true unless the backend refused (no such user, a player of the season already, an invitation
    /// waiting for them, a character another invitation names), so that the cards dealt are kept
    /// only for a real invitation.
    /// </summary>
    public async Task<bool> InviteToSeason(string username, string seasonUID, StoryCardDeck? invitationDeck, string? characterUID = null)
    {
        var payload = new Dictionary<string, object?>
        {
            ["requestedUsername"] = username,
            ["requestingUser"] = CurrentUID,
            ["seasonUID"] = seasonUID,
        };
        if (invitationDeck is not null)
        {
            payload["InvitationCards"] = invitationDeck.RawData;
        }

        if (characterUID is not null)
        {
            payload["CharacterUID"] = characterUID;
        }

        var answer = await CloudDefaults.Functions.CallAsync(BackendFunctionNames.SeasonInviteCreate, payload).ConfigureAwait(false);
        return !answer.ContainsKey("error");
    }

    /// <summary>Answers a season invitation; true once answered, refused or not.</summary>
    public async Task<bool> RespondToSeasonRequest(string requestUID, InvitationRequestStatus status)
    {
        await AnswerSeasonRequest(requestUID, status).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Accepts a season invitation that hands over a character; the character's key once the
    /// backend has handed it to the current user, none when it refused or kept it back (the
    /// storyteller gave it to someone else meanwhile).
    /// </summary>
    public async Task<string?> AcceptWithCharacter(string requestUID)
    {
        var answer = await AnswerSeasonRequest(requestUID, InvitationRequestStatus.ACCEPTED).ConfigureAwait(false);
        return answer.GetValueOrDefault("package") is IReadOnlyDictionary<string, object?> package ? package.GetValueOrDefault("CharacterUID") as string : null;
    }

    private static Task<IReadOnlyDictionary<string, object?>> AnswerSeasonRequest(string requestUID, InvitationRequestStatus status) =>
        CloudDefaults.Functions.CallAsync(BackendFunctionNames.SeasonInviteRespond, new Dictionary<string, object?>
        {
            ["seasonRequestUID"] = requestUID,
            ["responseStatus"] = status.ToString(),
        });

    /// <summary>Answers a friend request; the backend's answer goes to the log. True once answered.</summary>
    public async Task<bool> RespondToFriendRequest(string requestUID, InvitationRequestStatus status)
    {
        var log = EngineHost.Current.Log;
        var answer = await CloudDefaults.Functions.CallAsync(BackendFunctionNames.FriendInviteRespond, new Dictionary<string, object?>
        {
            ["friendRequestUID"] = requestUID,
            ["responseStatus"] = status.ToString(),
        }).ConfigureAwait(false);
        log.LogInformation("{Function} answered: {Answer}", BackendFunctionNames.FriendInviteRespond, string.Join(", ", answer.Select(entry => entry.Key + ": " + entry.Value)));
        return true;
    }

    /// <summary>
    /// Redeems a friend code found nearby: the backend makes its creator and the current user
    /// friends, on both lists. True when it did; false when it refused (a code expired or unknown).
    /// </summary>
    public async Task<bool> RedeemFriendCode(string redemptionCode)
    {
        var answer = await CloudDefaults.Functions.CallAsync(BackendFunctionNames.FriendInviteRedeem, new Dictionary<string, object?>
        {
            ["RedeemableUID"] = redemptionCode,
        }).ConfigureAwait(false);
        return answer.ContainsKey("package");
    }

    /// <summary>
    /// Offers to befriend the user a found friend code stands for; "YES" redeems the code, and the
    /// backend adds the friendship both ways. Codes of any other type, and the user's own, are
    /// ignored. Runs on the main thread.
    /// </summary>
    public void friendMinglePrompt(Redeemable redeemable)
    {
        if (redeemable.RedeemableType != RedemptionType.FriendInvite || redeemable.ReferenceUID is not { } friend
            || redeemable.RedeemableUID is not { } code || friend == CurrentUID)
        {
            return;
        }

        TavikApplication.Instance?.backendManager?.UsernameForUID(friend, (answered, username) =>
        {
            if (DialogController.Load(false) is not { } dialog)
            {
                return;
            }

            dialog.PrepareWithTitle("MINGLE", "Would you like to Mingle with " + username + "?");
            // The outcome shows on the friends list, which follows the backend's writes.
            dialog.AddAction("YES", () => _ = RedeemQuietly(code));
            dialog.AddAction("NO", null);
            dialog.Present();
        });
    }

    private async Task RedeemQuietly(string code)
    {
        var log = EngineHost.Current.Log;
        try
        {
            if (!await RedeemFriendCode(code).ConfigureAwait(false))
            {
                log.LogInformation("The friend code {Code} could not be redeemed.", code);
            }
        }
        catch (FunctionException e)
        {
            log.LogWarning("The friend code {Code} was not redeemed: {Reason}", code, e.Message);
        }
    }

    private static string? CurrentUID => TavikApplication.Instance?.CurrentAccount?.UID;
}
