using Microsoft.Extensions.Logging;
using Tavik.Data;

/// <summary>
/// How the storyteller brings in players: a friend tapped in the invite dialog or a user name
/// typed, each invited with four cards dealt from the current episode's deck when it has one, or
/// handed one of the storyteller's local characters chosen in the dialog (then no cards are
/// dealt: the character is made); or a local character, made through the character wizard on four
/// dealt cards. The cards leave the deck only once the invitation or the character exists.
/// </summary>
public sealed partial class PlayersFoldController
{
    public const string InviteTitle = "INVITE PLAYER";
    public const string InviteDetails = "You can either tap on one of your friends, or you can select one of the options at the bottom of this window.";
    public const string InviteByUsernameAction = "Invite by username";
    public const string LocalCharacterAction = "Create a local character";
    public const string UsernameCaption = "INVITE BY USERNAME";
    public const string UsernameAction = "INVITE";
    public const string ThatsYouTitle = "THAT'S YOU!";
    public const string ThatsYouDetails = "Do you want to add a local character?";
    public const string InvitedMessage = "USER HAS BEEN INVITED!";
    public const string TroubleMessage = "THERE WAS TROUBLE INVITING, PLEASE TRY AGAIN.";

    /// <summary>How many story cards an invitation or a local character takes from the episode's deck.</summary>
    public const int CardsPerPlayer = 4;

    /// <summary>The invite dialog: the friends to tap, then inviting by user name or making a local character.</summary>
    public void InviteTapped()
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(InviteTitle, InviteDetails);
        var handable = HandableCharacters();
        var choice = handable.Count > 0 ? HandedCharacterChoice.Build(Host, handable) : null;
        if (choice is not null)
        {
            dialog.AddDisplayable(choice.SceneObject);
        }

        var friends = DialogControlledFriendsList(dialog, choice);
        dialog.AddDisplayable(friends.SceneObject);
        dialog.AddAction(InviteByUsernameAction, () => AskUsername(choice?.Chosen));
        dialog.AddAction(LocalCharacterAction, CreateLocalCharacter);
        dialog.Present();
        // Placed now: it shows itself only when there are friends to tap.
        friends.RefreshFriends();
    }

    /// <summary>The friends list for the invite dialog: a tapped friend closes the dialog and is invited, handed the character <paramref name="choice"/> shows when there is one.</summary>
    public FriendsListControl DialogControlledFriendsList(DialogController dialog, HandedCharacterChoice? choice = null)
    {
        var control = FriendsListControl.Load();
        control.OnTap = () =>
        {
            dialog.Close();
            var username = control.TappedAccount?.username;
            var handed = choice?.Chosen;
            WithOwnDetails(() => InviteByUsername(username, handed));
        };
        return control;
    }

    /// <summary>
    /// The storyteller's local characters in the season that an invitation can hand over: loaded,
    /// and not named by an invitation still waiting for its answer.
    /// </summary>
    public List<Character> HandableCharacters()
    {
        if (currentSeason is not { } season || TavikApplication.Instance?.CurrentAccount is not { UID: { } me } account)
        {
            return [];
        }

        var named = account.SeasonInvitations.Values
            .Where(invitation => invitation.SeasonUID == season.UID && invitation.Status == InvitationRequestStatus.PENDING && invitation.CharacterUID is not null)
            .Select(invitation => invitation.CharacterUID!)
            .ToHashSet(StringComparer.Ordinal);
        return [.. season.Characters.Where(character => character.AccountUID == me && !string.IsNullOrEmpty(character.Name) && character.UID is { } key && !named.Contains(key))];
    }

    /// <summary>
    /// Whether <paramref name="username"/> may be invited: not when empty, and not when it is the
    /// storyteller's own name in any letter case, which offers a local character instead.
    /// </summary>
    public bool UserCanJoinGame(string? username)
    {
        if (string.IsNullOrEmpty(username))
        {
            return false;
        }

        var own = TavikApplication.Instance?.CurrentAccount?.username;
        if (own is null || !string.Equals(username.ToLowerInvariant(), own.ToLowerInvariant(), StringComparison.Ordinal))
        {
            return true;
        }

        if (DialogController.Load(false) is { } dialog)
        {
            dialog.PrepareWithTitle(ThatsYouTitle, ThatsYouDetails);
            dialog.AddAction("YES", CreateLocalCharacter);
            dialog.AddAction("NO", null);
            dialog.Present();
        }

        return false;
    }

    /// <summary>
    /// Invites the user of <paramref name="username"/> to the season with four cards dealt from the
    /// current episode's deck (none when it has none), or handing them <paramref name="handed"/>,
    /// a local character of the storyteller's, with no cards. The cards leave the deck when the
    /// invitation is made and go back to it when it is refused; either way the storyteller is told.
    /// </summary>
    public void InviteByUsername(string? username, Character? handed = null)
    {
        if (!UserCanJoinGame(username) || currentSeason is not { UID: { } seasonUID } season
            || TavikApplication.Instance?.invitationManager is not { } invitations)
        {
            return;
        }

        var log = Host.Log;
        var episode = StoredEpisode(season);
        void Invite(DeckDraw? draw) => invitations.InviteToSeason(username!, seasonUID, draw?.Deck, handed?.UID).Then((bool answered, bool made) =>
        {
            var invited = answered && made;
            if (!invited)
            {
                log.LogWarning("The invitation of {User} to season {Season} was not made.", username, seasonUID);
            }

            // Told once the deck is settled: a storyteller who goes on inviting deals from the deck as it now is.
            Settle(episode, draw, invited, () => MessageDialog.Show(invited ? InvitedMessage : TroubleMessage));
        });

        if (episode is null || handed is not null)
        {
            Invite(null);
        }
        else
        {
            EpisodeDeckWriter.For(episode).Deal(episode, CardsPerPlayer, Invite);
        }
    }

    /// <summary>The username dialog: the signed-in account's profile is read again, then the name typed is invited, handed <paramref name="handed"/> when given.</summary>
    private void AskUsername(Character? handed)
    {
        if (InputDialogController.Load(false) is not { } input)
        {
            return;
        }

        if (input.topLabel is not null)
        {
            input.topLabel.Text = UsernameCaption;
        }

        if (input.actionLabel is not null)
        {
            input.actionLabel.Text = UsernameAction;
        }

        input.OnComplete = text => WithOwnDetails(() => InviteByUsername(text, handed));
        input.Present();
    }

    /// <summary>Reads the signed-in account's profile (its user name is what inviting oneself is told by), then goes on whatever the read gives.</summary>
    private static void WithOwnDetails(Action then)
    {
        if (TavikApplication.Instance?.CurrentAccount is { } account)
        {
            account.GetDetails(_ => then());
        }
        else
        {
            then();
        }
    }

    /// <summary>The season's current episode when it is a stored one, whose deck can be dealt from.</summary>
    private static Episode? StoredEpisode(Season season) => season.CurrentEpisode is { UID.Length: > 0 } episode ? episode : null;

    /// <summary>Takes the cards out of the deck once what they were dealt for exists, otherwise gives them back; then <paramref name="settled"/>.</summary>
    private static void Settle(Episode? episode, DeckDraw? draw, bool keep, Action settled)
    {
        if (episode is null || draw is null)
        {
            settled();
            return;
        }

        var writer = EpisodeDeckWriter.For(episode);
        if (keep)
        {
            writer.Commit(episode, draw, _ => settled());
        }
        else
        {
            writer.Release(draw);
            settled();
        }
    }
}
