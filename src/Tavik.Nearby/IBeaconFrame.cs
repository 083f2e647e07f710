using System.Buffers.Binary;

namespace Tavik.Nearby;

/// <summary>
/// The iBeacon frame: in a Bluetooth advertisement it is the manufacturer data of company 0x004C,
/// two bytes of type and length, then the proximity UUID, major and minor, most significant byte
/// first, and the signed power in dBm that a receiver measures at one metre.
/// </summary>
public static class IBeaconFrame
{
    /// <summary>The company identifier whose manufacturer data carries the frame.</summary>
    public const ushort CompanyId = 0x004C;

    /// <summary>The frame's bytes after the company identifier.</summary>
    public const int Length = 23;

    /// <summary>What a typical phone's beacon measures at one metre.</summary>
    public const sbyte DefaultMeasuredPower = -59;

    private const byte Type = 0x02;
    private const byte DataLength = 0x15;

    /// <summary>The frame of one beacon.</summary>
    public static byte[] Encode(Guid proximityUuid, ushort major, ushort minor, sbyte measuredPower)
    {
        var frame = new byte[Length];
        frame[0] = Type;
        frame[1] = DataLength;
        proximityUuid.TryWriteBytes(frame.AsSpan(2, 16), bigEndian: true, out _);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(18), major);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(20), minor);
        frame[22] = unchecked((byte)measuredPower);
        return frame;
    }

    /// <summary>Reads a frame; false for bytes that are not one.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> frame, out Guid proximityUuid, out ushort major, out ushort minor, out sbyte measuredPower)
    {
        (proximityUuid, major, minor, measuredPower) = (Guid.Empty, 0, 0, 0);
        if (frame.Length != Length || frame[0] != Type || frame[1] != DataLength)
        {
            return false;
        }

        proximityUuid = new Guid(frame.Slice(2, 16), bigEndian: true);
        major = BinaryPrimitives.ReadUInt16BigEndian(frame[18..]);
        minor = BinaryPrimitives.ReadUInt16BigEndian(frame[20..]);
        measuredPower = unchecked((sbyte)frame[22]);
        return true;
    }
}
