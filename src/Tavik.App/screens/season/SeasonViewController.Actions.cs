using Microsoft.Extensions.Logging;
using Tavik.Data;

/// <summary>
/// The storyteller's actions behind the stars button: inviting a player, deleting the season,
/// ending a scene, starting a new episode, exporting the season and saving the episode's recap.
/// Each one that changes something asks first.
/// </summary>
public sealed partial class SeasonViewController
{
    public const string ActionsQuestion = "WHAT WOULD YOU LIKE TO DO?";
    public const string InvitePlayerAction = "INVITE PLAYER";
    public const string DeleteSeasonAction = "DELETE SEASON";
    public const string EndSceneAction = "END SCENE";
    public const string NewEpisodeAction = "NEW EPISODE";
    public const string CancelAction = "CANCEL";

    public const string DeleteQuestion = "THIS WILL REMOVE THE ENTIRE SEASON. THIS CANNOT BE UNDONE. CONTINUE?";
    public const string DeleteYes = "YES PLEASE";
    public const string DeleteNo = "NO WAY";
    public const string DeleteAgainQuestion = "NO, SERIOUSLY. IT WILL BE GONE FOR GOOD.";
    public const string DeleteAgainYes = "I UNDERSTAND";
    public const string DeleteAgainNo = "NEVERMIND";

    public const string EndSceneQuestion = "THIS WILL REMOVE ALL STRIKES FROM CHARACTERS, CONTINUE?";

    public const string NewEpisodeQuestion = "STARTING A NEW EPISODE WILL CLEAR THE TIMELINE AND REQUIRE YOU TO RE-SCAN CARDS.";
    public const string NewEpisodeYes = "START A NEW EPISODE";
    public const string NewEpisodeNo = "KEEP PLAYING THIS ONE";
    public const string NewEpisodeAgainQuestion = "OKAY, NEW EPISODE THEN?";
    public const string NewEpisodeAgainYes = "YEP";
    public const string NewEpisodeAgainNo = "NEVER MIND";
    /// <summary>Said, with the reason, when the new-episode wizard's file is refused.</summary>
    public const string NewEpisodeRefused = "THE NEW EPISODE CANNOT START";

    /// <summary>Bound to the stars button: what the storyteller may do with the season.</summary>
    public void ActionPressed() => Ask(ActionsQuestion,
        (InvitePlayerAction, InvitePressed),
        (DeleteSeasonAction, DeletePressed),
        (EndSceneAction, EndScenePressed),
        (NewEpisodeAction, NewEpisodePressed),
        (ExportSeasonAction, ExportPressed),
        (SaveRecapAction, RecapPressed),
        (CancelAction, null));

    /// <summary>Asks twice; on the second yes takes the season off the account and goes back to the seasons list.</summary>
    public void DeletePressed() => Ask(DeleteQuestion,
        (DeleteYes, () => Ask(DeleteAgainQuestion, (DeleteAgainYes, DeleteSeason), (DeleteAgainNo, null))),
        (DeleteNo, null));

    /// <summary>Asks twice; on the second yes runs the new-episode wizard.</summary>
    public void NewEpisodePressed() => Ask(NewEpisodeQuestion,
        (NewEpisodeYes, () => Ask(NewEpisodeAgainQuestion, (NewEpisodeAgainYes, BeginNewEpisode), (NewEpisodeAgainNo, null))),
        (NewEpisodeNo, null));

    private void InvitePressed() => playersFoldController?.InviteTapped();

    private void EndScenePressed() => Ask(EndSceneQuestion, (EndSceneAction, EndScene), (CancelAction, null));

    /// <summary>Every character of the season back to no strikes taken, wounds kept; the writes are not awaited.</summary>
    private void EndScene()
    {
        if (currentSeason is not { } season)
        {
            return;
        }

        season.GetCharacters(_ =>
        {
            foreach (var character in season.Characters)
            {
                character.UpdateStrikesTaken(0, false, _ => { });
            }
        });
    }

    private void DeleteSeason()
    {
        if (currentSeason is not { } season || TavikApplication.Instance?.CurrentAccount is not { } account)
        {
            return;
        }

        if (account.currentSeason == season)
        {
            account.currentSeason = null;
        }

        // Back to the list whatever the outcome: a season the removal left behind shows there again.
        account.RemoveSeason(season, _ =>
        {
            if (Exists)
            {
                BackToSeasons();
            }
        });
    }

    /// <summary>
    /// The new-episode wizard, on the season's playset, drawing from a copy of the current
    /// episode's deck (a full deck when the episode has none). A refused workflow file is said,
    /// and no wizard runs.
    /// </summary>
    private void BeginNewEpisode()
    {
        if (currentSeason is not { } season)
        {
            return;
        }

        WizardWorkflow workflow;
        try
        {
            workflow = WorkflowFile.LoadBundled(newEpisodeWorkflow);
        }
        catch (WorkflowFileException refused)
        {
            Host.Log.LogError("The new-episode wizard cannot run: {Reason}", refused.Message);
            MessageDialog.Show(NewEpisodeRefused, refused.Message);
            return;
        }
        var playset = string.IsNullOrEmpty(season.PlaysetUID) ? null : Playset.WithIdentifier(season.PlaysetUID);
        void Begin()
        {
            if (!Exists)
            {
                return;
            }

            var wizard = new WizardController();
            if (playset?.UID is { } playsetUID)
            {
                wizard.SetValueForKey(WizardQualitiesViewController.PlaysetUIDKey, playsetUID);
            }

            // A copy: the cards drawn in the wizard leave the new episode's deck, not the current one's.
            var deck = season.CurrentEpisode?.CardDeck is { } current ? new StoryCardDeck(current.RawData) : new StoryCardDeck();
            wizard.SetValueForKey(WizardCardViewController.DigitalDeckKey, deck);
            wizard.Begin(workflow, result => season.StartNewEpisode(result, (started, _) => EpisodeStarted(started)), BackHere);
        }
        if (playset is null)
        {
            Begin();
        }
        else
        {
            playset.Prepare(_ => Begin());
        }
    }

    private void EpisodeStarted(bool started)
    {
        if (!started)
        {
            Host.Log.LogWarning("The new episode of season {Season} could not be started.", currentSeason?.UID);
        }

        // The folds follow the new episode as the screen comes back (or at once, were it shown).
        BackHere();
    }

    /// <summary>Leaves the wizard's steps for this screen, which stayed on the stack beneath them.</summary>
    private void BackHere()
    {
        if (Exists)
        {
            NavigationController?.PopToViewController<SeasonViewController>();
        }
    }

    private void BackToSeasons()
    {
        var navigation = NavigationController;
        if (navigation?.PopToViewController<SeasonsViewController>() is null && SeasonsViewController.Load(false) is { } seasons)
        {
            navigation?.Push(seasons);
        }
    }

    private static void Ask(string question, params (string Caption, Action? Action)[] actions)
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(question, null);
        foreach (var (caption, action) in actions)
        {
            dialog.AddAction(caption, action);
        }

        dialog.Present();
    }
}
