using Brassel.Tavik.Core.iBeacon;
using Tavik.Data;

/// <summary>The friends screen's dialogs: a friend's row, a request's row, and sending a request.</summary>
public sealed partial class FriendsViewController
{
    public const string SendRequestTitle = "SEND FRIEND REQUEST";
    public const string ViaMingle = "VIA MINGLE";
    public const string StopMingling = "STOP MINGLING";
    public const string ViaUsername = "VIA USERNAME";
    public const string EnterUsername = "ENTER USERNAME";
    public const string Send = "SEND";
    public const string ThatsYouTitle = "THAT'S YOU!";
    public const string ThatsYouDetails = "Unfortunately, there's no need for you to be friends with yourself.";
    public const string MingleTitle = "MINGLE";
    public const string MingleStartedDetails = "Nearby Minglers can become your friend by tapping their device to yours.";
    public const string MingleStoppedDetails = "You are no longer becoming friends with nearby Minglers.";
    public const string MingleFailedDetails = "Mingle could not start just now. Please try again in a moment.";
    public const string UnknownUserTitle = "USER NOT FOUND";
    public const string UnfriendSuffix = " WILL BE SAD. ARE YOU SURE? YOU'LL HAVE TO SEND A NEW REQUEST IF YOU CHANGE YOUR MIND.";
    public const string RequestFromPrefix = "FRIEND REQUEST FROM: ";

    /// <summary>What the dialog says when nobody has the name entered.</summary>
    public static string UnknownUserDetails(string username) => $"There is no one called \u201C{username}\u201D on Tavik. Check the spelling and try again.";

    /// <summary>The bar's add-friend button: Mingle where it is supported, a request by user name, or nothing.</summary>
    public void SendFriendRequest()
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(SendRequestTitle, null);
        if (BeaconManager.IsSupported() && TavikApplication.Instance?.BeaconManager is { } beacons)
        {
            if (beacons.IsModeReady(BroadcastMode.Server))
            {
                dialog.AddAction(StopMingling, () =>
                {
                    beacons.StopService();
                    MessageDialog.Show(MingleTitle, MingleStoppedDetails, "OKAY");
                });
            }
            else
            {
                dialog.AddAction(ViaMingle, () => StartMingling(beacons));
            }
        }

        dialog.AddAction(ViaUsername, AskForUsername);
        dialog.AddAction("CANCEL", null);
        dialog.Present();
    }

    /// <summary>Puts this user's friend code on the air, once the system lets it; says so when it is.</summary>
    private void StartMingling(BeaconManager beacons)
    {
        if (!BeaconManager.HasLocationPermission())
        {
            BeaconManager.LocationPrompt(null);
            return;
        }

        if (_currentAccount?.UID is not { } me)
        {
            return;
        }

        beacons.AdvertiseFriendCode(me, started =>
        {
            if (Exists)
            {
                MessageDialog.Show(MingleTitle, started ? MingleStartedDetails : MingleFailedDetails, started ? "GREAT!" : "OKAY");
            }
        });
    }

    private void AskForUsername()
    {
        if (InputDialogController.Load(false) is not { } input)
        {
            return;
        }

        if (input.topLabel is not null)
        {
            input.topLabel.Text = EnterUsername;
        }

        if (input.actionLabel is not null)
        {
            input.actionLabel.Text = Send;
        }

        input.OnCancel = null;
        input.OnComplete = typed => _currentAccount?.GetDetails(_ => RequestByName(typed.Trim()));
        input.Present();
    }

    /// <summary>Sends the request unless the name is the user's own or nobody's; the backend's answer is not shown.</summary>
    private void RequestByName(string username)
    {
        if (!Exists || !CanBecomeFriendsWith(username) || TavikApplication.Instance is not { backendManager: { } backend, invitationManager: { } invitations })
        {
            return;
        }

        var name = username.ToLowerInvariant();
        backend.AccountUIDForUsername(name, (read, user) =>
        {
            // Where the name could not be looked up, the backend decides.
            if (read && user is null)
            {
                if (Exists)
                {
                    MessageDialog.Show(UnknownUserTitle, UnknownUserDetails(username));
                }

                return;
            }

            invitations.RequestFriend(name).Then((_, _) => { });
        });
    }

    /// <summary>False, after saying so, for the user's own name in any letter case; an account without a name matches none.</summary>
    private bool CanBecomeFriendsWith(string potentialFriendUser)
    {
        if (_currentAccount?.username is not { } own || !string.Equals(own.ToLowerInvariant(), potentialFriendUser.ToLowerInvariant(), StringComparison.Ordinal))
        {
            return true;
        }

        MessageDialog.Show(ThatsYouTitle, ThatsYouDetails);
        return false;
    }

    /// <summary>A friend's row: their name, then UNFRIEND with a confirmation.</summary>
    private void FriendTapped(StandardBlockController row, Account friend)
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(friend.username ?? "", friend.fullName);
        dialog.AddAction("UNFRIEND", () => ConfirmUnfriend(row, friend));
        dialog.AddAction("CANCEL", null);
        dialog.Present();
    }

    private void ConfirmUnfriend(StandardBlockController row, Account friend)
    {
        if (DialogController.Load(false) is not { } dialog || friend.UID is not { } friendUID)
        {
            return;
        }

        dialog.PrepareWithTitle((friend.username ?? "") + UnfriendSuffix, null);
        // The row goes whatever the outcome: the friends list brings back a friendship that stayed.
        dialog.AddAction("REALLY UNFRIEND", () => _currentAccount?.RemoveFriend(friendUID, _ => DestroyRow(row)));
        dialog.AddAction("NEVER MIND", null);
        dialog.Present();
    }

    /// <summary>A request's row: accept or decline it through the backend.</summary>
    private void RequestTapped(StandardBlockController row, Account requester, FriendRequest request)
    {
        if (DialogController.Load(false) is not { } dialog || request.UID is not { } key)
        {
            return;
        }

        dialog.PrepareWithTitle(RequestFromPrefix + (requester.username ?? ""), null);
        dialog.AddAction("ACCEPT", () => Answer(row, key, InvitationRequestStatus.ACCEPTED));
        dialog.AddAction("DECLINE", () => Answer(row, key, InvitationRequestStatus.DECLINED));
        dialog.AddAction("CANCEL", null);
        dialog.Present();
    }

    /// <summary>The row goes once the backend has answered, whatever it said; the account's lists then follow what it wrote.</summary>
    private void Answer(StandardBlockController row, string requestUID, InvitationRequestStatus status)
    {
        TavikApplication.Instance?.invitationManager?.RespondToFriendRequest(requestUID, status).Then((_, _) => DestroyRow(row));
    }

    private void DestroyRow(StandardBlockController row)
    {
        if (!row.SceneObject.Exists)
        {
            return;
        }

        var name = row.SceneObject.Name;
        row.SceneObject.Destroy();
        _populatedFriends.Remove(name);
        _populatedInvites.Remove(name);
        if (Exists)
        {
            ShowNotes();
        }
    }
}
