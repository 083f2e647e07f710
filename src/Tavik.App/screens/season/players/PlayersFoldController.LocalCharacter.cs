using Microsoft.Extensions.Logging;
using Tavik.Data;

/// <summary>
/// A local character: one of the storyteller's own, played at the table on this device, made
/// through the character wizard with four cards dealt from the current episode's deck.
/// </summary>
public sealed partial class PlayersFoldController
{
    /// <summary>
    /// Runs the character wizard on the season's playset with four dealt cards (none when the
    /// episode has no deck). Cancelling gives the cards back and returns to the season screen; a
    /// character that cannot be saved keeps the user, and the cards, in the wizard's last step.
    /// </summary>
    public void CreateLocalCharacter()
    {
        if (currentSeason is not { } season)
        {
            return;
        }

        try
        {
            acceptInviteWorkflow ??= WorkflowFile.LoadBundled(BundledWorkflows.NewCharacter);
        }
        catch (WorkflowFileException refused)
        {
            Host.Log.LogError("The character wizard cannot run: {Reason}", refused.Message);
            MessageDialog.Show(SeasonsViewController.WorkflowMissingTitle, refused.Message, "OKAY");
            return;
        }

        var workflow = acceptInviteWorkflow;
        var playset = Playset.WithIdentifier(season.PlaysetUID ?? "");
        playset.Prepare(_ =>
        {
            if (StoredEpisode(season) is not { } episode)
            {
                BeginLocalCharacter(season, workflow, playset, null, null);
                return;
            }

            EpisodeDeckWriter.For(episode).Deal(episode, CardsPerPlayer, draw => BeginLocalCharacter(season, workflow, playset, episode, draw));
        });
    }

    private void BeginLocalCharacter(Season season, WizardWorkflow workflow, Playset playset, Episode? episode, DeckDraw? draw)
    {
        if (!Exists)
        {
            Settle(episode, draw, keep: false, () => { });
            return;
        }

        var wizard = new WizardController();
        wizard.SetValueForKey(WizardQualitiesViewController.PlaysetUIDKey, playset.UID);
        if (draw is not null)
        {
            // The wizard draws from its own copy: the dealt cards stay whole, to be taken out of the deck.
            wizard.SetValueForKey(WizardCardViewController.DigitalDeckKey, new StoryCardDeck(draw.Deck.RawData));
        }

        wizard.Begin(workflow, result => season.AddCharacter(result, (added, _) =>
        {
            if (!added)
            {
                // The cards stay held: NEXT may save the character yet, and CANCEL gives them back.
                wizard.CompletionFailed();
                MessageDialog.Show(SeasonsViewController.NotAddedTitle, "Check your connection and press NEXT again.", "OKAY");
                return;
            }

            Settle(episode, draw, keep: true, () => { });
            BackToSeason();
        }), () =>
        {
            Settle(episode, draw, keep: false, () => { });
            BackToSeason();
        });
    }

    /// <summary>Leaves the wizard's steps for the season screen, which stayed on the stack beneath them.</summary>
    private void BackToSeason()
    {
        if (Exists)
        {
            UINavigationController.Instance?.PopToViewController<SeasonViewController>();
        }
    }
}
