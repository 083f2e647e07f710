using Tavik.Data;
using Tavik.Engine.Scene;

/// <summary>
/// The home screen of a signed-in user: the season invitations waiting for an answer above the
/// seasons the user tells or plays in, both kept current while the screen shows. A tap on a block
/// opens the season, the user's character, or the invitation's question.
/// </summary>
public sealed partial class SeasonsViewController : UIViewController
{
    public const string Title = "MY SEASONS";

    public WizardWorkflow? _acceptInviteWorkflow;
    public float _minimumLoadingTime = 1;
    public StandardBlockController? bigGameController;
    public SceneObject? InvitesContainer;
    public SceneObject? GamesContainer;
    public SceneObject? Loading;
    public Account? currentAccount;
    public GuideDialogController? noGames;
    /// <summary>Shown while neither stack has a block, once the guide has been read.</summary>
    public SceneObject? emptyNote;
    public SceneObject? invitesHeading;
    public SceneObject? seasonsHeading;
    private bool _listening;
    private readonly BarClaims _bar = new();

    /// <summary>Makes the screen from the library, pushing it when asked.</summary>
    public static SeasonsViewController? Load(bool present) =>
        ScreenLibrary.LoadPushing<SeasonsViewController>(nameof(SeasonsViewController), present);

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        currentAccount = TavikApplication.Instance?.CurrentAccount;
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        if (NavigationController?.navBar is { } bar)
        {
            bar.ShowBottomNavController(false);
            bar.Clear(Title);
        }
    }

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        if (NavigationController?.navBar is { } bar)
        {
            _bar.Stars(bar, OpenPlaysets, true);
        }

        if (GamesContainer is not null)
        {
            GamesContainer.LocalPosition = System.Numerics.Vector3.Zero;
        }
        // The lists listen first: no question asked below can leave them unfilled.
        StartListening();
        MingleEnrolment.Ask(this);
    }

    /// <summary>For a create-season control: the playsets, to start a season from one.</summary>
    public void CreateGameSelected(Season? season) => OpenPlaysets();

    protected override void DropListeners()
    {
        // Destroyed at the end of the frame the menu replaced it in, after the next screen took the bar.
        if (NavigationController?.navBar is { } bar)
        {
            _bar.Release(bar);
        }

        if (currentAccount is not null)
        {
            currentAccount.OnChangeSeasonInvitations -= InvitationsChanged;
            currentAccount.OnChangeSeasons -= SeasonsChanged;
        }

        _listening = false;
    }

    /// <summary>Follows the account's invitations and seasons, shows the guide for a user with neither, and fills both stacks.</summary>
    private void StartListening()
    {
        if (currentAccount is null || _listening)
        {
            return;
        }

        _listening = true;
        currentAccount.OnChangeSeasonInvitations += InvitationsChanged;
        currentAccount.RegisterSeasonInviteObservers();
        currentAccount.OnChangeSeasons += SeasonsChanged;
        currentAccount.RegisterSeasonObservers();
        ShowNoGamesGuide();
        RefreshInvites();
        RefreshSeasons();
    }

    private void InvitationsChanged(TavikModelChange change, SeasonInvitation invitation) => RefreshInvites();

    private void SeasonsChanged(TavikModelChange change, Season season) => RefreshSeasons();

    private void ShowNoGamesGuide()
    {
        if (currentAccount is not { Seasons.Count: 0, SeasonInvitations.Count: 0 } || Host.Preferences.GetInt(TavikPreferences.guide_no_games) > 0)
        {
            return;
        }

        noGames = noGames is { Exists: true } ? noGames : GuideDialogController.Load(false);
        var text = TavikApplication.Instance?.RemoteConfig?.StringForKey(TavikRemoteConfig.guide_no_games) ?? "";
        noGames?.Present(text, GuideDialogController.GuidePosition.TOP, GuideDialogController.GuideAlignment.MIDDLE);
    }

    private void RemoveNoGamesGuide()
    {
        if (noGames is { Exists: true } && NavigationController?.ModalViewController == noGames)
        {
            noGames.Close();
        }

        noGames = null;
    }

    /// <summary>Rebuilds the invitation stack: a block for each invitation waiting for this user's answer, newest on top.</summary>
    public void RefreshInvites()
    {
        if (currentAccount is null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (currentAccount.SeasonInvitations.Count > 0)
        {
            RemoveNoGamesGuide();
        }

        var waiting = currentAccount.SeasonInvitations.Values
            .Where(invitation => invitation.Status == InvitationRequestStatus.PENDING && !invitation.isOwner && invitation.Season is not null)
            .Select(invitation => invitation.Season!);
        Rebuild(InvitesContainer, waiting);
    }

    /// <summary>Rebuilds the season stack: a block for each of the account's seasons, later ones on top.</summary>
    public void RefreshSeasons()
    {
        if (currentAccount is null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (currentAccount.Seasons.Count > 0)
        {
            RemoveNoGamesGuide();
        }

        Rebuild(GamesContainer, currentAccount.Seasons.Values);
    }

    /// <summary>Keeps the blocks of the seasons given, makes the missing ones at the top, and takes away the rest.</summary>
    private void Rebuild(SceneObject? stack, IEnumerable<Season> seasons)
    {
        if (stack is null || bigGameController is null)
        {
            return;
        }

        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var season in seasons)
        {
            if (season.UID is not { } uid || !kept.Add(uid) || stack.FindChild(uid) is not null)
            {
                continue;
            }

            var block = SceneObject.Instantiate(bigGameController.SceneObject, stack);
            block.Name = uid;
            block.SetActive(true);
            var controller = block.GetComponent<StandardBlockController>()!;
            controller.RefreshSeason(season);
            controller.OnTap = () => SeasonSelected(season);
            block.SiblingIndex = 0;
        }

        foreach (var stale in stack.Children.Where(block => !kept.Contains(block.Name)).ToList())
        {
            stale.Destroy();
        }

        ShowEmptyState();
    }

    private void ShowEmptyState()
    {
        var invites = InvitesContainer?.Children.Count ?? 0;
        var seasons = GamesContainer?.Children.Count ?? 0;
        invitesHeading?.SetActive(invites > 0);
        seasonsHeading?.SetActive(seasons > 0);
        emptyNote?.SetActive(invites + seasons == 0);
    }

    private static void OpenPlaysets() => PlaysetsViewController.Load(true);
}
