using System.Net.WebSockets;
using System.Text;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>Why the server ends a socket: the close status and the text the client is sent with it.</summary>
internal sealed record CloseReason(WebSocketCloseStatus Status, string Text)
{
    // A close frame's text holds at most 123 bytes.
    private const int MaxTextBytes = 123;

    public static CloseReason ClientClosed { get; } = new(WebSocketCloseStatus.NormalClosure, "Closed by the client.");

    public static CloseReason ServerStopping { get; } = new(WebSocketCloseStatus.EndpointUnavailable, "The server is stopping.");

    public static CloseReason Binary { get; } = new(WebSocketCloseStatus.InvalidMessageType, "Frames are JSON text, not binary.");

    public static CloseReason TooSlow { get; } = new(WebSocketCloseStatus.PolicyViolation, "More waits for this client than the server holds for one reader; it reads too slowly.");

    public static CloseReason Flood { get; } = new(WebSocketCloseStatus.PolicyViolation, "Too many messages; slow down.");

    public static CloseReason TokenExpired { get; } = new(WebSocketCloseStatus.PolicyViolation, "The access token expired; connect again with a fresh one.");

    public static CloseReason SessionEnded { get; } = new(WireFormat.SessionEndedStatus, "The session has ended; sign in again.");

    public static CloseReason Silent(TimeSpan deadline) =>
        new(WebSocketCloseStatus.PolicyViolation, $"Nothing was sent within {deadline.TotalSeconds:0.###} s of opening; say hello and authenticate first.");

    public static CloseReason TooLarge(long limit) => new(WebSocketCloseStatus.MessageTooBig, $"A frame may hold at most {limit} bytes.");

    /// <summary>Why a read that brought no text frame ends the socket.</summary>
    public static CloseReason Of(FrameEnd end, long limit) => end switch
    {
        FrameEnd.Binary => Binary,
        FrameEnd.TooLarge => TooLarge(limit),
        _ => ClientClosed,
    };

    /// <summary>The text cut to what a close frame holds, on a character boundary.</summary>
    public string FrameText
    {
        get
        {
            var text = Text;
            while (Encoding.UTF8.GetByteCount(text) > MaxTextBytes)
            {
                text = text[..^1];
            }
            return text;
        }
    }
}
