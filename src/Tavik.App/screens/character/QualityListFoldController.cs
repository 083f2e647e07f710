using Microsoft.Extensions.Logging;
using Tavik.Data;

/// <summary>
/// A fold of one of the character's lists of qualities (backstories, talents, flaws, inventory):
/// filled once by a read, rebuilt whole whenever the list changes while the sheet is shown, and the
/// storyteller's way to add a quality of its kind from a story card, through a short wizard that
/// draws from a copy of the current episode's deck.
/// </summary>
public abstract class QualityListFoldController : DescriptableFoldController
{
    /// <summary>Said, with the reason, when the add wizard's file is refused.</summary>
    public const string AddRefused = "THE CARD WIZARD CANNOT START";

    private Character? _followed;

    /// <summary>The workflow file (without ".json") of the wizard that adds a quality to this fold.</summary>
    public abstract string AddWorkflow { get; }

    /// <summary>The key of the wizard's result that holds the chosen qualities.</summary>
    protected abstract string ResultKey { get; }

    /// <summary>The character's list as it is now.</summary>
    protected abstract List<Quality> Current(Character character);

    protected abstract void Follow(Character character, Action<TavikModelChange, Quality?> changed);

    protected abstract void Unfollow(Character character, Action<TavikModelChange, Quality?> changed);

    /// <summary>Reads the list once; the completion gets the list, or none when the read failed.</summary>
    protected abstract void Read(Character character, Action<bool, List<Quality>?> read);

    protected abstract void Add(Character character, Quality quality, Action<bool> added);

    public override void Refresh(Character character, Season? season, bool GM)
    {
        base.Refresh(character, season, GM);
        Read(character, UpdateData);
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        if (currentCharacter is { } character && _followed is null)
        {
            _followed = character;
            Follow(character, ListChanged);
        }
    }

    protected override void DropListeners()
    {
        if (_followed is not null)
        {
            Unfollow(_followed, ListChanged);
            _followed = null;
        }
    }

    /// <summary>Any change of the list rebuilds every item view.</summary>
    private void ListChanged(TavikModelChange change, Quality? quality)
    {
        if (currentCharacter is { } character)
        {
            UpdateData(true, Current(character));
        }
    }

    /// <summary>
    /// The add flow: the fold's wizard on the season's playset, with a copy of the current episode's
    /// deck when it has one; the first quality chosen joins the character, and the cards drawn
    /// leave the episode's deck once it has.
    /// </summary>
    public override void SecondaryButtonPressed()
    {
        if (currentCharacter is not { } character || currentSeason is not { } season)
        {
            return;
        }

        WizardWorkflow workflow;
        try
        {
            workflow = WorkflowFile.LoadBundled(AddWorkflow);
        }
        catch (WorkflowFileException refused)
        {
            Host.Log.LogError("The wizard adding to the {Kind} fold cannot run: {Reason}", _qualityType, refused.Message);
            MessageDialog.Show(AddRefused, refused.Message);
            return;
        }

        var playset = Playset.WithIdentifier(season.PlaysetUID ?? "");
        playset.Prepare(_ => CopyDeck(season, draw =>
        {
            if (!Exists)
            {
                Release(season, draw);
                return;
            }

            var wizard = new WizardController();
            wizard.SetValueForKey(WizardQualitiesViewController.PlaysetUIDKey, playset.UID);
            if (draw is not null)
            {
                wizard.SetValueForKey(WizardCardViewController.DigitalDeckKey, draw.Deck);
            }

            wizard.Begin(workflow, result => Complete(character, season, draw, result), () =>
            {
                Release(season, draw);
                BackToSheet();
            });
        }));
    }

    /// <summary>What the wizard chose is added; with nothing chosen, nothing is, and the sheet comes back.</summary>
    private void Complete(Character character, Season season, DeckDraw? draw, Dictionary<string, object?> result)
    {
        if (result.GetValueOrDefault(ResultKey) is not List<Quality> { Count: > 0 } chosen)
        {
            Release(season, draw);
            BackToSheet();
            return;
        }

        var quality = chosen[0];
        BeforeAdding(season, quality, result);
        Add(character, quality, added =>
        {
            if (draw is not null && season.CurrentEpisode is { UID: not null } episode)
            {
                if (added)
                {
                    EpisodeDeckWriter.For(episode).Commit(episode, draw, _ => { });
                }
                else
                {
                    EpisodeDeckWriter.For(episode).Release(draw);
                }
            }

            BackToSheet();
            UpdateData(true, Current(character));
        });
    }

    /// <summary>What the fold does with a chosen quality before the character takes it; nothing but in the inventory.</summary>
    protected virtual void BeforeAdding(Season season, Quality quality, Dictionary<string, object?> result)
    {
    }

    private static void CopyDeck(Season season, Action<DeckDraw?> copied)
    {
        if (season.CurrentEpisode is not { UID: not null } episode)
        {
            copied(null);
            return;
        }

        EpisodeDeckWriter.For(episode).Copy(episode, copied);
    }

    private static void Release(Season season, DeckDraw? draw)
    {
        if (draw is not null && season.CurrentEpisode is { UID: not null } episode)
        {
            EpisodeDeckWriter.For(episode).Release(draw);
        }
    }

    /// <summary>Leaves the wizard's steps for the sheet, which stayed on the stack beneath them.</summary>
    private static void BackToSheet() => UINavigationController.Instance?.PopToViewController<CharacterViewController>();
}
