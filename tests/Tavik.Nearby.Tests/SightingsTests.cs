/*
 * Drives the collection of beacon sightings with a fake clock and gathers each report it delivers
 * in a list. A test starts the sightings with regions, feeds in hearings, then advances the clock,
 * which fires the reporting timer. The current state can also be read directly, without waiting
 * for a report. Hearings count only between a start and a stop.
 */
using Microsoft.Extensions.Time.Testing;

namespace Tavik.Nearby.Tests;

/// <summary>What a scan reports of the beacons it heard: once a second, in the order first heard, until they have not been heard for a while.</summary>
public sealed class SightingsTests : IDisposable
{
    private static readonly Guid Mingle = Guid.Parse("b54961a3-3758-45c5-951c-1ed53eddcf7e");
    private static readonly Guid Other = Guid.Parse("00000000-0000-0000-0000-000000000001");

    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly List<IReadOnlyList<Beacon>> _reports = [];
    private readonly BeaconSightings _sightings;

    /// <summary>
    /// The three seconds are how long a beacon stays in the reports after its last hearing.
    /// </summary>
    public SightingsTests() => _sightings = new BeaconSightings(_time, TimeSpan.FromSeconds(3), _reports.Add);

    public void Dispose() => _sightings.Dispose();

    private static string Names(IReadOnlyList<Beacon> beacons) => string.Join(" ", beacons.Select(beacon => $"{beacon.Major}.{beacon.Minor}:{beacon.Range}"));

    [Fact]
    public void A_report_comes_each_second_with_the_beacons_in_the_order_first_heard_and_their_last_hearing()
    {
        _sightings.Start([new BeaconRegion("mingle", Mingle)]);
        _sightings.Heard(Mingle, 2, 2, BeaconRange.FAR);
        _time.Advance(TimeSpan.FromMilliseconds(400));
        _sightings.Heard(Mingle, 1, 1, BeaconRange.NEAR);
        _sightings.Heard(Mingle, 2, 2, BeaconRange.IMMEDIATE);
        // 400 ms and 600 ms complete the first second, so one report is due. Beacon 2.2 keeps the
        // first place from its hearing at 0 ms but shows the range heard at 400 ms.
        _time.Advance(TimeSpan.FromMilliseconds(600));

        var report = Assert.Single(_reports);
        Assert.Equal("2.2:IMMEDIATE 1.1:NEAR", Names(report));
        Assert.All(report, beacon => Assert.Equal(_time.GetUtcNow() - TimeSpan.FromMilliseconds(600), beacon.LastSeen));

        _time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(2, _reports.Count);
    }

    [Fact]
    public void A_beacon_not_heard_again_is_reported_for_three_seconds_then_forgotten()
    {
        _sightings.Start([new BeaconRegion("mingle", Mingle)]);
        _sightings.Heard(Mingle, 1, 1, BeaconRange.IMMEDIATE);

        // Advances in steps of one second, so that each report is made at its own time.
        for (var second = 0; second < 5; second++)
        {
            _time.Advance(TimeSpan.FromSeconds(1));
        }

        // At 3 seconds the beacon's age equals the limit and it is still reported; at 4 it is
        // gone. Reports go on with an empty list, which Names turns into an empty string.
        Assert.Equal(["1.1:IMMEDIATE", "1.1:IMMEDIATE", "1.1:IMMEDIATE", "", ""], _reports.Select(Names));
    }

    [Fact]
    public void Only_beacons_of_the_scanned_regions_are_taken_in_and_a_new_region_drops_the_rest()
    {
        _sightings.Start([new BeaconRegion("one", Mingle, 1)]);
        _sightings.Heard(Other, 1, 1, BeaconRange.IMMEDIATE);
        _sightings.Heard(Mingle, 2, 1, BeaconRange.IMMEDIATE);
        // The region gives major 1 and no minor, so minor 5 is taken in.
        _sightings.Heard(Mingle, 1, 5, BeaconRange.IMMEDIATE);
        Assert.Equal("1.5:IMMEDIATE", Names(_sightings.InRange()));

        // Starting again without a stop swaps the regions, and 1.5, heard under the old one, no
        // longer belongs.
        _sightings.Start([new BeaconRegion("two", Mingle, 2)]);
        Assert.Empty(_sightings.InRange());
    }

    [Fact]
    public void Stopped_it_reports_nothing_hears_nothing_and_forgets_what_it_heard()
    {
        _sightings.Start([new BeaconRegion("mingle", Mingle)]);
        _sightings.Heard(Mingle, 1, 1, BeaconRange.IMMEDIATE);
        _sightings.Stop();
        _sightings.Heard(Mingle, 2, 2, BeaconRange.IMMEDIATE);
        // Long enough for three reports, had it still been running.
        _time.Advance(TimeSpan.FromSeconds(3));

        Assert.Empty(_reports);
        Assert.False(_sightings.IsRunning);
        _sightings.Start([new BeaconRegion("mingle", Mingle)]);
        Assert.Empty(_sightings.InRange());
    }
}
