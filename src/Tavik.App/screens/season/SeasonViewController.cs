using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The storyteller's view of one season: a column of folds (the season with its playset and cover,
/// the season's notes, the players, the timeline), the rules and the playset's glossary on the bar,
/// and the storyteller's actions behind the bar's stars button. The folds are filled the first time
/// the screen appears; later appearances only set the bar again.
/// </summary>
public sealed partial class SeasonViewController : UIViewController
{
    public const string StorytellerTitle = "STORYTELLER";
    /// <summary>The bar's title for a member of the season who is not its storyteller.</summary>
    public const string MemberTitle = "SEASON";
    public const string RulesCaption = "RULES";
    public const string GlossaryCaption = "GLOSSARY";

    /// <summary>The workflow file (without ".json") of the new-episode wizard, read when a new episode is started.</summary>
    public string newEpisodeWorkflow = BundledWorkflows.NewEpisode;
    public SeasonFoldController? seasonFoldController;
    public NotesFoldController? notesFoldController;
    public PlayersFoldController? playersFoldController;
    public RollsFoldController? rollsFoldController;
    public TimelineFoldController? timelineFoldController;
    public SceneObject? DiceButton;
    /// <summary>The season shown; set by whoever pushes the screen.</summary>
    public Season? currentSeason;
    /// <summary>The folds have been filled once.</summary>
    public bool refreshed;

    private bool _shown;
    private readonly BarClaims _bar = new();

    /// <summary>Makes the screen from the library without showing it: the caller sets <see cref="currentSeason"/> and pushes it.</summary>
    public static SeasonViewController? Load() => ScreenLibrary.Load<SeasonViewController>(nameof(SeasonViewController));

    /// <summary>Makes the screen for <paramref name="season"/> and pushes it; null when the library cannot make it.</summary>
    public static SeasonViewController? Push(Season season)
    {
        if (Load() is not { } screen)
        {
            return null;
        }

        screen.currentSeason = season;
        screen.NavigationController?.Push(screen);
        return screen;
    }

    /// <summary>True when the signed-in account tells the season shown.</summary>
    private bool IsStoryteller => currentSeason?.Badge == BadgeType.Storyteller;

    /// <summary>
    /// Makes the season the account's current one (strikes and scenes are kept under its current
    /// episode), fills the folds the first time, and sets the bar.
    /// </summary>
    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        _shown = true;
        if (TavikApplication.Instance?.CurrentAccount is { } account && currentSeason is not null)
        {
            account.currentSeason = currentSeason;
        }

        if (!refreshed && currentSeason is { } season)
        {
            refreshed = true;
            // A season fresh from the account's list knows only its key: its record, playset and episode load first.
            season.GetDetails(_ => DetailsLoaded(season));
        }

        if (currentSeason is { } shown)
        {
            FollowCurrentEpisode(shown);
        }

        ShowBar();
        foreach (var fold in Folds)
        {
            fold.ViewWillAppear();
        }
    }

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        foreach (var fold in Folds)
        {
            fold.ViewDidAppear();
        }

        DiceButton?.SetActive(true);
    }

    public override void ViewWillDisappear()
    {
        base.ViewWillDisappear();
        foreach (var fold in Folds)
        {
            fold.ViewWillDisappear();
        }
    }

    public override void ViewDidDisappear()
    {
        base.ViewDidDisappear();
        foreach (var fold in Folds)
        {
            fold.ViewDidDisappear();
        }
    }

    /// <summary>The folds that follow the screen's appearance, in the column's order.</summary>
    private IEnumerable<UIViewController> Folds => new UIViewController?[] { seasonFoldController, notesFoldController, playersFoldController, rollsFoldController, timelineFoldController }.OfType<UIViewController>();

    /// <summary>Takes this screen's captions, actions and stars button off the bar, where no other screen has set its own since.</summary>
    protected override void DropListeners()
    {
        _shown = false;
        DropCurrentEpisode();
        if (NavigationController?.navBar is { } bar)
        {
            _bar.Release(bar);
        }
    }

    /// <summary>Bound to the dice button: opens the dice roller over the screen.</summary>
    public void DicePressed()
    {
        if (DiceViewController.Load(false) is { } dice)
        {
            NavigationController?.PresentModal(dice);
        }
    }

    /// <summary>Bound to GLOSSARY: the keywords of the season's playset.</summary>
    public void GlossaryPressed() => currentSeason?.PresentGlossary();

    /// <summary>Bound to RULES: the rules list.</summary>
    public void RulesPressed() => TavikApplication.Instance?.DisplayRules();

    private void DetailsLoaded(Season season)
    {
        if (!Exists || season != currentSeason)
        {
            return;
        }

        seasonFoldController?.Refresh(season);
        notesFoldController?.Refresh(season.Notes, IsStoryteller);
        playersFoldController?.Refresh(season, this);
        rollsFoldController?.Refresh(season);
        timelineFoldController?.Refresh(season);
        _shownEpisode = null;
        if (_shown)
        {
            FollowCurrentEpisode(season);
        }

        // Who tells the season is known only now: the bar's title and the stars depend on it.
        if (_shown)
        {
            ShowBar();
        }
    }

    private void ShowBar()
    {
        if (NavigationController?.navBar is not { } bar)
        {
            return;
        }

        bar.ShowBottomNavController(true);
        if (bar.middleLabel is not null)
        {
            // A phone's bar has no room for a title beside the menu button, both captions and the
            // stars: the buttons stay, the title goes.
            bar.middleLabel.Text = !IsStoryteller ? MemberTitle : UINavigationController.Landscape ? StorytellerTitle : "";
        }

        _bar.Left(bar, RulesCaption, RulesPressed);
        _bar.Right(bar, GlossaryCaption, GlossaryPressed);
        // The actions are the storyteller's: a member only reads the season.
        _bar.Stars(bar, IsStoryteller ? ActionPressed : static () => { }, IsStoryteller);
    }
}
