using System.Buffers;
using System.Net.WebSockets;

namespace Tavik.Cloud;

/// <summary>How a read of <see cref="FrameReader"/> ended.</summary>
public enum FrameEnd
{
    /// <summary>A whole text frame came.</summary>
    Text,

    /// <summary>The other side sent its close frame.</summary>
    Closed,

    /// <summary>A binary frame came, which the wire format does not use.</summary>
    Binary,

    /// <summary>The frame grew past the limit; the rest of it was not read.</summary>
    TooLarge,
}

/// <summary>
/// Reads whole text frames from a socket, none larger than the limit; both ends of the app's
/// connection read with it. A small buffer serves while the socket is idle.
/// </summary>
public sealed class FrameReader(WebSocket socket, long maxBytes)
{
    private const int ChunkBytes = 4 * 1024;

    // A large frame's buffer is let go before the next read, so an idle socket holds a small one.
    private const int KeptBytes = 64 * 1024;

    private ArrayBufferWriter<byte> _frame = new(ChunkBytes);

    /// <summary>The largest frame taken.</summary>
    public long MaxBytes => maxBytes;

    /// <summary>The next frame (valid until the next call) when it ends in <see cref="FrameEnd.Text"/>.</summary>
    /// <exception cref="WebSocketException">The connection broke.</exception>
    public async Task<(ReadOnlyMemory<byte> Frame, FrameEnd End)> ReadAsync(CancellationToken cancellationToken)
    {
        if (_frame.Capacity > KeptBytes)
        {
            _frame = new ArrayBufferWriter<byte>(ChunkBytes);
        }
        _frame.ResetWrittenCount();
        while (true)
        {
            var result = await socket.ReceiveAsync(_frame.GetMemory(ChunkBytes), cancellationToken).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return (default, FrameEnd.Closed);
            }
            if (result.MessageType == WebSocketMessageType.Binary)
            {
                return (default, FrameEnd.Binary);
            }
            _frame.Advance(result.Count);
            if (_frame.WrittenCount > maxBytes)
            {
                return (default, FrameEnd.TooLarge);
            }
            if (result.EndOfMessage)
            {
                return (_frame.WrittenMemory, FrameEnd.Text);
            }
        }
    }
}
