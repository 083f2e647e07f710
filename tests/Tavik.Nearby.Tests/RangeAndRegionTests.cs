/*
 * Pins down two pure calculations with tables of cases: the range and distance estimated from
 * signal strengths, and the rules by which a region matches beacons or can be advertised as one.
 * The cases sit close to the limits, so a shifted threshold or a changed bound fails a row.
 */
namespace Tavik.Nearby.Tests;

/// <summary>How far a received strength puts a beacon, and which beacons a region takes in.</summary>
public sealed class RangeAndRegionTests
{
    private static readonly Guid Mingle = Guid.Parse("b54961a3-3758-45c5-951c-1ed53eddcf7e");
    private static readonly Guid Other = Guid.Parse("00000000-0000-0000-0000-000000000001");

    /// <summary>
    /// What counts is the difference between the two strengths. At a power of -59, -52 is 7 dB
    /// stronger and IMMEDIATE, while -53 is 6 dB stronger and NEAR; the rows at -75 repeat this for
    /// another power. A strength of 0 or null gives UNKNOWN.
    /// </summary>
    [Theory]
    [InlineData(-40, -59, BeaconRange.IMMEDIATE)]
    [InlineData(-52, -59, BeaconRange.IMMEDIATE)]
    [InlineData(-53, -59, BeaconRange.NEAR)]
    [InlineData(-59, -59, BeaconRange.NEAR)]
    [InlineData(-70, -59, BeaconRange.NEAR)]
    [InlineData(-72, -59, BeaconRange.FAR)]
    [InlineData(-95, -59, BeaconRange.FAR)]
    [InlineData(-75, -75, BeaconRange.NEAR)]
    [InlineData(-68, -75, BeaconRange.IMMEDIATE)]
    [InlineData(0, -59, BeaconRange.UNKNOWN)]
    [InlineData(null, -59, BeaconRange.UNKNOWN)]
    public void The_received_strength_against_the_one_metre_strength_gives_the_range(int? rssi, sbyte power, BeaconRange range)
    {
        Assert.Equal(range, RangeEstimate.Of(rssi, power));
    }

    [Fact]
    public void At_the_one_metre_strength_a_beacon_is_a_metre_away_and_every_six_decibels_less_doubles_it()
    {
        Assert.Equal(1, RangeEstimate.Metres(-59, -59)!.Value, 6);
        // Six decibels are a factor of 10^(6/20), about 1.995, so this compares to one decimal
        // only.
        Assert.Equal(2, RangeEstimate.Metres(-65, -59)!.Value, 1);
        Assert.Equal(4, RangeEstimate.Metres(-71, -59)!.Value, 1);
    }

    /// <summary>
    /// A null number in the region matches any value, but 0 is a number like the others: the last
    /// row, 0 and 0, does not take in 0xABCD and 1.
    /// </summary>
    public static TheoryData<int?, int?, string, int, int, bool> Memberships => new()
    {
        { null, null, "mingle", 0, 0, true },
        { null, null, "mingle", 0xABCD, 1, true },
        { null, null, "other", 0xABCD, 1, false },
        { 0xABCD, null, "mingle", 0xABCD, 7, true },
        { 0xABCD, null, "mingle", 0xABCE, 7, false },
        { 0xABCD, 1, "mingle", 0xABCD, 1, true },
        { 0xABCD, 1, "mingle", 0xABCD, 2, false },
        { 0, 0, "mingle", 0xABCD, 1, false },
    };

    [Theory]
    [MemberData(nameof(Memberships))]
    public void A_region_takes_in_its_uuid_and_the_numbers_it_gives(int? major, int? minor, string uuid, int beaconMajor, int beaconMinor, bool member)
    {
        var region = new BeaconRegion("region", Mingle, major, minor);

        Assert.Equal(member, region.Contains(uuid == "mingle" ? Mingle : Other, beaconMajor, beaconMinor));
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, null)]
    [InlineData(-1, 1)]
    [InlineData(1, 65536)]
    public void A_region_without_one_beacon_of_16_bit_numbers_cannot_be_advertised(int? major, int? minor)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail here.
        Assert.Throws<ArgumentException>(() => new BeaconRegion("region", Mingle, major, minor).Numbers());
    }

    [Fact]
    public void A_region_of_one_beacon_advertises_its_numbers()
    {
        Assert.Equal(((ushort)65535, (ushort)0), new BeaconRegion("region", Mingle, 65535, 0).Numbers());
    }
}
