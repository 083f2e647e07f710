using Microsoft.Extensions.Logging;
using Tavik.Data;

/// <summary>What a tap on a block of the seasons list does, by the user's part in the season.</summary>
public sealed partial class SeasonsViewController
{
    public const string DeclineCaption = "Decline";
    public const string AcceptCaption = "Accept";
    public const string MissingCharacterTitle = "CHARACTER DOESN'T EXIST.\nREMOVE?";
    public const string UnreadCharacterTitle = "YOUR CHARACTER COULD NOT BE READ.";
    public const string UnansweredTitle = "YOUR CHARACTER IS READY, BUT YOUR ANSWER DID NOT REACH THE STORYTELLER.";
    public const string UnansweredDetails = "Check your connection, then tap the invitation and accept it again: your character stays as it is.";
    public const string UnansweredDeclineTitle = "YOUR ANSWER DID NOT REACH THE STORYTELLER.";
    public const string NotAddedTitle = "YOUR CHARACTER COULD NOT BE SAVED.";
    public const string WorkflowMissingTitle = "THE CHARACTER WIZARD COULD NOT BE OPENED.";
    public const string CharacterTakenTitle = "YOU HAVE JOINED THE SEASON, BUT ITS STORYTELLER GAVE THAT CHARACTER TO SOMEONE ELSE.";
    public const string CharacterTakenDetails = "Ask your storyteller for another character.";
    public const string UnansweredAcceptDetails = "Check your connection, then tap the invitation and accept it again.";

    /// <summary>How many times an answer to an invitation is sent before the user is told it did not arrive.</summary>
    private const int AnswerAttempts = 3;

    /// <summary>A tap on a block: the storyteller opens the season, a player their character, an invited user the invitation's question.</summary>
    public void SeasonSelected(Season season)
    {
        Host.Preferences.SetInt(TavikPreferences.guide_no_games, 1);
        if (currentAccount is not null)
        {
            currentAccount.currentSeason = season;
        }

        switch (season.Badge)
        {
            case BadgeType.Invited:
                AskInvitation(season);
                break;
            case BadgeType.Storyteller:
                SeasonViewController.Push(season);
                break;
            default:
                OpenOwnCharacter(season);
                break;
        }
    }

    private void AskInvitation(Season season)
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(TavikApplication.Instance?.RemoteConfig?.StringForKey(TavikRemoteConfig.dialog_invite_text) ?? "", null);
        dialog.AddAction(DeclineCaption, () => _ = Decline(season));
        dialog.AddAction(AcceptCaption, () => Accept(season));
        dialog.Present();
    }

    /// <summary>
    /// Accepting: an invitation that hands over one of the storyteller's characters takes it, with
    /// no wizard; a user whose character the season holds already (an earlier acceptance whose
    /// answer was lost) only sends the answer again; anyone else makes the character first.
    /// </summary>
    private void Accept(Season season)
    {
        var me = currentAccount?.UID;
        if (me is null)
        {
            return;
        }

        if (season.invitation?.CharacterUID is not null)
        {
            _ = TakeHandedCharacter(season, me);
            return;
        }

        season.GetCharactersForPlayer(me, (read, characters) =>
        {
            if (!SceneObject.Exists)
            {
                return;
            }

            if (read && characters is [var character, ..])
            {
                _ = AnswerAccepted(season, character);
            }
            else
            {
                StartCharacterWizard(season);
            }
        });
    }

    private void StartCharacterWizard(Season season)
    {
        WizardWorkflow workflow;
        try
        {
            workflow = _acceptInviteWorkflow ??= WorkflowFile.LoadBundled(BundledWorkflows.NewCharacter);
        }
        catch (WorkflowFileException e)
        {
            MessageDialog.Show(WorkflowMissingTitle, e.Message, "OKAY");
            return;
        }

        var playset = Playset.WithIdentifier(season.PlaysetUID ?? "");
        playset.Prepare(prepared =>
        {
            var wizard = new WizardController();
            wizard.SetValueForKey(WizardCardViewController.DigitalDeckKey, season.invitation?.InvitationDeck is { } dealt ? new StoryCardDeck(dealt.RawData) : new StoryCardDeck());
            wizard.SetValueForKey(WizardQualitiesViewController.PlaysetUIDKey, season.PlaysetUID);
            wizard.Begin(workflow, result => season.AddCharacter(result, (added, character) =>
            {
                if (added && character is not null)
                {
                    _ = AnswerAccepted(season, character);
                    return;
                }

                wizard.CompletionFailed();
                MessageDialog.Show(NotAddedTitle, "Check your connection and press NEXT again.", "OKAY");
            }), () => NavigationController?.PopToViewController<SeasonsViewController>());
        });
    }

    /// <summary>Sends ACCEPTED, again if it does not arrive; then the user goes to their character, or hears that the answer is still to be sent.</summary>
    private async Task AnswerAccepted(Season season, Character character)
    {
        var answered = await Answer(season, InvitationRequestStatus.ACCEPTED);
        if (!SceneObject.Exists)
        {
            return;
        }

        NavigationController?.PopToViewController<SeasonsViewController>();
        if (!answered)
        {
            MessageDialog.Show(UnansweredTitle, UnansweredDetails, "OKAY");
            return;
        }

        OpenCharacter(character, season);
    }

    /// <summary>Accepts the invitation, which hands its character over on the backend, then opens that character as the user's own.</summary>
    private async Task TakeHandedCharacter(Season season, string me)
    {
        if (season.invitation is not { UID: { } request } invitation || TavikApplication.Instance?.invitationManager is not { } invitations)
        {
            return;
        }

        string? handed;
        try
        {
            handed = await invitations.AcceptWithCharacter(request).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            Host.Log.LogWarning(e, "The acceptance of the invitation {Request} did not arrive.", request);
            if (SceneObject.Exists)
            {
                MessageDialog.Show(UnansweredDeclineTitle, UnansweredAcceptDetails, "OKAY");
            }

            return;
        }

        invitation.Status = InvitationRequestStatus.ACCEPTED;
        if (!SceneObject.Exists)
        {
            return;
        }

        RefreshInvites();
        if (handed is null)
        {
            MessageDialog.Show(CharacterTakenTitle, CharacterTakenDetails, "OKAY");
            return;
        }

        var character = new Character(handed) { AccountUID = me, SeasonUID = season.UID };
        character.PrepareDetails(_ =>
        {
            if (SceneObject.Exists)
            {
                NavigationController?.PopToViewController<SeasonsViewController>();
                OpenCharacter(character, season);
            }
        });
    }

    private async Task Decline(Season season)
    {
        var answered = await Answer(season, InvitationRequestStatus.DECLINED);
        if (SceneObject.Exists && !answered)
        {
            MessageDialog.Show(UnansweredDeclineTitle, "Check your connection, then tap the invitation and decline it again.", "OKAY");
        }
    }

    /// <summary>
    /// Answers the season's invitation; true once an answer arrived, after a few tries at most. The
    /// invitation then holds the answer and leaves the list at once, before its record says so.
    /// </summary>
    private async Task<bool> Answer(Season season, InvitationRequestStatus status)
    {
        if (season.invitation?.UID is not { } request || TavikApplication.Instance?.invitationManager is not { } invitations)
        {
            return false;
        }

        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await invitations.RespondToSeasonRequest(request, status).ConfigureAwait(true);
                season.invitation.Status = status;
                RefreshInvites();
                return true;
            }
            catch (Exception e) when (attempt < AnswerAttempts)
            {
                Host.Log.LogWarning(e, "The answer {Status} to the invitation {Request} did not arrive (try {Attempt}); trying again.", status, request, attempt);
            }
            catch (Exception e)
            {
                Host.Log.LogWarning(e, "The answer {Status} to the invitation {Request} did not arrive.", status, request);
                return false;
            }

            await Task.Delay(TimeSpan.FromSeconds(attempt), Host.Clock.TimeProvider).ConfigureAwait(true);
        }
    }

    private void OpenOwnCharacter(Season season)
    {
        if (currentAccount?.UID is not { } me)
        {
            return;
        }

        season.GetCharactersForPlayer(me, (read, characters) =>
        {
            if (!SceneObject.Exists || !read || characters is not [var character, ..])
            {
                return;
            }

            character.PrepareDetails(_ =>
            {
                if (!SceneObject.Exists)
                {
                    return;
                }

                if (!string.IsNullOrEmpty(character.Name))
                {
                    OpenCharacter(character, season);
                    return;
                }
                // A failed read says nothing about the record: only one that is gone is offered for removal.
                character.RecordExists((read, exists) =>
                {
                    if (!SceneObject.Exists)
                    {
                        return;
                    }

                    if (read && !exists)
                    {
                        AskRemoveSeason(season);
                    }
                    else
                    {
                        MessageDialog.Show(UnreadCharacterTitle, "Check your connection and try again.", "OKAY");
                    }
                });
            });
        });
    }

    private void AskRemoveSeason(Season season)
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(MissingCharacterTitle, null);
        dialog.AddAction("YES", () => currentAccount?.RemoveSeason(season, _ => RefreshSeasons()));
        dialog.AddAction("CANCEL", null);
        dialog.Present();
    }

    /// <summary>The player's own sheet of <paramref name="character"/> in <paramref name="season"/>.</summary>
    private static void OpenCharacter(Character character, Season season) => CharacterViewController.Push(character, season, isGM: false);
}
