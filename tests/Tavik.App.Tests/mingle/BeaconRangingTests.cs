/*
 * Runs the beacon manager on a signed-in device, rowan's, whose radio is a MemoryBeaconTransport
 * on an air shared with the test's own senders and listeners. A test puts codes on the air with
 * Sender, starts the scan and steps through reports with NextReport. What a report led to is then
 * read at three depths: look-ups started from the log, calls that reached the backend from the
 * probe's payloads, and finds from the handlers. Advertising and the radio's state are checked on
 * the transport itself.
 */
using System.Text.Json.Nodes;
using Brassel.Tavik.Core.iBeacon;
using Tavik.App.Tests.backend;
using Tavik.App.Tests.data;
using Tavik.Data;
using Tavik.Nearby;
using Tavik.Nearby.Memory;

namespace Tavik.App.Tests.mingle;

/// <summary>
/// Mingle's modes on a signed-in device whose beacons travel through an in-memory air: what a
/// report of beacons in range leads to, what is advertised, and the radio going off and on. The
/// look-ups a report starts are read from the log, where each is written as it starts; the
/// backend's look-up is a probe that answers what the test sets.
/// </summary>
public sealed class BeaconRangingTests : IDisposable
{
    private static readonly Guid Mingle = Guid.Parse(BeaconManager.ProximityUUID);

    /// <summary>
    /// The probe exists before the backend, which takes its functions in the constructor. A test
    /// may replace Answer as long as it does so before the look-up is made.
    /// </summary>
    private readonly FunctionProbe _lookups = new(BackendFunctionNames.RedeemableGet) { Answer = Found("-bo") };
    private readonly TestBackend _backend;
    private readonly MemoryBeaconAir _air = new();
    private readonly PlayerApp _rowan;
    private readonly List<MemoryBeaconTransport> _senders = [];
    private readonly RecordingLog _log = new();

    public BeaconRangingTests()
    {
        _backend = new TestBackend(functions: _lookups.Functions);
        _rowan = new PlayerApp(_backend, "rowan", nearby: time => new MemoryBeaconTransport(_air, time), mingleEnrolled: 0, log: _log);
        // Tests begin on the seasons list, so the manager they use belongs to a signed-in session.
        _rowan.RunUntil(() => _rowan.App.Navigation.CurrentViewController is SeasonsViewController);
    }

    public void Dispose()
    {
        // The device goes before the backend it is connected to.
        _rowan.Dispose();
        _backend.Dispose();
    }

    private BeaconManager Beacons => TavikApplication.Instance!.BeaconManager!;

    /// <summary>
    /// The cast holds because the constructor's factory gives the app this kind of transport.
    /// </summary>
    private MemoryBeaconTransport Radio => (MemoryBeaconTransport)_rowan.App.Beacons!;

    private static JsonObject Found(string reference) => new()
    {
        ["package"] = new JsonObject { ["RedeemableUID"] = "0a1b2c3d", ["RedeemableType"] = "FriendInvite", ["ReferenceUID"] = reference },
    };

    /// <summary>A device nearby advertising <paramref name="code"/>, heard at <paramref name="range"/>.</summary>
    private MemoryBeaconTransport Sender(string code, BeaconRange range)
    {
        var sender = new MemoryBeaconTransport(_air, TimeProvider.System);
        // The range is set before the sender goes on the air, so that no report hears it at
        // another distance.
        _air.SetRange(sender, range);
        var (major, minor) = BeaconManager.MajorMinorOf(code)!.Value;
        sender.StartAdvertising(new BeaconRegion(BeaconManager.RegionIdentifier, Mingle, major, minor));
        _senders.Add(sender);
        return sender;
    }

    /// <summary>Runs the host through the next report of the scan, which comes each second, and the frame that handles it.</summary>
    private void NextReport()
    {
        _rowan.Host.RunFor(1);
        _rowan.Host.RunFrames(2);
    }

    /// <summary>The codes whose look-up the reports so far started, in order.</summary>
    private List<string> LookedUp() =>
        [.. _log.Messages.Where(message => message.StartsWith("Mingle: found code ", StringComparison.Ordinal)).Select(message => message["Mingle: found code ".Length..].TrimEnd('.'))];

    private void StartScanning() => _rowan.App.On(Beacons.StartPeripheral);

    /// <summary>
    /// The ranges name the senders in order, and the sender at position n carries the code
    /// 100n100n. In NEAR IMMEDIATE the first is passed over and 10021002 is looked up. In IMMEDIATE
    /// FAR IMMEDIATE the far one ends the report, so 10031003 is not reached although it is
    /// touching.
    /// </summary>
    public static TheoryData<string, string[]> Reports => new()
    {
        { "FAR IMMEDIATE", [] },
        { "UNKNOWN IMMEDIATE", [] },
        { "NEAR", [] },
        { "NEAR IMMEDIATE", ["10021002"] },
        { "IMMEDIATE FAR IMMEDIATE", ["10011001"] },
        { "IMMEDIATE IMMEDIATE", ["10011001", "10021002"] },
        { "IMMEDIATE NEAR IMMEDIATE", ["10011001", "10031003"] },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_report_looks_up_the_touching_beacons_until_the_first_that_is_neither_near_nor_touching(string ranges, string[] lookedUp)
    {
        var index = 0;
        foreach (var range in ranges.Split(' '))
        {
            // Positions count from 1, and the expected codes rely on the report listing the
            // senders in the order they were made.
            index++;
            Sender($"100{index}100{index}", Enum.Parse<BeaconRange>(range));
        }

        StartScanning();
        NextReport();

        Assert.Equal(lookedUp, LookedUp());
    }

    [Fact]
    public void A_beacon_that_stays_in_touching_distance_is_looked_up_once()
    {
        Sender("abcd0001", BeaconRange.IMMEDIATE);
        StartScanning();
        for (var report = 0; report < 5; report++)
        {
            NextReport();
        }

        Assert.Equal(["abcd0001"], LookedUp());
        // A beacon is remembered under its region's UUID, a dot and the code in lower case.
        Assert.Equal(Mingle.ToString() + ".abcd0001", Assert.Single(Beacons._beacons.Keys, key => key.EndsWith("abcd0001", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_beacon_out_of_sight_for_ten_seconds_may_trigger_again_and_one_back_sooner_may_not()
    {
        var sender = Sender("abcd0001", BeaconRange.IMMEDIATE);
        StartScanning();
        NextReport();
        // The first look-up has reached the backend before the sender falls silent, so the gaps
        // below concern memory alone.
        _rowan.RunUntil(() => _lookups.Payloads.Count == 1);

        // Away for five seconds: still remembered when it comes back.
        sender.StopAdvertising();
        _rowan.Host.RunFor(5);
        sender.StartAdvertising(new BeaconRegion(BeaconManager.RegionIdentifier, Mingle, 0xABCD, 1));
        NextReport();
        // Two reports follow the short gap just as they follow the long one. After a single one, a
        // beacon still remembered would look the same as one only now forgotten.
        NextReport();
        // Away for twelve: the first report that sees it again forgets it, the next looks it up.
        sender.StopAdvertising();
        _rowan.Host.RunFor(12);
        sender.StartAdvertising(new BeaconRegion(BeaconManager.RegionIdentifier, Mingle, 0xABCD, 1));
        NextReport();
        NextReport();

        // One entry is from the first sight and one from after the twelve seconds; a look-up after
        // the five-second gap would make three.
        Assert.Equal(["abcd0001", "abcd0001"], LookedUp());
    }

    [Fact]
    public void A_code_the_backend_does_not_hand_over_stays_remembered_and_is_not_asked_for_again()
    {
        // The refusal is set before the sender goes on the air, so the first look-up already meets
        // it.
        _lookups.Answer = new JsonObject { ["error"] = "No code of that text can be redeemed." };
        var found = new List<Redeemable>();
        _rowan.App.On(() => Beacons.OnRedeemableFound += found.Add);
        Sender("abcd0001", BeaconRange.IMMEDIATE);
        StartScanning();
        NextReport();
        _rowan.RunUntil(() => _lookups.Payloads.Count == 1);
        // The code stays in sight for three more reports after the refused call, each a chance to
        // ask again.
        for (var report = 0; report < 3; report++)
        {
            NextReport();
        }

        Assert.Equal(["abcd0001"], LookedUp());
        Assert.Single(_lookups.Payloads);
        Assert.Empty(found);
    }

    [Fact]
    public void A_code_found_is_raised_with_what_it_stands_for_to_every_handler_once()
    {
        var found = new List<string?>();
        Action<Redeemable> handler = redeemable => found.Add(redeemable.ReferenceUID);
        _rowan.App.On(() =>
        {
            // The same delegate is added twice; were it held twice, one find would add -bo to the
            // list two times.
            Beacons.OnRedeemableFound += handler;
            Beacons.OnRedeemableFound += handler;
        });
        Sender("abcd0001", BeaconRange.IMMEDIATE);
        StartScanning();
        NextReport();
        _rowan.RunUntil(() => found.Count > 0);
        // A few more frames give a second call the time to show up.
        _rowan.Host.RunFrames(5);

        Assert.Equal(["-bo"], found);
    }

    [Fact]
    public void Server_mode_advertises_the_codes_first_and_second_four_digits_and_keeps_its_first_code()
    {
        // The listener runs on rowan's virtual clock, so its report comes due in the same
        // NextReport as the app's.
        var listener = new MemoryBeaconTransport(_air, _rowan.Host.VirtualClock);
        var heard = new List<string>();
        // Each report adds one entry, even when it holds no beacon, so the last entry shows the
        // silence after the final stop.
        listener.BeaconsInRange += beacons => heard.Add(string.Join(" ", beacons.Select(beacon => BeaconManager.ConcatenateMajorMinor(beacon.Major, beacon.Minor))));
        listener.StartScanning([new BeaconRegion("any", Mingle)]);

        _rowan.App.On(() =>
        {
            Beacons.StartService("ABCD0001");
            // The mode is already on, so this start is ignored and the first report still hears
            // abcd0001. After the stop below, the same call takes effect.
            Beacons.StartService("12345678");
        });
        NextReport();
        _rowan.App.On(() =>
        {
            Beacons.StopService();
            Beacons.StartService("12345678");
        });
        NextReport();
        _rowan.App.On(Beacons.StopService);
        NextReport();

        Assert.Equal(["abcd0001", "12345678", ""], heard);
        Assert.True(Radio.EnableRequests > 0, "starting asks for the radio to be switched on");
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("abcz0001")]
    public void A_code_no_beacon_can_carry_starts_no_server_mode(string code)
    {
        // One code is too short and the other has a z among its digits. Either way the mode stays
        // off, with no code kept and nothing sent.
        _rowan.App.On(() => Beacons.StartService(code));

        Assert.False(Beacons.IsModeOn(BroadcastMode.Server));
        Assert.Null(Beacons.AdvertisedCode);
        Assert.False(Radio.IsAdvertising);
    }

    [Fact]
    public void The_radio_switched_off_and_on_with_both_modes_on_resumes_advertising_and_scanning()
    {
        _rowan.App.On(() =>
        {
            Beacons.StartService("abcd0001");
            Beacons.StartPeripheral();
        });
        Assert.True(Beacons.IsModeReady(BroadcastMode.Server) && Beacons.IsModeReady(BroadcastMode.Client));

        Radio.SetState(BluetoothLowEnergyState.POWERED_OFF);
        _rowan.Host.RunFrames(2);
        // On is what was asked for and outlives the radio; ready needs the radio as well and drops
        // with it. That difference lets both modes resume without a new start.
        Assert.Equal((true, true, false, false), (Beacons.IsModeOn(BroadcastMode.Server), Beacons.IsModeOn(BroadcastMode.Client), Beacons.IsModeReady(BroadcastMode.Server), Beacons.IsModeReady(BroadcastMode.Client)));
        Assert.Equal((false, false), (Radio.IsAdvertising, Radio.IsScanning));

        Radio.SetState(BluetoothLowEnergyState.POWERED_ON);
        _rowan.Host.RunFrames(2);
        Assert.Equal((true, true), (Radio.IsAdvertising, Radio.IsScanning));
        Assert.True(Beacons.IsModeReady(BroadcastMode.Server) && Beacons.IsModeReady(BroadcastMode.Client));
    }

    [Fact]
    public void Stopping_the_scan_forgets_the_beacons_and_the_handlers()
    {
        // No reference to this lambda is kept, so it cannot be unsubscribed, and only the stop can
        // bring the count to zero.
        _rowan.App.On(() => Beacons.OnRedeemableFound += _ => { });
        Sender("abcd0001", BeaconRange.IMMEDIATE);
        StartScanning();
        NextReport();
        // By now the beacon has been found and remembered, so the empty dictionary below is the
        // work of the stop.
        _rowan.RunUntil(() => _lookups.Payloads.Count == 1);

        _rowan.App.On(Beacons.StopPeripheral);

        Assert.Empty(Beacons._beacons);
        Assert.Equal(0, Beacons.RedeemableHandlerCount);
        Assert.False(Radio.IsScanning);
    }
}
