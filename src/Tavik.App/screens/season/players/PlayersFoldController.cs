using Tavik.Data;
using Tavik.Engine.Scene;

/// <summary>
/// The season screen's players fold: a row for each of the season's characters and for each
/// invitation to the season still waiting for an answer, rebuilt whenever either changes while the
/// screen shows. A character's row opens its sheet; the storyteller brings in players from here
/// (<see cref="InviteTapped"/>).
/// </summary>
public sealed partial class PlayersFoldController : UIViewController
{
    public PlayerBlockController? smallController;
    /// <summary>The character wizard of a local character; read from the bundled workflow the first time it is needed.</summary>
    public WizardWorkflow? acceptInviteWorkflow;
    public PlayerInviteBlockController? PlayerInviteTemplate;
    /// <summary>Children of <see cref="playersContainer"/> placed by the template, which no reload takes away.</summary>
    public List<SceneObject> _childrenDoNotPrune = [];
    public SceneObject? _noPlayersDisplay;
    public SceneObject? playersContainer;
    /// <summary>The storyteller's invite button, among the children kept; hidden from the season's players.</summary>
    public SceneObject? inviteButton;
    public Season? currentSeason;
    public SeasonViewController? _forSeasonViewController;

    private bool _shown;
    private Season? _followedSeason;
    private Account? _followedAccount;
    // Each reload outdates the rows the reloads before it still wait to make.
    private int _reloads;
    // The profiles of invited users, read once for every reload of this fold.
    private readonly Dictionary<string, Account> _invited = new(StringComparer.Ordinal);

    /// <summary>Shows the players of <paramref name="season"/>; <paramref name="controller"/> is the screen that holds the fold.</summary>
    public void Refresh(Season season, SeasonViewController controller)
    {
        currentSeason = season;
        _forSeasonViewController = controller;
        if (_shown)
        {
            Follow();
        }

        ReloadData();
    }

    /// <summary>Follows the season's characters and the account's invitations while the screen shows, and catches up on what changed while it did not.</summary>
    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        _shown = true;
        Follow();
        if (currentSeason is not null)
        {
            ReloadData();
        }
    }

    protected override void DropListeners()
    {
        _shown = false;
        if (_followedSeason is not null)
        {
            _followedSeason.OnChangeCharacters -= OnChangeCharacters;
            _followedSeason = null;
        }

        if (_followedAccount is not null)
        {
            _followedAccount.OnChangeSeasonInvitations -= OnChangeSeasonInvitations;
            _followedAccount = null;
        }
    }

    private void Follow()
    {
        if (currentSeason is { } season && _followedSeason != season)
        {
            if (_followedSeason is not null)
            {
                _followedSeason.OnChangeCharacters -= OnChangeCharacters;
            }

            _followedSeason = season;
            season.OnChangeCharacters += OnChangeCharacters;
            season.RegisterCharacterObserver();
        }

        if (_followedAccount is null && TavikApplication.Instance?.CurrentAccount is { } account)
        {
            _followedAccount = account;
            account.OnChangeSeasonInvitations += OnChangeSeasonInvitations;
            account.RegisterSeasonInviteObservers();
        }
    }

    private void OnChangeCharacters(TavikModelChange change, Character character) => ReloadData();

    private void OnChangeSeasonInvitations(TavikModelChange change, SeasonInvitation seasonInvitation) => ReloadData();

    /// <summary>
    /// Rebuilds the rows: the loaded characters in the season's order, then the invitations to the
    /// season still pending for users who have no character in it yet, each once its user's profile
    /// has been read. Without either, the note that there are no players shows.
    /// </summary>
    public void ReloadData()
    {
        if (!Exists || playersContainer is null || currentSeason is not { } season)
        {
            return;
        }

        var reload = ++_reloads;
        foreach (var row in playersContainer.Children.Where(child => !_childrenDoNotPrune.Contains(child)).ToList())
        {
            // Out of the column at once; the object itself goes at the end of the frame.
            row.SetActive(false);
            row.Destroy();
        }

        inviteButton?.SetActive(season.Badge == BadgeType.Storyteller);
        var any = false;
        var players = new HashSet<string>(StringComparer.Ordinal);
        foreach (var character in season.Characters.Where(character => !string.IsNullOrEmpty(character.Name)).ToList())
        {
            if (character.AccountUID is { } player)
            {
                players.Add(player);
            }

            if (smallController is not null)
            {
                var row = SceneObject.Instantiate(smallController, playersContainer);
                row.SceneObject.SetActive(true);
                row.Refresh(character);
                row.OnTap = CharacterSelected;
            }

            any = true;
        }

        var invitations = TavikApplication.Instance?.CurrentAccount?.SeasonInvitations.Values.ToList() ?? [];
        foreach (var invitation in invitations.Where(invitation => invitation.SeasonUID == season.UID))
        {
            if (invitation.Status != InvitationRequestStatus.PENDING || invitation.RequestedUser is not { } invited || players.Contains(invited))
            {
                continue;
            }

            any = true;
            if (!_invited.TryGetValue(invited, out var account))
            {
                account = _invited[invited] = new Account(invited);
            }

            // A profile that cannot be read still gets its row, with an empty name.
            account.GetDetails(_ =>
            {
                if (reload == _reloads && Exists)
                {
                    AddInvitationRow(invitation, account);
                }
            });
        }

        _noPlayersDisplay?.SetActive(!any);
    }

    /// <summary>Opens the character's sheet for the storyteller.</summary>
    public void CharacterSelected(Character character) => CharacterViewController.Push(character, currentSeason, true);

    private void AddInvitationRow(SeasonInvitation invitation, Account account)
    {
        if (PlayerInviteTemplate is null || playersContainer is null)
        {
            return;
        }

        var row = SceneObject.Instantiate(PlayerInviteTemplate, playersContainer);
        row.SceneObject.SetActive(true);
        if (row.username is not null)
        {
            row.username.Text = account.username ?? "";
        }

        row.ForInvitation = invitation;
        row.OnWithdrawn = _ => ReloadData();
    }
}
