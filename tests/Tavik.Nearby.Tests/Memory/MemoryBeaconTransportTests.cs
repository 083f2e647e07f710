/*
 * Checks an in-memory beacon transport by putting several transports on one shared air and moving
 * a fake clock by hand. Advertising on one transport reaches the others through the air, and a
 * scanning transport raises its reports as the clock advances, so no test waits in real time.
 * xUnit builds a new instance for each test, which gives each test its own air and clock.
 */
using Microsoft.Extensions.Time.Testing;
using Tavik.Nearby.Memory;

namespace Tavik.Nearby.Tests.Memory;

/// <summary>Transports sharing one air: who hears whom, at which range, and what a radio switched off does.</summary>
public sealed class MemoryBeaconTransportTests
{
    private static readonly Guid Mingle = Guid.Parse("b54961a3-3758-45c5-951c-1ed53eddcf7e");

    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly MemoryBeaconAir _air = new();

    private static string Names(IReadOnlyList<Beacon> beacons) => string.Join(" ", beacons.Select(beacon => $"{beacon.Major}.{beacon.Minor}:{beacon.Range}"));

    [Fact]
    public void A_scanner_hears_the_others_in_the_order_they_began_at_the_range_the_air_sets()
    {
        var far = new MemoryBeaconTransport(_air, _time);
        var close = new MemoryBeaconTransport(_air, _time);
        var scanner = new MemoryBeaconTransport(_air, _time);
        var reports = new List<string>();
        scanner.BeaconsInRange += beacons => reports.Add(Names(beacons));
        // Set before advertising begins; close is given no range and is expected at IMMEDIATE.
        _air.SetRange(far, BeaconRange.FAR);

        far.StartAdvertising(new BeaconRegion("mingle", Mingle, 1, 1));
        close.StartAdvertising(new BeaconRegion("mingle", Mingle, 2, 2));
        scanner.StartAdvertising(new BeaconRegion("mingle", Mingle, 3, 3));
        scanner.StartScanning([new BeaconRegion("mingle", Mingle)]);
        _time.Advance(TimeSpan.FromSeconds(1));
        // A second start on the same transport replaces its beacon: 2.2 is gone from the next
        // report at once, and 4.4 takes its place in the order.
        close.StartAdvertising(new BeaconRegion("mingle", Mingle, 4, 4));
        _time.Advance(TimeSpan.FromSeconds(1));

        // The scanner advertises 3.3 in the region it scans, yet does not hear itself.
        Assert.Equal(["1.1:FAR 2.2:IMMEDIATE", "1.1:FAR 4.4:IMMEDIATE"], reports);
        Assert.True(close.IsAdvertising);
        Assert.True(scanner.IsScanning);
    }

    [Fact]
    public void A_radio_switched_off_falls_silent_stops_its_scan_and_refuses_to_start_until_switched_on()
    {
        var sender = new MemoryBeaconTransport(_air, _time);
        var states = new List<BluetoothLowEnergyState>();
        sender.StateChanged += states.Add;
        sender.StartAdvertising(new BeaconRegion("mingle", Mingle, 1, 1));
        sender.StartScanning([new BeaconRegion("mingle", Mingle)]);

        sender.SetState(BluetoothLowEnergyState.POWERED_OFF);
        // These two starts are refused without an exception, so only the flags show it.
        sender.StartAdvertising(new BeaconRegion("mingle", Mingle, 1, 1));
        sender.StartScanning([new BeaconRegion("mingle", Mingle)]);
        Assert.Equal((false, false), (sender.IsAdvertising, sender.IsScanning));

        sender.SetState(BluetoothLowEnergyState.POWERED_ON);
        // Switching on resumes nothing, neither what ran before nor the starts refused meanwhile;
        // the caller has to start again.
        Assert.Equal((false, false), (sender.IsAdvertising, sender.IsScanning));
        sender.StartAdvertising(new BeaconRegion("mingle", Mingle, 1, 1));
        sender.StartScanning([new BeaconRegion("mingle", Mingle)]);
        Assert.Equal((true, true), (sender.IsAdvertising, sender.IsScanning));
        Assert.Equal([BluetoothLowEnergyState.POWERED_OFF, BluetoothLowEnergyState.POWERED_ON], states);
    }
}
