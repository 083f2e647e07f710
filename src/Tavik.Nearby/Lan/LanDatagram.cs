using System.Buffers.Binary;

namespace Tavik.Nearby.Lan;

/// <summary>
/// A beacon on the local network: a four-byte magic, then the proximity UUID, major and minor, most
/// significant byte first, and the signed power the beacon would measure at one metre.
/// </summary>
internal static class LanDatagram
{
    public const int Length = 25;

    private static ReadOnlySpan<byte> Magic => "TVKB"u8;

    public static byte[] Encode(Guid proximityUuid, ushort major, ushort minor, sbyte measuredPower)
    {
        var datagram = new byte[Length];
        Magic.CopyTo(datagram);
        proximityUuid.TryWriteBytes(datagram.AsSpan(4, 16), bigEndian: true, out _);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(20), major);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(22), minor);
        datagram[24] = unchecked((byte)measuredPower);
        return datagram;
    }

    /// <summary>Reads a datagram; false for anything else that reached the port.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> datagram, out Guid proximityUuid, out ushort major, out ushort minor)
    {
        (proximityUuid, major, minor) = (Guid.Empty, 0, 0);
        if (datagram.Length != Length || !datagram.StartsWith(Magic))
        {
            return false;
        }

        proximityUuid = new Guid(datagram.Slice(4, 16), bigEndian: true);
        major = BinaryPrimitives.ReadUInt16BigEndian(datagram[20..]);
        minor = BinaryPrimitives.ReadUInt16BigEndian(datagram[22..]);
        return true;
    }
}
