/*
 * Pins down how BeaconManager turns a code of eight hexadecimal digits into two 16-bit numbers,
 * major and minor, and back. The first theories take each direction alone, the third chains them
 * to show what a round trip loses, and the rest cover rejected codes and the plain byte
 * conversions.
 */
using Brassel.Tavik.Core.iBeacon;

namespace Tavik.App.Tests.mingle;

/// <summary>How a code rides on a beacon: major and minor read from its text, and the text written back from them.</summary>
public sealed class BeaconCodeTests
{
    /// <summary>
    /// 43981 is 0xABCD and gives abcd; a minor of 1 is padded with zeros to 0001.
    /// </summary>
    [Theory]
    [InlineData(43981, 1, "abcd0001")]
    [InlineData(0, 1, "00000001")]
    [InlineData(0, 0, "00000000")]
    [InlineData(65535, 65535, "ffffffff")]
    [InlineData(4660, 22136, "12345678")]
    public void Major_and_minor_are_written_back_as_four_lower_case_digits_each(int major, int minor, string code)
    {
        Assert.Equal(code, BeaconManager.ConcatenateMajorMinor(major, minor));
    }

    [Theory]
    [InlineData("abcd0001", 0xABCD, 1)]
    [InlineData("ABCD0001", 0xABCD, 1)]
    [InlineData("00000001", 0, 1)]
    [InlineData("1234abcd-and-more", 0x1234, 0xABCD)]
    [InlineData("ffff0000", 0xFFFF, 0)]
    public void Major_and_minor_are_the_codes_first_and_second_four_digits(string code, int major, int minor)
    {
        // The attribute hands over ints, so both are narrowed to the ushorts that the result
        // holds.
        Assert.Equal(((ushort)major, (ushort)minor), BeaconManager.MajorMinorOf(code));
    }

    [Theory]
    [InlineData("abcd0001", "abcd0001")]
    [InlineData("ABCD0001", "abcd0001")]
    [InlineData("1234abcd99", "1234abcd")]
    public void A_code_sent_comes_back_in_lower_case_without_what_follows_its_eighth_digit(string sent, string received)
    {
        var (major, minor) = BeaconManager.MajorMinorOf(sent)!.Value;

        Assert.Equal(received, BeaconManager.ConcatenateMajorMinor(major, minor));
    }

    /// <summary>
    /// The last two rows have eight characters, but a blank or a plus sign takes a digit's place,
    /// which a lenient number parser might let through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abcd001")]
    [InlineData("abcg0001")]
    [InlineData("abcd 001")]
    [InlineData("+bcd0001")]
    public void A_code_without_eight_hexadecimal_digits_at_its_start_has_no_numbers(string code)
    {
        Assert.Null(BeaconManager.MajorMinorOf(code));
    }

    /// <summary>
    /// The text is read as one 32-bit number: abcd0001 ends in the byte 01, which comes first, and
    /// a lone 1 still fills four bytes.
    /// </summary>
    [Theory]
    [InlineData("abcd0001", new byte[] { 0x01, 0x00, 0xCD, 0xAB })]
    [InlineData("1", new byte[] { 0x01, 0x00, 0x00, 0x00 })]
    [InlineData("FFFFFFFF", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    public void HexToBytes_gives_the_value_least_significant_byte_first(string hex, byte[] bytes)
    {
        Assert.Equal(bytes, BeaconManager.hexToBytes(hex));
    }

    [Fact]
    public void The_byte_conversions_write_upper_case_digits_and_two_bytes_most_significant_first()
    {
        Assert.Equal("AB01FF", BeaconManager.bytesToHex([0xAB, 0x01, 0xFF]));
        Assert.Equal("", BeaconManager.bytesToHex([]));
        Assert.Equal([0xAB, 0xCD], BeaconManager.IntToBytes(43981));
        Assert.Equal([0x00, 0x01], BeaconManager.IntToBytes(1));
        Assert.Throws<FormatException>(() => BeaconManager.hexToBytes("xyz"));
    }
}
