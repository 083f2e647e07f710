using System.Numerics;
using Tavik.App.Tests.data;
using Tavik.Engine.Headless;
using Tavik.App.Tests.ui.dialogs;
using Tavik.Engine.Device;
using Tavik.Nearby;

namespace Tavik.App.Tests.screens.friends;

/// <summary>
/// Two players, ana and bo, each signed in on a device of their own with a name and a full name,
/// on one backend; their friendships and requests seeded as the backend's functions leave them,
/// and their friends screens driven through the input layer.
/// </summary>
internal sealed class FriendsTable : IDisposable
{
    public FriendsTable(bool onServer = false, DeviceType device = DeviceType.Desktop, Func<TimeProvider, IBeaconTransport>? nearby = null)
    {
        Backend = new TestBackend(onServer: onServer);
        Ana = Player("ana", "Ana Lantern", device, nearby);
        Bo = Player("bo", "Bo Fielding", device, nearby);
    }

    public TestBackend Backend { get; }

    public PlayerApp Ana { get; }

    public PlayerApp Bo { get; }

    public void Dispose()
    {
        Ana.Dispose();
        Bo.Dispose();
        Backend.Dispose();
    }

    private PlayerApp Player(string name, string fullName, DeviceType device, Func<TimeProvider, IBeaconTransport>? nearby)
    {
        // Answered the seasons list's Mingle question before, so it stands over no screen here.
        var player = new PlayerApp(Backend, name, device, nearby: nearby, mingleEnrolled: 0);
        player.ClaimName(name);
        Backend.Seed($"users/{player.UserId}/fullName", fullName);
        AppHost.RunAllUntil(() => player.App.Navigation.CurrentViewController is SeasonsViewController, player.App);
        return player;
    }

    /// <summary>Makes the two friends, as an accepted request leaves them.</summary>
    public void Befriend(PlayerApp one, PlayerApp other)
    {
        Backend.Seed($"users_friends/{one.UserId}/{other.UserId}", true);
        Backend.Seed($"users_friends/{other.UserId}/{one.UserId}", true);
    }

    /// <summary>A friend request from one to the other with the status given, as the request function leaves it.</summary>
    public void Request(string key, PlayerApp from, PlayerApp to, string status = "PENDING")
    {
        Backend.Seed("friend_requests/" + key, new Dictionary<string, object> { ["requestingUser"] = from.UserId, ["requestedUser"] = to.UserId, ["status"] = status });
        Backend.Seed($"users_friend_requests/{from.UserId}/{key}", true);
        Backend.Seed($"users_friend_requests/{to.UserId}/{key}", false);
    }

    /// <summary>Opens the player's friends screen as the menu does, once their profile is read.</summary>
    public static FriendsViewController Open(PlayerApp player)
    {
        FriendsViewController? screen = null;
        player.App.On(() => TavikApplication.Instance!.CurrentAccount!.GetDetails(_ => screen = FriendsViewController.Load(true)));
        player.RunUntil(() => screen is not null && player.App.Navigation.CurrentViewController == screen);
        player.Host.RunFrames(3);
        return screen!;
    }

    /// <summary>The names of the rows shown, top to bottom.</summary>
    public static List<string> Shown(FriendsViewController screen) =>
        [.. screen._contentContainer!.Children.Where(row => row.ActiveSelf).Select(row => row.Name)];

    /// <summary>Chooses a segment by a click on it.</summary>
    public static void Choose(PlayerApp player, FriendsViewController screen, int segment)
    {
        var control = screen._segmentedControl!;
        player.Host.Click(Vector2.Transform(control.SegmentRect(segment).Center, control.SceneObject.LocalToWorld));
        player.Host.RunFrames(2);
    }

    /// <summary>The dialog that shows now on the player's device.</summary>
    public static DialogController Dialog(PlayerApp player)
    {
        player.RunUntil(() => player.App.Navigation.ModalViewController is DialogController);
        player.Host.RunFrames(2);
        return (DialogController)player.App.Navigation.ModalViewController!;
    }

    /// <summary>Clicks a dialog's button by its caption and lets the dialog go.</summary>
    public static void Answer(PlayerApp player, DialogController dialog, string caption)
    {
        player.Host.Click(dialog.Button(caption));
        player.Host.RunFrames(3);
    }

    /// <summary>Opens the request dialog with the bar's add-friend button.</summary>
    public static DialogController AddFriend(PlayerApp player)
    {
        player.Host.Click(player.App.Navigation.navBar!.starsNavigationButton!);
        return Dialog(player);
    }

    /// <summary>Sends a request by user name through the dialogs, typing <paramref name="typed"/>.</summary>
    public static void RequestByName(PlayerApp player, string typed)
    {
        Answer(player, AddFriend(player), FriendsViewController.ViaUsername);
        player.RunUntil(() => player.App.Navigation.ModalViewController is InputDialogController);
        var input = (InputDialogController)player.App.Navigation.ModalViewController!;
        Assert.Equal((FriendsViewController.EnterUsername, FriendsViewController.Send), (input.topLabel!.Text, input.actionLabel!.Text));
        player.Host.Type(typed);
        player.Host.Click(input.actionLabel.SceneObject.Parent!);
        player.Host.RunFrames(2);
    }

    /// <summary>The titles and the captions of a dialog.</summary>
    public static (string Title, string Details, string Buttons) Texts(DialogController dialog) =>
        (dialog.titleText!.Text, dialog.detailsText!.SceneObject.ActiveSelf ? dialog.detailsText.Text : "", string.Join("|", dialog.Buttons().Select(button => button.label!.Text)));
}
