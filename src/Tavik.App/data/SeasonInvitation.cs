using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>A storyteller inviting a user to play in a season, optionally dealing them story cards for their character.</summary>
public sealed class SeasonInvitation(string uid) : Invitation(uid)
{
    public string? seasonUID;
    private Season? season;
    private StoryCardDeck? _invitationDeck;
    private string? _characterUID;

    /// <summary>The season the player is invited to.</summary>
    public string? SeasonUID
    {
        get => seasonUID;
        set => seasonUID = value;
    }

    /// <summary>That season, once <see cref="Prepare"/> has loaded it; its invitation is this object.</summary>
    public Season? Season => season;

    /// <summary>The story cards dealt with the invitation; none when none were dealt.</summary>
    public StoryCardDeck? InvitationDeck
    {
        get => _invitationDeck;
        set => _invitationDeck = value;
    }

    /// <summary>
    /// The storyteller's local character that the invitation hands to the player, who then plays it
    /// rather than making one; none for an invitation to make a character.
    /// </summary>
    public string? CharacterUID
    {
        get => _characterUID;
        set => _characterUID = value;
    }

    /// <summary>
    /// Reads the invitation and loads its season, then follows its status. When the read or the
    /// season's load fails it reports false, keeps no season and attaches nothing.
    /// </summary>
    public void Prepare(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        var record = ModelDatabase.At(BackendPaths.seasons_requests, UID);
        var scheduled = Completion.Resolve(scheduler);
        ModelDatabase.Start(() => record.GetValueAsync()).Then((bool success, DataSnapshot? stored) =>
        {
            if (!success || stored is null || stored.Child("seasonUID").Text() is not { } seasonKey)
            {
                action(false);
                return;
            }
            requestedUser = stored.Child("requestedUser").Text();
            requestingUser = stored.Child("requestingUser").Text();
            seasonUID = seasonKey;
            status = stored.Child("status").Text();
            _invitationDeck = stored.Child("InvitationCards").Int32() is int cards and not 0 ? new StoryCardDeck(cards) : null;
            _characterUID = stored.Child("CharacterUID").Text();
            var invitedTo = new Season(seasonKey);
            invitedTo.GetDetails(loaded =>
            {
                if (!loaded)
                {
                    action(false);
                    return;
                }
                season = invitedTo;
                invitedTo.invitation = this;
                action(true);
                ObserveStatus(record);
            }, scheduled);
        }, scheduled);
    }
}
