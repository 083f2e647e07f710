/*
 * Plays a friendship from request to parting on two friends screens at once, then checks the
 * screen's layout on a desktop and a phone. The abstract class holds the flows, and its two sealed
 * subclasses run them with and without a server. Most flows begin in RequestAndOpen or with a
 * seeded friendship, answer the dialogs, and pump both apps until both screens agree. Rows appear
 * before their details are loaded, so a test waits for a row's tap handler before clicking it.
 * FriendsLookTests builds its own FriendsTable for each device.
 */
using Tavik.App.Tests.data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.screens.friends;

/// <summary>Two players becoming friends and parting, each on their own friends screen, on a backend in the process.</summary>
public sealed class FriendshipFlowTests() : FriendshipFlows(onServer: false);

/// <summary>The same on a tavik-server, as two <c>tavik --server</c> windows play.</summary>
public sealed class ServerFriendshipFlowTests() : FriendshipFlows(onServer: true);

/// <summary>
/// The test runner does not run an abstract class itself; the tests run through the subclasses,
/// with a new instance, and so a fresh backend and two new apps, for each test.
/// </summary>
public abstract class FriendshipFlows : IDisposable
{
    private readonly FriendsTable _table;

    protected FriendshipFlows(bool onServer) => _table = new FriendsTable(onServer);

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    private PlayerApp Ana => _table.Ana;

    private PlayerApp Bo => _table.Bo;

    /// <summary>
    /// A change made on one device has to travel to the other, so both apps are stepped while
    /// waiting.
    /// </summary>
    private void RunBothUntil(Func<bool> condition) => AppHost.RunAllUntil(condition, Ana.App, Bo.App);

    /// <summary>Ana asks bo by name; bo's requests show it live; bo opens it.</summary>
    private (FriendsViewController Ana, FriendsViewController Bo, DialogController Request) RequestAndOpen()
    {
        // Both screens are open, and bo is on the requests segment, before the request is sent; it
        // must therefore arrive on a screen already showing.
        var anas = FriendsTable.Open(Ana);
        var bos = FriendsTable.Open(Bo);
        FriendsTable.Choose(Bo, bos, FriendsViewController.RequestsSegment);

        FriendsTable.RequestByName(Ana, "bo");
        // The row can be listed before it has a tap handler, and a click at that point would open
        // nothing.
        RunBothUntil(() => FriendsTable.Shown(bos).Count == 1 && bos._contentContainer!.Children[0].GetComponent<StandardBlockController>()!.OnTap is not null);
        var row = bos._contentContainer!.Children[0];
        // The request's key is made when it is sent, so just the prefix of the row's name can be
        // checked.
        Assert.StartsWith(FriendsViewController.InvitePrefix, row.Name);
        Assert.Equal(("FROM:", "Ana Lantern", "ana"), Texts(row.GetComponent<StandardBlockController>()!));

        Bo.Host.Click(row);
        var request = FriendsTable.Dialog(Bo);
        // The dialog names the sender by user name, whereas the row's title carries the full name.
        Assert.Equal(("FRIEND REQUEST FROM: ana", "", "ACCEPT|DECLINE|CANCEL"), FriendsTable.Texts(request));
        return (anas, bos, request);
    }

    private static (string Header, string Title, string Subtitle) Texts(StandardBlockController row) =>
        (row._headerLabel!.Text, row._titleLabel!.Text, row._subtitleLabel!.Text);

    [Fact]
    public void An_accepted_request_makes_them_friends_on_both_screens_at_once()
    {
        var (anas, bos, request) = RequestAndOpen();

        FriendsTable.Answer(Bo, request, "ACCEPT");
        // Bo is still on the requests segment, where the new friend's row exists but is hidden;
        // the shown count therefore drops to 0 while the friends count rises to 1.
        RunBothUntil(() => bos._populatedFriends.Count == 1 && anas._populatedFriends.Count == 1 && FriendsTable.Shown(bos).Count == 0);

        Assert.Equal(["Friend-" + Bo.UserId], FriendsTable.Shown(anas));
        FriendsTable.Choose(Bo, bos, FriendsViewController.FriendsSegment);
        Assert.Equal(["Friend-" + Ana.UserId], FriendsTable.Shown(bos));
        // The friend row's texts are filled in after the row is made, so the header is waited for
        // before all three are compared.
        RunBothUntil(() => anas._contentContainer!.Children[0].GetComponent<StandardBlockController>()!._headerLabel!.Text == "FRIEND");
        Assert.Equal(("FRIEND", "Bo Fielding", "bo"), Texts(anas._contentContainer!.Children[0].GetComponent<StandardBlockController>()!));
    }

    [Fact]
    public void A_declined_request_goes_from_the_list_and_makes_nobody_friends()
    {
        var (anas, bos, request) = RequestAndOpen();

        FriendsTable.Answer(Bo, request, "DECLINE");
        RunBothUntil(() => FriendsTable.Shown(bos).Count == 0);
        // A refresh after the row has gone shows that reading the list again does not bring the
        // declined request back.
        Bo.App.On(bos.Refresh);

        Assert.Empty(FriendsTable.Shown(bos));
        Assert.Empty(anas._populatedFriends);
        // The count in brackets disappears from the caption once no request is waiting.
        Assert.Equal(["REQUESTS", "FRIENDS"], bos._segmentedControl!.Segments);
    }

    [Fact]
    public void Unfriending_asks_twice_and_takes_the_friendship_off_both_screens()
    {
        _table.Befriend(Ana, Bo);
        var anas = FriendsTable.Open(Ana);
        var bos = FriendsTable.Open(Bo);
        // Both lists must show the friend first. Otherwise the later wait for two empty lists
        // could be met before bo's row had ever loaded.
        RunBothUntil(() => FriendsTable.Shown(anas).Count == 1 && FriendsTable.Shown(bos).Count == 1
            && anas._contentContainer!.Children[0].GetComponent<StandardBlockController>()!.OnTap is not null);

        Ana.Host.Click(anas._contentContainer!.Children[0]);
        var friend = FriendsTable.Dialog(Ana);
        Assert.Equal(("bo", "Bo Fielding", "UNFRIEND|CANCEL"), FriendsTable.Texts(friend));
        // The first answer just leads to a second dialog; the friendship ends with the answer to
        // that one.
        FriendsTable.Answer(Ana, friend, "UNFRIEND");
        var sure = FriendsTable.Dialog(Ana);
        Assert.Equal(("bo WILL BE SAD. ARE YOU SURE? YOU'LL HAVE TO SEND A NEW REQUEST IF YOU CHANGE YOUR MIND.", "", "REALLY UNFRIEND|NEVER MIND"), FriendsTable.Texts(sure));
        FriendsTable.Answer(Ana, sure, "REALLY UNFRIEND");
        RunBothUntil(() => FriendsTable.Shown(anas).Count == 0 && FriendsTable.Shown(bos).Count == 0);

        Assert.True(anas.noFriendsNote!.ActiveSelf);
        Assert.True(bos.noFriendsNote!.ActiveSelf);
    }

    [Fact]
    public void Never_mind_keeps_the_friend()
    {
        _table.Befriend(Ana, Bo);
        var anas = FriendsTable.Open(Ana);
        // An empty list or a row without its handler gives null here, so the wait goes on and does
        // not throw.
        Ana.RunUntil(() => anas._contentContainer!.Children.FirstOrDefault()?.GetComponent<StandardBlockController>()?.OnTap is not null);

        Ana.Host.Click(anas._contentContainer!.Children[0]);
        FriendsTable.Answer(Ana, FriendsTable.Dialog(Ana), "UNFRIEND");
        FriendsTable.Answer(Ana, FriendsTable.Dialog(Ana), "NEVER MIND");
        // Ten frames give a mistaken removal time to show before the row is checked.
        Ana.Host.RunFrames(10);

        Assert.Equal(["Friend-" + Bo.UserId], FriendsTable.Shown(anas));
        Assert.Null(Ana.App.Navigation.ModalViewController);
    }
}

/// <summary>The friends screen as it looks, both segments and a request's dialog, at 1280 × 800 and on a phone.</summary>
public sealed class FriendsLookTests
{
    [Theory]
    [InlineData(DeviceType.Desktop, "")]
    [InlineData(DeviceType.Handheld, "-phone")]
    public void Both_segments_and_a_requests_dialog_fit_beside_the_bar_and_menu(DeviceType device, string suffix)
    {
        using var table = new FriendsTable(device: device);
        table.Befriend(table.Ana, table.Bo);
        table.Request("-asked", table.Bo, table.Ana);
        var screen = FriendsTable.Open(table.Ana);
        // Two children are one friend and one request: the rows of both segments sit in the same
        // container, and the segment decides which are active.
        table.Ana.RunUntil(() => screen._contentContainer!.Children.Count == 2
            && screen._contentContainer.Children.All(row => row.GetComponent<StandardBlockController>()!.OnTap is not null));

        table.Ana.App.Save("friends" + suffix);
        var content = table.Ana.App.Navigation.ContentContainer!.WorldBounds;
        var row = screen._contentContainer!.Children.First(row => row.ActiveSelf).WorldBounds;
        var segments = screen._segmentedControl!.SceneObject.WorldBounds;
        Assert.True(row.Left >= content.Left && row.Right <= content.Right, $"row {row} outside {content}");
        // Vertical positions grow downwards here, so a segment bottom no greater than the row's
        // top means that the control sits above the list.
        Assert.True(segments.Left >= content.Left && segments.Right <= content.Right && segments.Bottom <= row.Top, $"segments {segments}");

        FriendsTable.Choose(table.Ana, screen, FriendsViewController.RequestsSegment);
        table.Ana.App.Save("friends-requests" + suffix);
        // With the requests segment chosen, the first active row is the request and not the hidden
        // friend.
        table.Ana.Host.Click(screen._contentContainer.Children.First(row => row.ActiveSelf));
        FriendsTable.Dialog(table.Ana);
        table.Ana.App.Save("friends-request-dialog" + suffix);

        // The request's dialog is closed first, so that the bar's button can open the next one.
        FriendsTable.Answer(table.Ana, FriendsTable.Dialog(table.Ana), "CANCEL");
        FriendsTable.AddFriend(table.Ana);
        table.Ana.App.Save("friends-send-request" + suffix);
    }
}
