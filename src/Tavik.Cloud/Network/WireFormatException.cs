namespace Tavik.Cloud;

/// <summary>A frame that is no message of the wire format; <see cref="UnknownKind"/> when it is well formed but of a kind this side does not know.</summary>
public sealed class WireFormatException(bool unknownKind, string message) : Exception(message)
{
    public bool UnknownKind { get; } = unknownKind;
}
