/*
 * Runs several LanBeaconTransport instances in one process, sharing one set of options and so the
 * same group, port and clock, and lets them hear each other over loopback. Two kinds of time are
 * at work: datagrams travel in real time, while sending, reporting and forgetting follow the fake
 * clock. RunUntil joins the two by pausing briefly for delivery before each step of the clock.
 * Tests gather reports through an event handler attached before scanning starts, and plain sockets
 * stand in for other programs on the port. Transports made through Transport are disposed when the
 * test ends.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Tavik.Nearby.Lan;

namespace Tavik.Nearby.Tests.Lan;

/// <summary>
/// The local network's transport on the loopback interface, each test on a port of its own: real
/// datagrams over 127.0.0.1, sent and forgotten on a fake clock.
/// </summary>
public sealed class LanBeaconTransportTests : IAsyncDisposable
{
    private static readonly Guid Mingle = Guid.Parse("b54961a3-3758-45c5-951c-1ed53eddcf7e");
    private static readonly BeaconRegion Scanned = new("mingle", Mingle);

    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly LanBeaconOptions _options;
    private readonly List<LanBeaconTransport> _transports = [];

    /// <summary>
    /// Runs for each test, as xUnit makes a new instance every time, so each gets its own port and
    /// a clock back at its start.
    /// </summary>
    public LanBeaconTransportTests() => _options = new LanBeaconOptions { Port = FreePort(), LoopbackOnly = true, Time = _time };

    public async ValueTask DisposeAsync()
    {
        foreach (var transport in _transports)
        {
            await transport.DisposeAsync();
        }
    }

    private LanBeaconTransport Transport()
    {
        var transport = new LanBeaconTransport(_options);
        // Kept so that DisposeAsync closes it even when an assertion fails halfway through.
        _transports.Add(transport);
        return transport;
    }

    private static BeaconRegion Advertised(int major, int minor) => new("mingle", Mingle, major, minor);

    /// <summary>A port no other test uses: the system's next free one.</summary>
    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding to port 0 makes the system pick a free one. The probe is closed on return,
        // leaving the port for the transports to bind.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>The reports of a scanning transport, as they come.</summary>
    private static ConcurrentQueue<IReadOnlyList<Beacon>> Reports(LanBeaconTransport scanner)
    {
        var reports = new ConcurrentQueue<IReadOnlyList<Beacon>>();
        scanner.BeaconsInRange += reports.Enqueue;
        return reports;
    }

    /// <summary>Moves the clock in steps of one send while real datagrams travel, until <paramref name="done"/>; bounded in real time.</summary>
    private void RunUntil(Func<bool> done)
    {
        // The limit is on real time, because the fake clock runs ahead by one send interval for
        // every 5 ms slept.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("The datagrams did not get there.");
            }

            // Let the datagrams sent at this instant arrive before the clock moves on.
            Thread.Sleep(5);
            _time.Advance(LanBeaconTransport.SendInterval);
        }
    }

    [Fact]
    public void A_scanner_hears_an_advertiser_on_the_link_at_touching_distance()
    {
        var advertiser = Transport();
        var scanner = Transport();
        var reports = Reports(scanner);

        advertiser.StartAdvertising(Advertised(0xABCD, 1));
        scanner.StartScanning([Scanned]);
        RunUntil(() => reports.Any(report => report.Count > 0));

        var beacon = Assert.Single(reports.First(report => report.Count > 0));
        Assert.Equal((Mingle, 0xABCD, 1, BeaconRange.IMMEDIATE), (beacon.ProximityUuid, beacon.Major, beacon.Minor, beacon.Range));
        // Compared on the fake clock, which also stamps LastSeen. One second is the tolerance
        // because the clock may have moved a few steps since the report was made.
        Assert.True(_time.GetUtcNow() - beacon.LastSeen <= TimeSpan.FromSeconds(1));
        Assert.Equal(BluetoothLowEnergyState.POWERED_ON, scanner.State);
        Assert.Equal([IPAddress.Loopback], scanner.InterfaceAddresses);
    }

    [Fact]
    public void A_transport_that_advertises_and_scans_hears_the_others_but_never_itself()
    {
        var both = Transport();
        var other = Transport();
        var reports = Reports(both);
        var otherReports = Reports(other);

        both.StartAdvertising(Advertised(1, 1));
        both.StartScanning([Scanned]);
        other.StartAdvertising(Advertised(2, 2));
        other.StartScanning([Scanned]);
        // Waits for both sides, so each transport is known to be sending and receiving before its
        // own beacon is looked for.
        RunUntil(() => reports.Any(report => report.Count > 0) && otherReports.Any(report => report.Count > 0));
        // A few more reports, in which its own beacon would have had every chance to show.
        var seen = reports.Count;
        RunUntil(() => reports.Count >= seen + 3);

        // Each report with anything in it must hold exactly the other's beacon, so its own would
        // fail the comparison by adding a second pair.
        Assert.All(reports.Where(report => report.Count > 0), report => Assert.Equal([(2, 2)], report.Select(beacon => (beacon.Major, beacon.Minor))));
        Assert.All(otherReports.Where(report => report.Count > 0), report => Assert.Equal([(1, 1)], report.Select(beacon => (beacon.Major, beacon.Minor))));
    }

    [Fact]
    public void A_silent_advertiser_is_reported_until_three_seconds_after_it_was_last_heard()
    {
        var advertiser = Transport();
        var scanner = Transport();
        var reports = Reports(scanner);
        advertiser.StartAdvertising(Advertised(7, 7));
        scanner.StartScanning([Scanned]);
        RunUntil(() => reports.Any(report => report.Count > 0));

        advertiser.StopAdvertising();
        // Whatever was on its way has arrived: the last hearing stays put from here.
        Thread.Sleep(50);
        // Taken after the pause, as a datagram still on its way would move the last hearing
        // forward and spoil the differences measured below.
        var lastSeen = scanner.LastHeard(Mingle, 7, 7)!.Value;
        reports.Clear();
        var reported = new List<(DateTimeOffset At, bool Present)>();
        // Notes the fake time of each report, which the queue from Reports does not keep.
        scanner.BeaconsInRange += report => reported.Add((_time.GetUtcNow(), report.Count > 0));
        // Stops at the first empty report, so the last entry is the moment the beacon was dropped.
        RunUntil(() => reported.Count > 0 && !reported[^1].Present);

        Assert.All(reported.Where(report => report.Present), report => Assert.True(report.At - lastSeen <= LanBeaconTransport.KeepFor));
        // The limit itself still counts as present: exactly KeepFor after the last hearing a
        // beacon is reported, and it is gone only beyond that.
        Assert.True(reported[^1].At - lastSeen > LanBeaconTransport.KeepFor);
        // Reports are at most a second apart, so the drop shows in the first one past the limit.
        // With KeepFor at three seconds, a beacon last heard at 0 s is gone by the report at 4 s
        // at the latest.
        Assert.True(reported[^1].At - lastSeen <= LanBeaconTransport.KeepFor + TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void An_advertiser_sends_its_datagram_every_200_ms_with_a_ttl_of_one_until_it_stops()
    {
        // Opened before advertising starts, since a socket outside the group would miss the first
        // datagram.
        using var listener = Listener();
        var advertiser = Transport();

        advertiser.StartAdvertising(Advertised(0xABCD, 1), measuredPower: -60);
        var received = new List<byte[]>();
        for (var sent = 1; sent <= 5; sent++)
        {
            // The first round receives before the clock has moved at all, so the first datagram
            // must go out at once on starting.
            received.Add(Receive(listener));
            // One tick short of the interval nothing may be waiting; the last tick then makes the
            // next send due, which the following round receives.
            _time.Advance(LanBeaconTransport.SendInterval - TimeSpan.FromTicks(1));
            Assert.Equal(0, listener.Available);
            _time.Advance(TimeSpan.FromTicks(1));
        }

        Assert.All(received, datagram => Assert.Equal(LanDatagram.Encode(Mingle, 0xABCD, 1, -60), datagram));
        Assert.Equal(1, advertiser.TimeToLive);

        advertiser.StopAdvertising();
        // The loop's final tick set off one more send that no round received, so what is left is
        // cleared before silence is checked.
        while (listener.Available > 0)
        {
            Receive(listener);
        }

        // A second covers several send intervals, and the real pause gives any datagram wrongly
        // sent the time to arrive.
        _time.Advance(TimeSpan.FromSeconds(1));
        Thread.Sleep(50);
        Assert.Equal(0, listener.Available);
    }

    [Fact]
    public void Datagrams_that_are_not_a_beacon_of_the_scanned_regions_are_not_reported()
    {
        var scanner = Transport();
        var reports = Reports(scanner);
        // With the major set and the minor left open, 5/9 belongs to the region and 6/6 does not,
        // even with the same UUID.
        scanner.StartScanning([new BeaconRegion("mingle", Mingle, 5)]);
        var foreign = Transport();
        foreign.StartAdvertising(new BeaconRegion("other", Guid.Parse("00000000-0000-0000-0000-000000000001"), 5, 5));
        var sameUuid = Transport();
        sameUuid.StartAdvertising(Advertised(6, 6));
        using var stray = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Sends through loopback, where the transports listen; otherwise the system would choose
        // the outgoing interface for multicast.
        stray.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface, IPAddress.Loopback.GetAddressBytes());
        var wanted = Transport();

        for (var round = 0; round < 3; round++)
        {
            stray.SendTo("not a beacon at all, but on the port"u8.ToArray(), new IPEndPoint(_options.Group, _options.Port));
            // Reports come even when nothing is heard, so their number shows that time has passed:
            // round 0 waits for one report, round 2 for three.
            RunUntil(() => reports.Count > round);
        }

        Assert.All(reports, report => Assert.Empty(report));
        // Started only now, and then heard, which shows that the scanner was listening all along
        // and that the empty reports came from filtering.
        wanted.StartAdvertising(Advertised(5, 9));
        RunUntil(() => reports.Any(report => report.Count > 0));
        Assert.Equal([(5, 9)], reports.First(report => report.Count > 0).Select(beacon => (beacon.Major, beacon.Minor)));
    }

    [Fact]
    public void A_stopped_scan_reports_nothing_more_and_starts_again_afresh()
    {
        var advertiser = Transport();
        var scanner = Transport();
        var reports = Reports(scanner);
        advertiser.StartAdvertising(Advertised(3, 3));
        scanner.StartScanning([Scanned]);
        RunUntil(() => reports.Any(report => report.Count > 0));

        scanner.StopScanning();
        reports.Clear();
        // Long enough for several reports had the scan still been running.
        _time.Advance(TimeSpan.FromSeconds(3));
        Assert.Empty(reports);
        // Stopping also forgets what was heard, so the next scan cannot report a beacon from the
        // earlier one.
        Assert.Null(scanner.LastHeard(Mingle, 3, 3));

        scanner.StartScanning([Scanned]);
        RunUntil(() => reports.Any(report => report.Count > 0));
    }

    /// <summary>A plain socket in the group on loopback, as another program on the machine would listen.</summary>
    private Socket Listener()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Set before binding, as the transports bind the same port and the bind would otherwise be
        // refused.
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        socket.Bind(new IPEndPoint(IPAddress.Any, _options.Port));
        socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.AddMembership, new MulticastOption(_options.Group, IPAddress.Loopback));
        // Makes a missing datagram fail the test with a SocketException after five seconds instead
        // of blocking it for good.
        socket.ReceiveTimeout = 5000;
        return socket;
    }

    private static byte[] Receive(Socket socket)
    {
        // Larger than the 25 bytes of a beacon's datagram, so extra bytes would show up in the
        // comparison rather than be cut off.
        var buffer = new byte[64];
        var length = socket.Receive(buffer);
        return buffer[..length];
    }
}
