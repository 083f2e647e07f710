using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tavik.Cloud;

namespace Tavik.Server.Tests.Support;

/// <summary>A WebSocket to a running server's /ws that sends frames as given and reads them as text, each wait bounded.</summary>
public sealed class RawSocket : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket;

    private RawSocket(ClientWebSocket socket) => _socket = socket;

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public string? CloseText => _socket.CloseStatusDescription;

    internal static async Task<RawSocket> ConnectAsync(RunningServer server, string? subProtocol = WireFormat.SubProtocol)
    {
        var socket = new ClientWebSocket();
        if (subProtocol is not null)
        {
            socket.Options.AddSubProtocol(subProtocol);
        }
        using var timeout = new CancellationTokenSource(Bound);
        await socket.ConnectAsync(new Uri(new UriBuilder(server.Host.PublicAddress) { Scheme = "ws" }.Uri, "ws"), timeout.Token);
        return new RawSocket(socket);
    }

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendAsync(byte[] frame, WebSocketMessageType type)
    {
        using var timeout = new CancellationTokenSource(Bound);
        await _socket.SendAsync(frame, type, endOfMessage: true, timeout.Token);
    }

    /// <summary>The next text frame, or null once the server has closed (or dropped) the socket.</summary>
    public async Task<string?> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(Bound);
        using var frame = new MemoryStream();
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return null;
                }
                frame.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    return Encoding.UTF8.GetString(frame.ToArray());
                }
            }
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    /// <summary>The next message of <paramref name="kind"/>, skipping others; fails when the socket ends first.</summary>
    public async Task<JsonElement> ReceiveKindAsync(string kind)
    {
        while (await ReceiveAsync() is { } text)
        {
            var message = JsonDocument.Parse(text).RootElement.Clone();
            if (message.GetProperty("kind").GetString() == kind)
            {
                return message;
            }
        }
        throw new InvalidOperationException($"The socket ended ({CloseStatus} {CloseText}) before a '{kind}' message.");
    }

    /// <summary>Reads until the server ends the socket; the frames read meanwhile are dropped.</summary>
    public async Task ReadToEndAsync()
    {
        while (await ReceiveAsync() is not null)
        {
        }
    }

    public void Dispose() => _socket.Dispose();
}
