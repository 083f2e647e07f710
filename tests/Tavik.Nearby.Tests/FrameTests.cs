/*
 * Checks the two byte layouts a beacon travels in, through the static Encode and TryDecode of
 * IBeaconFrame and LanDatagram. Values go round through both, fixed hex strings pin the exact
 * bytes, and near misses must be refused. The hex strings matter because a round trip alone would
 * still pass if encoder and decoder shared the same mistake in byte order.
 */
using Tavik.Nearby.Lan;

namespace Tavik.Nearby.Tests;

/// <summary>The iBeacon frame and the local network's datagram: the same beacon both ways, and what is not one.</summary>
public sealed class FrameTests
{
    private static readonly Guid Mingle = Guid.Parse("b54961a3-3758-45c5-951c-1ed53eddcf7e");

    /// <summary>
    /// The rows reach the ends of each number's range, and 0x8000 beside 0x7fff shows up a lost
    /// sign or swapped bytes.
    /// </summary>
    public static TheoryData<string, ushort, ushort, sbyte> Beacons => new()
    {
        { "b54961a3-3758-45c5-951c-1ed53eddcf7e", 0xABCD, 0x0001, -59 },
        { "b54961a3-3758-45c5-951c-1ed53eddcf7e", 0, 0, 0 },
        { "00000000-0000-0000-0000-000000000001", ushort.MaxValue, ushort.MaxValue, sbyte.MinValue },
        { "ffffffff-ffff-ffff-ffff-ffffffffffff", 0x8000, 0x7fff, sbyte.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Beacons))]
    public void A_beacon_reads_back_from_its_frame_and_its_datagram(string uuid, ushort major, ushort minor, sbyte power)
    {
        var id = Guid.Parse(uuid);

        Assert.True(IBeaconFrame.TryDecode(IBeaconFrame.Encode(id, major, minor, power), out var frameUuid, out var frameMajor, out var frameMinor, out var framePower));
        Assert.Equal((id, major, minor, power), (frameUuid, frameMajor, frameMinor, framePower));
        // The datagram's decoder gives back no power, so only the UUID and the two numbers are
        // compared.
        Assert.True(LanDatagram.TryDecode(LanDatagram.Encode(id, major, minor, power), out var lanUuid, out var lanMajor, out var lanMinor));
        Assert.Equal((id, major, minor), (lanUuid, lanMajor, lanMinor));
    }

    [Fact]
    public void The_frame_and_the_datagram_put_the_uuid_and_numbers_most_significant_byte_first()
    {
        // Two leading bytes, 16 of UUID, ABCD, 0001, then the power as a signed byte: -59 is 256 -
        // 59 = 197, or C5. That makes 23 bytes; the datagram has four leading bytes instead and is
        // 25 long.
        Assert.Equal("0215B54961A3375845C5951C1ED53EDDCF7EABCD0001C5", Convert.ToHexString(IBeaconFrame.Encode(Mingle, 0xABCD, 1, -59)));
        Assert.Equal("54564B42B54961A3375845C5951C1ED53EDDCF7EABCD0001C5", Convert.ToHexString(LanDatagram.Encode(Mingle, 0xABCD, 1, -59)));
    }

    /// <summary>
    /// In turn: nothing, one byte short (22), one too many (24), a wrong first byte and a wrong
    /// second byte.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0215B54961A3375845C5951C1ED53EDDCF7EABCD0001")]
    [InlineData("0215B54961A3375845C5951C1ED53EDDCF7EABCD0001C500")]
    [InlineData("0315B54961A3375845C5951C1ED53EDDCF7EABCD0001C5")]
    [InlineData("0216B54961A3375845C5951C1ED53EDDCF7EABCD0001C5")]
    public void Bytes_that_are_not_a_frame_are_refused(string hex)
    {
        Assert.False(IBeaconFrame.TryDecode(Convert.FromHexString(hex), out _, out _, out _, out _));
    }

    /// <summary>
    /// The last row is a Bluetooth frame padded to the datagram's 25 bytes, so only its leading
    /// bytes can give it away.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("54564B42B54961A3375845C5951C1ED53EDDCF7EABCD0001")]
    [InlineData("54564B42B54961A3375845C5951C1ED53EDDCF7EABCD0001C500")]
    [InlineData("54564B43B54961A3375845C5951C1ED53EDDCF7EABCD0001C5")]
    [InlineData("0215B54961A3375845C5951C1ED53EDDCF7EABCD0001C5C5C5")]
    public void Datagrams_that_are_not_a_beacon_are_refused(string hex)
    {
        Assert.False(LanDatagram.TryDecode(Convert.FromHexString(hex), out _, out _, out _));
    }
}
