/*
 * Exercises the beacon manager's Server mode, which advertises a code, and its Client mode, which
 * scans, on a host that is given no beacon transport. Modes are started and stopped inside the
 * host through On, then read back as on, ready and advertised code. The handler tests count
 * subscriptions, because on this host no beacon turns up to raise the event. One test signs in a
 * second app on its own backend and ends its session from the operator's side.
 */
using Tavik.App.Tests.ui.dialogs;
using Brassel.Tavik.Core.iBeacon;
using Tavik.App.Tests.screens.social;
using Tavik.Data;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.mingle;

/// <summary>Mingle's modes on a machine without beacons: kept on and off, never ready, and dropped with the session.</summary>
public sealed class BeaconManagerTests : IDisposable
{
    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    private BeaconManager Beacons => TavikApplication.Instance!.BeaconManager!;

    /// <summary>
    /// The columns are the steps, whether the server and the client mode end up on, and the code
    /// kept. A second start while the mode is on changes nothing, so aaaa0001 followed by bbbb0002
    /// keeps aaaa0001, and only a stop in between lets bbbb0002 in. Starts are not counted either:
    /// two peripheral steps are undone by one stop.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> Sequences => new()
    {
        { "", false, false, null },
        { "service:aaaa0001", true, false, "aaaa0001" },
        { "service:aaaa0001 service:bbbb0002", true, false, "aaaa0001" },
        { "service:aaaa0001 stop-service service:bbbb0002", true, false, "bbbb0002" },
        { "service:aaaa0001 stop-service", false, false, null },
        { "peripheral", false, true, null },
        { "peripheral peripheral stop-peripheral", false, false, null },
        { "service:aaaa0001 peripheral stop-peripheral", true, false, "aaaa0001" },
        { "peripheral service:aaaa0001 stop-service", false, true, null },
        { "stop-service stop-peripheral", false, false, null },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_mode_stays_as_its_last_start_or_stop_left_it_and_none_is_ready(string steps, bool server, bool client, string? code)
    {
        _app.On(() =>
        {
            foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // A step is cut at its colon, and the list pattern takes the second piece as the
                // code to advertise.
                switch (step.Split(':'))
                {
                    case ["service", var advertised]:
                        Beacons.StartService(advertised);
                        break;
                    case ["stop-service"]:
                        Beacons.StopService();
                        break;
                    case ["peripheral"]:
                        Beacons.StartPeripheral();
                        break;
                    case ["stop-peripheral"]:
                        Beacons.StopPeripheral();
                        break;
                    default:
                        // A misspelt step throws instead of being passed over, which would leave a
                        // row testing less than it says.
                        throw new ArgumentException($"Unknown step '{step}'.");
                }
            }
        });

        Assert.Equal((server, client, code), (Beacons.IsModeOn(BroadcastMode.Server), Beacons.IsModeOn(BroadcastMode.Client), Beacons.AdvertisedCode));
        Assert.False(Beacons.IsModeReady(BroadcastMode.Server));
        Assert.False(Beacons.IsModeReady(BroadcastMode.Client));
        Assert.False(Beacons.IsModeOn(BroadcastMode.Unknown));
    }

    [Fact]
    public void A_handler_is_held_once_and_stopping_the_scan_drops_them_all()
    {
        // This delegate and the method group added below are two objects, but equal ones, with the
        // same target and method. The three subscriptions therefore count as two handlers.
        Action<Redeemable> prompt = TavikApplication.Instance!.invitationManager!.friendMinglePrompt;
        Action<Redeemable> other = _ => { };
        _app.On(() =>
        {
            Beacons.StartPeripheral();
            Beacons.OnRedeemableFound += prompt;
            Beacons.OnRedeemableFound += TavikApplication.Instance!.invitationManager!.friendMinglePrompt;
            Beacons.OnRedeemableFound += other;
        });
        Assert.Equal(2, Beacons.RedeemableHandlerCount);

        _app.On(() => Beacons.OnRedeemableFound -= other);
        Assert.Equal(1, Beacons.RedeemableHandlerCount);

        // One handler is still subscribed here, so the zero below comes from the stop and not from
        // an unsubscription.
        _app.On(Beacons.StopPeripheral);
        Assert.Equal(0, Beacons.RedeemableHandlerCount);
    }

    [Fact]
    public void A_session_ended_away_from_the_profile_stops_both_modes_and_drops_the_handlers()
    {
        using var backend = new TestBackend();
        using var app = Profiles.SignedIn(backend);
        // The manager is held in a local so that the checks after the session's end ask the same
        // object that was started.
        var beacons = TavikApplication.Instance!.BeaconManager!;
        app.On(() =>
        {
            beacons.StartService("aaaa0001");
            beacons.StartPeripheral();
            beacons.OnRedeemableFound += TavikApplication.Instance.invitationManager!.friendMinglePrompt;
        });

        // The session ends from the backend's side, with neither a stop nor a sign-out called on
        // the device.
        DisableAccount(backend, Profiles.Email);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is FirstRunController, app);

        Assert.Equal((false, false, 0), (beacons.IsModeOn(BroadcastMode.Server), beacons.IsModeOn(BroadcastMode.Client), beacons.RedeemableHandlerCount));
    }

    /// <summary>The operator disables the account, which ends its sessions.</summary>
    private static void DisableAccount(TestBackend backend, string email) =>
        Task.Run(() => backend.Backend.Auth.DisableAccount(email)).GetAwaiter().GetResult();

    [Fact]
    public void The_location_prompt_says_what_Mingle_needs_and_its_OK_calls_back_after_closing()
    {
        // Starts as the screen on show and not as null, so that the null expected at the end has
        // to come from the callback, which then saw the dialog already closed.
        UIViewController? modalWhenCalled = _app.Navigation.CurrentViewController;
        var called = 0;
        _app.On(() => BeaconManager.LocationPrompt(() =>
        {
            called++;
            modalWhenCalled = _app.Navigation.ModalViewController;
        }));
        _app.Host.RunFrames(2);
        var dialog = Assert.IsType<DialogController>(_app.Navigation.ModalViewController);
        var buttons = dialog.Buttons();

        Assert.Equal(
            ("PERMISSIONS", "Mingle requires Location Services and Bluetooth.\nPlease enable Location Services and Bluetooth, then try again.\nTo turn on Mingle, go to the Profile screen. To send friend requests to Minglers, go to the Friends screen.", "OK"),
            (dialog.titleText!.Text, dialog.detailsText!.Text, string.Join("|", buttons.Select(b => b.label!.Text))));

        _app.Host.Click(buttons[0].SceneObject);
        _app.Host.RunFrames(2);
        Assert.Equal(1, called);
        Assert.Null(modalWhenCalled);
    }
}
