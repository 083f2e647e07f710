using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;

/// <summary>
/// A list of the signed-in user's friends to pick one from: a block for each friend, kept current
/// while the control exists, hidden while there are none. A tap on a friend sets
/// <see cref="TappedAccount"/> and raises <see cref="OnTap"/>. The caller places it (a dialog's
/// element, say), sets <see cref="OnTap"/> and, once it is placed, calls <see cref="RefreshFriends"/>,
/// which shows or hides it.
/// </summary>
public sealed class FriendsListControl : Component
{
    /// <summary>How many rows show at once; more scroll.</summary>
    public const int VisibleRows = 3;

    public Action? OnTap;
    public SceneObject? _content;
    public StandardBlockController? _standardBlockControllerTemplate;
    public Account? _currentAccount;
    private Account? _tappedAccount;
    public List<string> _populatedFriends = [];
    public float rowHeight;
    public float rowSpacing;

    /// <summary>The friend tapped last.</summary>
    public Account? TappedAccount => _tappedAccount;

    /// <summary>A new control, not yet placed and not yet shown, following the signed-in account's friends.</summary>
    public static FriendsListControl Load()
    {
        var control = FriendsListControlTemplate.Build(EngineHost.Current, nameof(FriendsListControl));
        control.Follow(TavikApplication.Instance?.CurrentAccount);
        return control;
    }

    /// <summary>Shows the account's friends: keeps the rows of those still friends, adds the missing ones, takes away the rest; hides itself without friends.</summary>
    public void RefreshFriends()
    {
        SceneObject.SetActive((_currentAccount?.Friends.Count ?? 0) > 0);
        FillRows();
    }

    private void FillRows()
    {
        var friends = _currentAccount?.Friends ?? [];
        if (friends.Count == 0 || _content is null || _standardBlockControllerTemplate is null)
        {
            return;
        }

        foreach (var friend in friends)
        {
            if (_content.FindChild(friend) is null)
            {
                AddRow(friend);
            }
        }

        _populatedFriends = [.. friends];
        foreach (var stale in _content.Children.Where(row => !_populatedFriends.Contains(row.Name)).ToList())
        {
            stale.Destroy();
        }

        var shown = Math.Min(friends.Count, VisibleRows);
        SceneObject.Size = new Vector2(SceneObject.Size.X, shown * rowHeight + (shown - 1) * rowSpacing);
    }

    /// <summary>A row that shows the friend once their profile is read; one whose profile cannot be read stays empty and cannot be tapped.</summary>
    private void AddRow(string friend)
    {
        var row = SceneObject.Instantiate(_standardBlockControllerTemplate!, _content);
        row.SceneObject.Name = friend;
        row.SceneObject.SetActive(true);
        var account = new Account(friend);
        account.GetDetails(read =>
        {
            if (!read || !row.SceneObject.Exists)
            {
                return;
            }

            row.RefreshAccount(account, true);
            row.OnTap = () =>
            {
                _tappedAccount = account;
                OnTap?.Invoke();
            };
        });
    }

    // Subscribed when made, dropped when destroyed: where it is shown is its owner's business.
    private void Follow(Account? account)
    {
        _currentAccount = account;
        if (account is not null)
        {
            account.OnChangeFriendsList += FriendsChanged;
            account.RegisterFriendsListObservers();
        }

        FillRows();
    }

    private void FriendsChanged(TavikModelChange change, string friend)
    {
        // A control destroyed before it was ever shown hears no destroy notice: it lets go here.
        if (!SceneObject.Exists)
        {
            Unfollow();
            return;
        }

        RefreshFriends();
    }

    private void Unfollow()
    {
        if (_currentAccount is not null)
        {
            _currentAccount.OnChangeFriendsList -= FriendsChanged;
        }
    }

    protected override void OnDestroy()
    {
        Unfollow();
        base.OnDestroy();
    }
}
