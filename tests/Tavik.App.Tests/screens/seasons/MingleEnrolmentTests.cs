/*
 * Runs a player's app on a test backend, with beacon transports that meet in an in-memory air, and
 * checks the Mingle question, the scanning and advertising that follow it, and the renewal of the
 * advertised code. A test first calls Player, which brings the app to the seasons list with a
 * chosen enrolment and Bluetooth state. It then reads the app's BeaconManager through Beacons and
 * counts the stored codes through Codes, so device and backend are checked against each other.
 */
using Brassel.Tavik.Core.iBeacon;
using Tavik.App.Tests.data;
using Tavik.App.Tests.screens.friends;
using Tavik.App.Tests.ui.dialogs;
using Tavik.Nearby;
using Tavik.Nearby.Memory;

namespace Tavik.App.Tests.screens.seasons;

/// <summary>
/// The seasons list's Mingle question and what an enrolled user's visits start, on devices whose
/// beacons share an in-memory air; and the friend code on the air, made once and renewed before it expires.
/// </summary>
public sealed class MingleEnrolmentTests : IDisposable
{
    private readonly TestBackend _backend = new();
    /// <summary>
    /// Transports built on this one air can hear each other, which lets the renewal test listen in
    /// from outside the app.
    /// </summary>
    private readonly MemoryBeaconAir _air = new();
    private readonly List<PlayerApp> _players = [];

    public void Dispose()
    {
        // Players go before the backend they were built on.
        foreach (var player in _players)
        {
            player.Dispose();
        }

        _backend.Dispose();
    }

    /// <summary>
    /// A null enrolled means the user was never asked; 1 starts them enrolled. Returns once the
    /// list is the current screen and three more frames have run, so a question the list raises is
    /// already open for the caller.
    /// </summary>
    private PlayerApp Player(int? enrolled, BluetoothLowEnergyState state = BluetoothLowEnergyState.POWERED_ON)
    {
        var player = new PlayerApp(_backend, "rowan", nearby: time => new MemoryBeaconTransport(_air, time, state), mingleEnrolled: enrolled);
        _players.Add(player);
        player.RunUntil(() => player.App.Navigation.CurrentViewController is SeasonsViewController);
        player.Host.RunFrames(3);
        return player;
    }

    /// <summary>
    /// Relies on On having run the delegate by the time it returns.
    /// </summary>
    private static BeaconManager Beacons(PlayerApp player)
    {
        BeaconManager? beacons = null;
        player.App.On(() => beacons = TavikApplication.Instance!.BeaconManager);
        return beacons!;
    }

    /// <summary>
    /// Task.Run keeps the awaits off the caller's synchronization context, so blocking on the
    /// result does not wait for a continuation that needs this same thread.
    /// </summary>
    private int Codes() => Task.Run(async () =>
    {
        await using var admin = _backend.Backend.CreateAdminClient();
        return (int)(await admin.GetReference("redeemables").GetValueAsync()).ChildrenCount;
    }).GetAwaiter().GetResult();

    [Fact]
    public void A_user_never_asked_is_asked_and_yes_enrols_them_scanning_and_advertising_their_friend_code()
    {
        var rowan = Player(enrolled: null);
        var question = FriendsTable.Dialog(rowan);
        Assert.Equal((MingleEnrolment.EnableTitle, MingleEnrolment.EnableText, "NO THANKS|WHOA! SURE!"), FriendsTable.Texts(question));

        FriendsTable.Answer(rowan, question, MingleEnrolment.SureCaption);
        var beacons = Beacons(rowan);
        // The answer only starts the work, so frames run until advertising is ready, before the
        // stored codes are counted.
        rowan.RunUntil(() => beacons.IsModeReady(BroadcastMode.Server));

        // The default of -1 tells a missing key from a stored 0 or 1.
        Assert.Equal(1, rowan.Host.Preferences.GetInt(TavikPreferences.MingleEnrolled, -1));
        Assert.True(beacons.IsModeReady(BroadcastMode.Client));
        Assert.Equal(1, beacons.RedeemableHandlerCount);
        Assert.Equal(1, Codes());
    }

    [Fact]
    public void No_thanks_says_where_to_enable_it_later_and_is_never_asked_again()
    {
        var rowan = Player(enrolled: null);
        FriendsTable.Answer(rowan, FriendsTable.Dialog(rowan), MingleEnrolment.NoThanksCaption);
        var worries = FriendsTable.Dialog(rowan);
        Assert.Equal((MingleEnrolment.NoWorriesTitle, MingleEnrolment.NoWorriesText, "OKAY"), FriendsTable.Texts(worries));
        FriendsTable.Answer(rowan, worries, "OKAY");

        // Leaves the list and comes back, which gives the list a second chance to ask.
        rowan.App.On(() => FriendsViewController.Load(true));
        rowan.Host.RunFrames(3);
        rowan.App.On(() => rowan.App.Navigation.Pop());
        rowan.Host.RunFrames(5);

        Assert.Null(rowan.App.Navigation.ModalViewController);
        // The refusal is stored as 0; a result of -1 would mean that no answer was kept.
        Assert.Equal(0, rowan.Host.Preferences.GetInt(TavikPreferences.MingleEnrolled, -1));
        Assert.False(Beacons(rowan).IsModeOn(BroadcastMode.Client) || Beacons(rowan).IsModeOn(BroadcastMode.Server));
        Assert.Equal(0, Codes());
    }

    [Fact]
    public void On_a_device_whose_transport_is_unsupported_nobody_is_asked()
    {
        var rowan = Player(enrolled: null, BluetoothLowEnergyState.UNSUPPORTED);

        Assert.Null(rowan.App.Navigation.ModalViewController);
        Assert.False(rowan.Host.Preferences.HasKey(TavikPreferences.MingleEnrolled));
    }

    [Fact]
    public void An_enrolled_user_coming_back_to_the_list_keeps_the_one_code_on_the_air()
    {
        var rowan = Player(enrolled: 1);
        var beacons = Beacons(rowan);
        rowan.RunUntil(() => beacons.IsModeReady(BroadcastMode.Server));
        var code = beacons.AdvertisedCode;

        // With the first showing, the list is shown four times. A code or handler made per visit
        // would raise the counts below to 4 instead of 1.
        for (var visit = 0; visit < 3; visit++)
        {
            rowan.App.On(() => FriendsViewController.Load(true));
            rowan.Host.RunFrames(3);
            rowan.App.On(() => rowan.App.Navigation.Pop());
            rowan.Host.RunFrames(5);
            Assert.IsType<SeasonsViewController>(rowan.App.Navigation.CurrentViewController);
        }

        // Gives a late second code time to appear before the counts are read.
        rowan.Host.RunFrames(20);
        Assert.Equal(code, beacons.AdvertisedCode);
        Assert.Equal(1, Codes());
        Assert.Equal(1, beacons.RedeemableHandlerCount);
    }

    [Fact]
    public void The_code_on_the_air_is_replaced_by_a_new_one_before_it_expires_and_a_scanner_finds_the_new_one()
    {
        var rowan = Player(enrolled: 1);
        var beacons = Beacons(rowan);
        rowan.RunUntil(() => beacons.IsModeReady(BroadcastMode.Server));
        var first = beacons.AdvertisedCode!;
        // Shares the player's virtual clock, so advancing it moves the app and the listener
        // together.
        var listener = new MemoryBeaconTransport(_air, rowan.Host.VirtualClock);
        var heard = new List<string>();
        // Joins major and minor into the same string form as AdvertisedCode, so the two can be
        // compared.
        listener.BeaconsInRange += found => heard.AddRange(found.Select(beacon => BeaconManager.ConcatenateMajorMinor(beacon.Major, beacon.Minor)));
        listener.StartScanning([new BeaconRegion("any", Guid.Parse(BeaconManager.ProximityUUID))]);

        // Most of a day's life of the code: not yet.
        rowan.Host.VirtualClock.Advance(TimeSpan.FromHours(21));
        rowan.Host.RunFrames(20);
        Assert.Equal(first, beacons.AdvertisedCode);

        // Brings the total to 22 hours: the code was still the first at 21, and must change from
        // here on.
        rowan.Host.VirtualClock.Advance(TimeSpan.FromHours(1));
        rowan.RunUntil(() => beacons.AdvertisedCode != first);
        // Drops what was heard under the first code, so the list holds only reports from after the
        // change.
        heard.Clear();
        rowan.Host.RunFor(1);

        Assert.Matches("^[0-9a-f]{8}$", beacons.AdvertisedCode!);
        // Exactly one report is expected; the old code still on the air would add a second entry.
        Assert.Equal([beacons.AdvertisedCode!], heard);
        // The replaced code's record still counts beside the new one.
        Assert.Equal(2, Codes());
        Assert.True(beacons.IsModeReady(BroadcastMode.Server));
    }
}
