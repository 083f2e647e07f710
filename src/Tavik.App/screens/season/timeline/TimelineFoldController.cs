using Brassel.Tavik.Core.Settings;
using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The season screen's timeline fold: the current episode's timeline as a column of blocks, one
/// per entry but challenges, followed live while the fold is shown. The storyteller adds to it
/// through a wizard that takes a story card; tapping an entry opens its details, or the sheet of
/// the character it stands for.
/// </summary>
public sealed partial class TimelineFoldController : UIViewController
{
    public const string EmptyForStoryteller = "Nothing has happened yet. Add the people, places, twists, enemies and assets your story meets along the way.";
    public const string EmptyForPlayer = "Nothing has happened yet. What the storyteller adds to the story shows here.";

    /// <summary>The template of one block.</summary>
    public TimelineBlockController? smallController;
    /// <summary>The list: <see cref="Header"/>, then the blocks.</summary>
    public SceneObject? timelineContainer;
    /// <summary>The list's first part, kept by every rebuild: the storyteller's add button and what an empty timeline says.</summary>
    public SceneObject? Header;
    public SceneObject? addButton;
    /// <summary>Shown while the list has no block.</summary>
    public Label? emptyNote;
    public Season? currentSeason;

    private bool _shown;
    private bool _dirty;
    private Episode? _followed;

    /// <summary>How many times the list has been rebuilt: at most once a frame, however many changes the frame brought.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Remembers the season and rebuilds the list; while shown, follows the season's current episode from now on.</summary>
    public void Refresh(Season season)
    {
        currentSeason = season;
        if (_shown)
        {
            Follow();
        }

        MarkDirty();
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        _shown = true;
        Follow();
        // What changed while the fold was hidden shows now.
        MarkDirty();
    }

    protected override void DropListeners()
    {
        _shown = false;
        Unfollow();
    }

    // Attaching the observer announces every stored entry one by one, and a multi-path write many
    // at once: the list is rebuilt once, in the frame's update, for all that one frame brought.
    protected override void Update()
    {
        if (_dirty)
        {
            _dirty = false;
            Rebuild();
        }
    }

    private void Follow()
    {
        var episode = currentSeason?.CurrentEpisode;
        if (episode == _followed)
        {
            return;
        }

        Unfollow();
        if (episode is null)
        {
            return;
        }

        _followed = episode;
        episode.OnChangedTimeline += TimelineChanged;
        episode.RegisterTimeline();
    }

    private void Unfollow()
    {
        if (_followed is not null)
        {
            _followed.OnChangedTimeline -= TimelineChanged;
            _followed = null;
        }
    }

    private void TimelineChanged(TavikModelChange change, TimelineEntry entry) => MarkDirty();

    private void MarkDirty()
    {
        _dirty = true;
        // A change that comes after this frame's updates still gets a frame of its own.
        Host.Invalidate();
    }

    /// <summary>Takes away every block and makes one for each entry of the current episode but its challenges, in the order they arrived.</summary>
    private void Rebuild()
    {
        if (timelineContainer is null || smallController is null)
        {
            return;
        }

        Rebuilds++;
        foreach (var row in timelineContainer.Children.Where(child => child.GetComponent<TimelineItem>() is not null).ToList())
        {
            // Out of the column at once: the object itself goes at the end of the frame.
            row.SetActive(false);
            row.Destroy();
        }

        var shown = 0;
        foreach (var entry in currentSeason?.CurrentEpisode?.Timeline.Values ?? Enumerable.Empty<TimelineEntry>())
        {
            if (entry.CardType == TimelineEntryCardType.CHALLENGECARD)
            {
                continue;
            }

            var row = SceneObject.Instantiate(smallController.SceneObject, timelineContainer);
            row.Name = entry.UID ?? "Entry";
            row.SetActive(true);
            var block = row.GetComponent<TimelineBlockController>()!;
            block.Refresh(entry, CardOf(entry));
            block.OnTap = TimelineSelected;
            var character = !string.IsNullOrEmpty(entry.TimelineQuality?.ReferenceUID);
            block.CharacterSheetButton?.SetActive(character);
            block.entryDescription?.SceneObject.SetActive(!character);
            shown++;
        }

        // Players read the timeline; only its storyteller adds to it.
        var storyteller = currentSeason?.Badge == BadgeType.Storyteller;
        addButton?.SetActive(storyteller);
        if (emptyNote is not null)
        {
            emptyNote.Text = storyteller ? EmptyForStoryteller : EmptyForPlayer;
            emptyNote.SceneObject.SetActive(shown == 0);
        }
    }

    /// <summary>The card library's data of the story card the entry came from; none for an entry without a story card.</summary>
    private static CardData? CardOf(TimelineEntry entry) =>
        entry.CardNumber is >= 0 and < CardLibrary.StoryCardCount && TavikApplication.Instance?.CardLibrary is { } library
            ? library[StoryCardDeck.StoryCardForIndex(entry.CardNumber)].CardData
            : null;

    /// <summary>
    /// A block's tap: nothing for a challenge; the sheet of the character an entry stands for;
    /// the details of any other entry.
    /// </summary>
    public void TimelineSelected(TimelineEntry entry)
    {
        if (entry.CardType == TimelineEntryCardType.CHALLENGECARD)
        {
            return;
        }

        if (entry.TimelineQuality?.ReferenceUID is { Length: > 0 } reference)
        {
            OpenCharacter(reference);
            return;
        }

        if (QualityDetailsViewController.Load() is not { } details)
        {
            return;
        }

        details.SetQuality(new Quality { Title = entry.QualityTitle, Details = entry.QualityDescription });
        details.NavigationController?.Push(details);
    }

    private void OpenCharacter(string characterUID)
    {
        var season = currentSeason;
        var character = new Character(characterUID) { SeasonUID = season?.UID };
        character.PrepareDetails(loaded =>
        {
            if (!Exists)
            {
                return;
            }

            if (!loaded)
            {
                Host.Log.LogWarning("The character {Character} of a timeline entry could not be loaded.", characterUID);
                MessageDialog.Show(CharacterErrorTitle, CharacterErrorText);
                return;
            }

            character.playsetCreated = true;
            CharacterViewController.Push(character, season, true);
        });
    }
}
