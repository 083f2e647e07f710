using Brassel.Tavik.Core.iBeacon;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The signed-in user's friends and the friend requests waiting for their answer, in two segments
/// of one list kept current while the screen shows. A friend's row offers to unfriend, a request's
/// row to accept or decline; the bar's add-friend button sends a request by user name or starts
/// and stops Mingle. Rows are named "Friend-" and "Invite-" with the friend's id or the request's
/// key, and kept by name from one refresh to the next.
/// </summary>
public sealed partial class FriendsViewController : UIViewController
{
    public const string Title = "FRIENDS";
    public const string FriendPrefix = "Friend-";
    public const string InvitePrefix = "Invite-";
    public const int RequestsSegment = 0;
    public const int FriendsSegment = 1;
    public const string RequestsCaption = "REQUESTS";
    public const string FriendsCaption = "FRIENDS";

    public StandardBlockController? _friendBlock;
    public SegmentedControl? _segmentedControl;
    public SceneObject? _contentContainer;
    public Texture? _addFriendImage;
    public List<string> _populatedInvites = [];
    public List<string> _populatedFriends = [];
    public Account? _currentAccount;
    /// <summary>Shown in a segment without rows: one note per segment.</summary>
    public SceneObject? noFriendsNote;
    public SceneObject? noRequestsNote;

    private readonly BarClaims _bar = new();
    private bool _listening;

    /// <summary>Makes the screen from the library, pushing it when asked.</summary>
    public static FriendsViewController? Load(bool present) =>
        ScreenLibrary.LoadPushing<FriendsViewController>(nameof(FriendsViewController), present);

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        _populatedFriends = [];
        _populatedInvites = [];
        // The friends show first, as when no segment is chosen.
        _segmentedControl?.SetSelectedWithoutNotify(FriendsSegment);
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        if (NavigationController?.navBar is { } bar)
        {
            bar.Clear(Title);
            _bar.Stars(bar, SendFriendRequest, true, _addFriendImage);
            bar.ShowBottomNavController(false);
        }

        _currentAccount = TavikApplication.Instance?.CurrentAccount;
        if (_currentAccount is not null && !_listening)
        {
            _listening = true;
            _currentAccount.OnChangeFriendsList += FriendsListChanged;
            _currentAccount.RegisterFriendsListObservers();
            _currentAccount.OnChangeFriendRequests += FriendRequestsChanged;
            _currentAccount.RegisterFriendRequestsObservers();
        }

        Refresh();
    }

    /// <summary>Refreshes once more now that the screen shows: lists the account had followed before raise no change to show them.</summary>
    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        Refresh();
    }

    /// <summary>Takes the add-friend button off the bar and stops following the account.</summary>
    protected override void DropListeners()
    {
        if (NavigationController?.navBar is { } bar)
        {
            _bar.Release(bar);
        }

        if (_currentAccount is not null)
        {
            _currentAccount.OnChangeFriendsList -= FriendsListChanged;
            _currentAccount.OnChangeFriendRequests -= FriendRequestsChanged;
        }

        _listening = false;
    }

    /// <summary>Requests first, then friends.</summary>
    public void Refresh()
    {
        RefreshRequests();
        RefreshFriends();
    }

    /// <summary>Bound to the segmented control's change.</summary>
    public void SegmentChanged(int segment) => ValidateSegment();

    /// <summary>Shows the rows of the chosen segment and hides the others.</summary>
    public void ValidateSegment()
    {
        if (_contentContainer is null)
        {
            return;
        }

        var friends = SegmentedControlIndex() == FriendsSegment;
        foreach (var row in _contentContainer.Children)
        {
            if (row.Name.Contains(FriendPrefix, StringComparison.Ordinal))
            {
                row.SetActive(friends);
            }
            else if (row.Name.Contains(InvitePrefix, StringComparison.Ordinal))
            {
                row.SetActive(!friends);
            }
        }

        ShowNotes();
    }

    private void FriendsListChanged(TavikModelChange change, string friendUID) => WhileShown(RefreshFriends);

    private void FriendRequestsChanged(TavikModelChange change, FriendRequest request) => WhileShown(RefreshRequests);

    // A change can come after the screen went with its host; the refresh itself waits for the screen to show.
    private void WhileShown(Action refresh)
    {
        if (Exists)
        {
            refresh();
        }
    }

    /// <summary>A row for every request this user received and has not answered; rows of any other request go.</summary>
    private void RefreshRequests()
    {
        if (!SceneObject.ActiveInHierarchy || _currentAccount is null || _contentContainer is null)
        {
            return;
        }

        var names = new List<string>();
        foreach (var (key, request) in _currentAccount.FriendRequests)
        {
            if (request.Status != InvitationRequestStatus.PENDING || request.isOwner || request.RequestingUser is not { } requester)
            {
                continue;
            }

            var name = InvitePrefix + key;
            if (_contentContainer.FindChild(name) is null)
            {
                CreateBlock(name, new Account(requester), request);
            }

            names.Add(name);
        }

        _populatedInvites = names;
        CleanBlocks();
        // The requests' caption counts them; captions set anew lose the choice, which is put back.
        string[] captions = [names.Count > 0 ? $"{RequestsCaption} ({names.Count})" : RequestsCaption, FriendsCaption];
        if (_segmentedControl is { } control && !control.Segments.SequenceEqual(captions))
        {
            var chosen = SegmentedControlIndex();
            control.Segments = captions;
            control.SetSelectedWithoutNotify(chosen);
        }
    }

    /// <summary>A row for every friend; rows of those no longer friends go.</summary>
    private void RefreshFriends()
    {
        if (!SceneObject.ActiveInHierarchy || _currentAccount is null || _contentContainer is null)
        {
            return;
        }

        var names = new List<string>();
        foreach (var friend in _currentAccount.Friends)
        {
            var name = FriendPrefix + friend;
            if (_contentContainer.FindChild(name) is null)
            {
                CreateBlock(name, new Account(friend), null);
            }

            names.Add(name);
        }

        _populatedFriends = names;
        CleanBlocks();
    }

    /// <summary>Takes away every row that the last refreshes did not list.</summary>
    private void CleanBlocks()
    {
        if (_contentContainer is null)
        {
            return;
        }

        foreach (var row in _contentContainer.Children.Where(row => !_populatedFriends.Contains(row.Name) && !_populatedInvites.Contains(row.Name)).ToList())
        {
            row.Destroy();
        }

        ShowNotes();
    }

    /// <summary>
    /// A row for a friend (no request) or a request's sender, shown when it belongs to the chosen
    /// segment; it fills and answers taps once the account's profile is read, and stays empty when it cannot be.
    /// </summary>
    private void CreateBlock(string transformName, Account friendAccount, FriendRequest? request)
    {
        var row = SceneObject.Instantiate(_friendBlock!, _contentContainer);
        row.SceneObject.Name = transformName;
        var isFriend = request is null;
        row.SceneObject.SetActive(isFriend == (SegmentedControlIndex() == FriendsSegment));
        friendAccount.GetDetails(loaded =>
        {
            if (!loaded || !row.SceneObject.Exists)
            {
                return;
            }

            row.RefreshAccount(friendAccount, isFriend);
            row.OnTap = request is null ? () => FriendTapped(row, friendAccount) : () => RequestTapped(row, friendAccount, request);
        });
    }

    /// <summary>The chosen segment; the friends when none is chosen.</summary>
    private int SegmentedControlIndex() =>
        _segmentedControl is { Segments.Count: > RequestsSegment } control && control.SelectedIndex == RequestsSegment ? RequestsSegment : FriendsSegment;

    /// <summary>The note of the chosen segment shows while it has no rows.</summary>
    private void ShowNotes()
    {
        var friends = SegmentedControlIndex() == FriendsSegment;
        noFriendsNote?.SetActive(friends && _populatedFriends.Count == 0);
        noRequestsNote?.SetActive(!friends && _populatedInvites.Count == 0);
    }
}
