using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// The app's connection at <c>/ws</c>: a WebSocket of subprotocol <see cref="WireFormat.SubProtocol"/>
/// carrying the database, function and push messages, one ordered stream each way. The token
/// comes in the first frames (an authenticate message), never in the address.
/// </summary>
internal sealed class SocketEndpoint(ServerContext server, ILoggerFactory logging)
{
    public const string Path = "/ws";

    private readonly ILogger _log = logging.CreateLogger("Tavik.Server.Sockets");
    private long _connections;

    public void Map(IEndpointRouteBuilder routes) => routes.Map(Path, AcceptAsync);

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            throw ApiError.BadRequest($"{Path} takes WebSocket connections of subprotocol {WireFormat.SubProtocol}.");
        }
        if (!context.WebSockets.WebSocketRequestedProtocols.Contains(WireFormat.SubProtocol))
        {
            throw ApiError.BadRequest($"Ask for the WebSocket subprotocol {WireFormat.SubProtocol}.");
        }
        // A stopping server closes its sockets; one it took now would open only to be closed, and its client would count it as a connection.
        if (server.Stopping.IsCancellationRequested)
        {
            throw ApiError.Stopping();
        }
        var backend = server.Backend;
        // Before the handshake answers, so the client's first-message deadline runs from when it sees the socket open, or earlier.
        var openedAt = server.Time.GetUtcNow();
        using var socket = await context.WebSockets.AcceptWebSocketAsync(WireFormat.SubProtocol).ConfigureAwait(false);
        var id = Interlocked.Increment(ref _connections);
        var connection = new SocketConnection(socket, server, backend, "socket:" + id);
        var reason = await connection.RunAsync(openedAt, context.RequestAborted).ConfigureAwait(false);
        _log.LogInformation("Socket {Id} from {Address} closed: {Status} {Reason}", id, ClientAddress.Of(context), reason.Status, reason.Text);
    }
}
