/*
 * Drives the friends screen through clicks and typing, and compares what it shows with what the
 * backend stores. The shared FriendsTable fixture signs in two players, seeds friendships and
 * requests, and works the dialogs; the tests here mostly act as ana. The first class runs without
 * a beacon transport, so the request dialog has no Mingle choice, while the second hands the
 * fixture a factory for in-memory radios and checks that the button switches advertising on and
 * off. A dialog has to be answered before the next click on the bar.
 */
using Brassel.Tavik.Core.iBeacon;
using Tavik.App.Tests.data;
using Tavik.Engine.Headless;
using Tavik.Nearby;
using Tavik.Nearby.Memory;

namespace Tavik.App.Tests.screens.friends;

/// <summary>The friends screen of one player: its rows per segment, requests by user name, and its Mingle button.</summary>
public sealed class FriendsScreenTests : IDisposable
{
    private readonly FriendsTable _table = new();

    public void Dispose() => _table.Dispose();

    private PlayerApp Ana => _table.Ana;

    private PlayerApp Bo => _table.Bo;

    /// <summary>
    /// Reads the stored value through an admin client, apart from both players' sessions, and gives
    /// null when nothing is there. The work runs on the thread pool, so blocking for its result
    /// does not hold up a continuation that needs the calling thread.
    /// </summary>
    private object? ReadAsBackend(string path) => Task.Run(async () =>
    {
        await using var admin = _table.Backend.Backend.CreateAdminClient();
        return (await admin.GetReference(path).GetValueAsync()).Value;
    }).GetAwaiter().GetResult();

    [Fact]
    public void Friends_show_first_and_the_requests_segment_shows_only_the_requests_received_and_unanswered()
    {
        _table.Befriend(Ana, Bo);
        // Of the four requests seeded here, one may show: -sent is ana's own, and -accepted and
        // -declined are already answered.
        _table.Request("-received", Bo, Ana);
        _table.Request("-sent", Ana, Bo);
        _table.Request("-accepted", Bo, Ana, "ACCEPTED");
        _table.Request("-declined", Bo, Ana, "DECLINED");
        var screen = FriendsTable.Open(Ana);
        Ana.RunUntil(() => screen._populatedInvites.Count == 1 && screen._populatedFriends.Count == 1);
        // The extra frames let a row that should not be there turn up before the lists are
        // compared.
        Ana.Host.RunFrames(3);

        Assert.Equal(["Friend-" + Bo.UserId], FriendsTable.Shown(screen));
        Assert.Equal(["REQUESTS (1)", "FRIENDS"], screen._segmentedControl!.Segments);
        Assert.Equal(FriendsViewController.Title, Ana.App.Navigation.navBar!.middleLabel!.Text);

        FriendsTable.Choose(Ana, screen, FriendsViewController.RequestsSegment);
        // The double hyphen comes from the row prefix ending in one and the seeded key -received
        // starting with one.
        Assert.Equal(["Invite--received"], FriendsTable.Shown(screen));

        FriendsTable.Choose(Ana, screen, FriendsViewController.FriendsSegment);
        Assert.Equal(["Friend-" + Bo.UserId], FriendsTable.Shown(screen));
        Assert.False(screen.noFriendsNote!.ActiveSelf);
    }

    [Fact]
    public void Without_friends_or_requests_each_segment_says_so_and_rows_are_not_made_twice_by_refreshing()
    {
        var screen = FriendsTable.Open(Ana);

        Assert.Empty(FriendsTable.Shown(screen));
        Assert.True(screen.noFriendsNote!.ActiveSelf);
        FriendsTable.Choose(Ana, screen, FriendsViewController.RequestsSegment);
        Assert.True(screen.noRequestsNote!.ActiveSelf);
        Assert.False(screen.noFriendsNote.ActiveSelf);

        // Seeded while the requests segment is open, so the row has to appear without a reload.
        _table.Request("-received", Bo, Ana);
        Ana.RunUntil(() => FriendsTable.Shown(screen).Count == 1);
        Ana.App.On(screen.Refresh);
        Ana.App.On(screen.Refresh);
        // Looks at the container's whole list of children, hidden ones too, so a second row would
        // fail the test even if it were inactive.
        Assert.Equal(["Invite--received"], screen._contentContainer!.Children.Select(row => row.Name));
        Assert.False(screen.noRequestsNote.ActiveSelf);
    }

    [Theory]
    [InlineData("ana")]
    [InlineData("ANA")]
    [InlineData("Ana ")]
    public void Ones_own_name_in_any_case_says_thats_you_and_sends_nothing(string typed)
    {
        FriendsTable.Open(Ana);

        FriendsTable.RequestByName(Ana, typed);

        Assert.Equal((FriendsViewController.ThatsYouTitle, FriendsViewController.ThatsYouDetails, "OK"), FriendsTable.Texts(FriendsTable.Dialog(Ana)));
        // The whole requests node is empty, so no request was stored under any key.
        Assert.Null(ReadAsBackend("friend_requests"));
    }

    [Fact]
    public void A_name_nobody_has_says_so_and_sends_nothing()
    {
        FriendsTable.Open(Ana);

        FriendsTable.RequestByName(Ana, "Nobody");

        // The message repeats the name as it was typed, capital letter included.
        Assert.Equal((FriendsViewController.UnknownUserTitle, "There is no one called \u201CNobody\u201D on Tavik. Check the spelling and try again.", "OK"), FriendsTable.Texts(FriendsTable.Dialog(Ana)));
        Assert.Null(ReadAsBackend("friend_requests"));
    }

    [Fact]
    public void A_name_in_any_case_sends_the_request_to_its_user_and_shows_nothing()
    {
        FriendsTable.Open(Ana);

        FriendsTable.RequestByName(Ana, "BO");
        // Waits for the entry in bo's own index, which is where bo's side of the request is
        // listed, and not just for the request itself.
        Ana.RunUntil(() => ReadAsBackend($"users_friend_requests/{Bo.UserId}") is not null);
        // Gives an unwanted dialog time to open before the check that no modal is showing.
        Ana.Host.RunFrames(5);

        // The key is not known beforehand, so the single entry is taken by its value.
        var request = Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(Assert.Single(Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(ReadAsBackend("friend_requests")).Values));
        Assert.Equal((Ana.UserId, Bo.UserId, "PENDING"), (request["requestingUser"], request["requestedUser"], request["status"]));
        Assert.Null(Ana.App.Navigation.ModalViewController);
    }

    [Fact]
    public void On_a_device_without_Mingle_the_request_dialog_offers_the_user_name_only()
    {
        FriendsTable.Open(Ana);

        // The empty middle part means that the details label is hidden or blank.
        Assert.Equal((FriendsViewController.SendRequestTitle, "", "VIA USERNAME|CANCEL"), FriendsTable.Texts(FriendsTable.AddFriend(Ana)));
    }
}

/// <summary>The friends screen's Mingle button on devices whose beacons travel through an in-memory air.</summary>
public sealed class FriendsMingleButtonTests : IDisposable
{
    private readonly MemoryBeaconAir _air = new();
    /// <summary>
    /// Filled in the order the devices are built. The fixture builds ana before bo, so index 0 is
    /// ana's radio.
    /// </summary>
    private readonly List<MemoryBeaconTransport> _radios = [];
    private readonly FriendsTable _table;

    /// <summary>
    /// The factory runs while the fixture is being constructed; the field initialisers have already
    /// run by then, so the air and the list are there for it.
    /// </summary>
    public FriendsMingleButtonTests() => _table = new FriendsTable(nearby: time =>
    {
        var radio = new MemoryBeaconTransport(_air, time);
        _radios.Add(radio);
        return radio;
    });

    public void Dispose() => _table.Dispose();

    [Fact]
    public void Via_Mingle_puts_the_users_friend_code_on_the_air_and_the_same_slot_then_stops_it()
    {
        var ana = _table.Ana;
        FriendsTable.Open(ana);
        var beacons = TavikAt(ana).BeaconManager!;

        Assert.Equal((FriendsViewController.SendRequestTitle, "", "VIA MINGLE|VIA USERNAME|CANCEL"), FriendsTable.Texts(FriendsTable.AddFriend(ana)));
        FriendsTable.Answer(ana, FriendsTable.Dialog(ana), FriendsViewController.ViaMingle);
        var started = FriendsTable.Dialog(ana);
        Assert.Equal((FriendsViewController.MingleTitle, FriendsViewController.MingleStartedDetails, "GREAT!"), FriendsTable.Texts(started));
        ana.App.Save("friends-mingle-on");
        // The dialog must be dismissed before the add-friend button is clicked again below.
        FriendsTable.Answer(ana, started, "GREAT!");
        Assert.True(beacons.IsModeReady(BroadcastMode.Server));
        Assert.True(_radios[0].IsAdvertising);
        var code = beacons.AdvertisedCode!;
        // The advertised code is eight lower-case hexadecimal digits.
        Assert.Matches("^[0-9a-f]{8}$", code);

        // With Mingle running, the first button offers to stop it, while the other two stay as
        // they were.
        Assert.Equal("STOP MINGLING|VIA USERNAME|CANCEL", FriendsTable.Texts(FriendsTable.AddFriend(ana)).Buttons);
        FriendsTable.Answer(ana, FriendsTable.Dialog(ana), FriendsViewController.StopMingling);
        Assert.Equal((FriendsViewController.MingleTitle, FriendsViewController.MingleStoppedDetails, "OKAY"), FriendsTable.Texts(FriendsTable.Dialog(ana)));
        Assert.False(beacons.IsModeOn(BroadcastMode.Server));
        Assert.False(_radios[0].IsAdvertising);
    }

    [Fact]
    public void With_Bluetooth_off_Via_Mingle_asks_for_it_and_starts_nothing()
    {
        var ana = _table.Ana;
        FriendsTable.Open(ana);
        // Switched off after the screen is open, with two frames for the app to take notice before
        // the button is pressed.
        _radios[0].SetState(BluetoothLowEnergyState.POWERED_OFF);
        ana.Host.RunFrames(2);

        FriendsTable.Answer(ana, FriendsTable.AddFriend(ana), FriendsViewController.ViaMingle);

        Assert.Equal(BeaconManager.PermissionsTitle, FriendsTable.Dialog(ana).titleText!.Text);
        Assert.False(TavikAt(ana).BeaconManager!.IsModeOn(BroadcastMode.Server));
    }

    private static TavikApplication TavikAt(PlayerApp player)
    {
        TavikApplication? app = null;
        // Two apps live in this process, so the static instance is read inside a call on this
        // player's app to get the right one.
        player.App.On(() => app = TavikApplication.Instance);
        return app!;
    }
}
