using System.Buffers.Binary;
using System.Globalization;

namespace Brassel.Tavik.Core.iBeacon;

/// <summary>
/// How a redeemable code rides on a beacon: its first four hexadecimal digits are the major, the
/// next four the minor; the receiver writes both back as four digits each, in lower case.
/// </summary>
public sealed partial class BeaconManager
{
    /// <summary>The major and minor a code is sent as; none for a code that does not start with eight hexadecimal digits.</summary>
    public static (ushort Major, ushort Minor)? MajorMinorOf(string redemptionCode) =>
        redemptionCode.Length >= 8
        && ushort.TryParse(redemptionCode.AsSpan(0, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var major)
        && ushort.TryParse(redemptionCode.AsSpan(4, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var minor)
            ? (major, minor)
            : null;

    /// <summary>The code a beacon's numbers carry: each as two bytes, most significant first, in hexadecimal, joined, in lower case.</summary>
    public static string ConcatenateMajorMinor(int major, int minor) =>
        (bytesToHex(IntToBytes(major)) + bytesToHex(IntToBytes(minor))).ToLowerInvariant();

    /// <summary>
    /// The text's value as a 32-bit unsigned number, as four bytes least significant first. Not how
    /// a code's major and minor are found: those are read from its text (<see cref="MajorMinorOf"/>).
    /// </summary>
    /// <exception cref="FormatException">The text is not a hexadecimal number of at most 32 bits.</exception>
    public static byte[] hexToBytes(string hexString)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, uint.Parse(hexString, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        return bytes;
    }

    /// <summary>The bytes as upper-case hexadecimal digits, without separators.</summary>
    public static string bytesToHex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>The low 16 bits of the number as two bytes, most significant first.</summary>
    public static byte[] IntToBytes(int intToBytes) => [(byte)(intToBytes >> 8), (byte)intToBytes];
}
