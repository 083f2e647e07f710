using Microsoft.Extensions.Logging;
using Tavik.Data;

/// <summary>
/// Adding to the timeline: the storyteller picks what to add, a wizard takes a story card (scanned,
/// or drawn from the episode's deck) and one of its qualities of that kind, and the entry is
/// written to the episode. Its block comes when the timeline reports it.
/// </summary>
public sealed partial class TimelineFoldController
{
    public const string CharacterErrorTitle = "ERROR";
    public const string CharacterErrorText = "There was an error loading that character. Please try again later.";
    /// <summary>Said, with the reason, when an add wizard's file is refused.</summary>
    public const string AddRefused = "THIS CANNOT BE ADDED NOW";
    /// <summary>The wizard's key of the season the addition is for.</summary>
    public const string SeasonKey = "Season";

    /// <summary>The workflow files (without ".json") of the five add wizards, read when one starts.</summary>
    public string addNPCWorkflow = BundledWorkflows.TimelineNPC;
    public string addLocationWorkflow = BundledWorkflows.TimelineLocation;
    public string addPlotTwistWorkflow = BundledWorkflows.TimelinePlotTwist;
    public string addEnemyWorkflow = BundledWorkflows.TimelineEnemy;
    public string addAssetWorkflow = BundledWorkflows.TimelineAsset;

    /// <summary>One way to add to the timeline: its button, the kind of quality it adds, its wizard and the wizard's key of the card.</summary>
    public sealed record Addition(string Caption, QualityType QualityType, string Workflow, string CardKey);

    /// <summary>The five ways, in the add dialog's order.</summary>
    public IReadOnlyList<Addition> Additions =>
    [
        new("NON PLAYER CHARACTER", QualityType.NPCs, addNPCWorkflow, "NPCCard"),
        new("LOCATION", QualityType.Locations, addLocationWorkflow, "LocationCard"),
        new("PLOT TWIST", QualityType.PlotTwists, addPlotTwistWorkflow, "PlotTwistCard"),
        new("ENEMY", QualityType.Enemies, addEnemyWorkflow, "EnemyCard"),
        new("ASSET", QualityType.Inventory, addAssetWorkflow, "AssetCard"),
    ];

    /// <summary>Bound to the add button: asks what to add, with one button for each of <see cref="Additions"/>.</summary>
    public void AddTapped()
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(TavikApplication.Instance?.RemoteConfig?.StringForKey(TavikRemoteConfig.dialog_timeline_add_story) ?? "", null);
        foreach (var addition in Additions)
        {
            dialog.AddAction(addition.Caption, () => BeginAddition(addition));
        }

        dialog.Present();
    }

    /// <summary>
    /// The chosen quality of a finished add wizard: the value under the kind's name when it is a
    /// quality, else the first of the list stored there; none when there is neither.
    /// </summary>
    public static Quality? ChosenQuality(IReadOnlyDictionary<string, object?> result, QualityType qualityType) =>
        result.GetValueOrDefault(qualityType.ToString()) switch
        {
            Quality quality => quality,
            IEnumerable<Quality> list => list.FirstOrDefault(),
            _ => null,
        };

    /// <summary>
    /// The playset and the episode are read first, so that the wizard offers the playset's qualities
    /// and draws from the deck as it is stored; then the wizard runs on a copy of the deck.
    /// </summary>
    private void BeginAddition(Addition addition)
    {
        if (currentSeason is not { } season || season.CurrentEpisode is not { UID.Length: > 0 } episode)
        {
            return;
        }

        WizardWorkflow workflow;
        try
        {
            workflow = WorkflowFile.LoadBundled(addition.Workflow);
        }
        catch (WorkflowFileException refused)
        {
            Host.Log.LogError("The timeline's add wizard cannot run: {Reason}", refused.Message);
            MessageDialog.Show(AddRefused, refused.Message);
            return;
        }
        var playset = string.IsNullOrEmpty(season.PlaysetUID) ? null : Playset.WithIdentifier(season.PlaysetUID);
        void Prepared() => episode.PrepareDetails(_ => EpisodeDeckWriter.For(episode).Copy(episode, draw => RunWizard(addition, workflow, season, episode, draw)));
        if (playset is null)
        {
            Prepared();
        }
        else
        {
            playset.Prepare(_ => Prepared());
        }
    }

    private void RunWizard(Addition addition, WizardWorkflow workflow, Season season, Episode episode, DeckDraw? draw)
    {
        if (!Exists)
        {
            Release(episode, draw);
            return;
        }

        var wizard = new WizardController();
        if (season.PlaysetUID is { } playsetUID)
        {
            wizard.SetValueForKey(WizardQualitiesViewController.PlaysetUIDKey, playsetUID);
        }

        wizard.SetValueForKey(SeasonKey, season);
        // An episode played with physical cards has no deck: its wizard offers only the camera.
        if (draw is not null)
        {
            wizard.SetValueForKey(WizardCardViewController.DigitalDeckKey, draw.Deck);
        }

        wizard.Begin(workflow, result => Completed(addition, episode, draw, result), () =>
        {
            Release(episode, draw);
            BackToSeason();
        });
    }

    /// <summary>Takes the drawn card out of the stored deck and writes the entry; neither is awaited, and the user is back on the season at once.</summary>
    private void Completed(Addition addition, Episode episode, DeckDraw? draw, Dictionary<string, object?> result)
    {
        var quality = ChosenQuality(result, addition.QualityType);
        if (quality is null || result.GetValueOrDefault(addition.CardKey) is not CardData card)
        {
            Host.Log.LogWarning("The {Workflow} wizard gave no {Kind} quality or no card under \"{Key}\"; nothing is added.", addition.Workflow, addition.QualityType, addition.CardKey);
            Release(episode, draw);
            BackToSeason();
            return;
        }

        if (draw is not null)
        {
            EpisodeDeckWriter.For(episode).Commit(episode, draw, _ => { });
        }

        var entry = new TimelineEntry(card.Number, TimelineEntryCardType.STORYCARD, addition.QualityType.ToString(), quality);
        var log = Host.Log;
        episode.AddTimelineEntry(entry, (added, _) =>
        {
            if (!added)
            {
                log.LogWarning("The {Kind} \"{Title}\" could not be added to the timeline of episode {Episode}.", addition.QualityType, quality.Title, episode.UID);
            }
        });
        BackToSeason();
    }

    private static void Release(Episode episode, DeckDraw? draw)
    {
        if (draw is not null)
        {
            EpisodeDeckWriter.For(episode).Release(draw);
        }
    }

    /// <summary>Leaves the wizard's steps for the season screen, which stayed on the stack beneath them.</summary>
    private static void BackToSeason() => UINavigationController.Instance?.PopToViewController<SeasonViewController>();
}
