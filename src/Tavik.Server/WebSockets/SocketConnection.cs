using System.Net.WebSockets;
using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Services;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// One app connection: frames in become requests of a <see cref="ClientSession"/> that starts
/// out acting for nobody, its answers go out as frames in the order it sent them. A frame that
/// is too large, not JSON text or of an unknown kind, a client that sends faster than its limit
/// or reads too slowly, no message at all within the deadline, a token left to expire, or the end
/// of the account session it acts with, closes this socket with the reason.
/// </summary>
internal sealed class SocketConnection(WebSocket socket, ServerContext server, TavikBackend backend, string partition)
{
    // How long a closing client gets to take its last frames and the close frame, on the server's clock:
    // a client that stopped reading is cut off this long after its queue overflowed, however long that took to fill.
    private static readonly TimeSpan CloseBound = TimeSpan.FromSeconds(2);

    private readonly ReaderQueue _outgoing = new(server.Limits.MaxQueuedBytesPerReader, server.Limits.MaxQueuedEvents);
    private readonly CancellationTokenSource _stopSending = new();
    private readonly CancellationTokenSource _abort = new(Timeout.InfiniteTimeSpan, server.Time);
    private readonly TokenExpiry _expiry = new(server.Time);
    // Closes a socket that sends nothing at all in time; its first message, whatever it is, stops it.
    private ITimer? _silent;
    private CloseReason? _reason;

    /// <summary>Serves the socket, opened at <paramref name="openedAt"/> by the server's clock, until it ends; the reason it ended.</summary>
    public async Task<CloseReason> RunAsync(DateTimeOffset openedAt, CancellationToken aborted)
    {
        using var receiving = CancellationTokenSource.CreateLinkedTokenSource(aborted, _abort.Token);
        using var stopping = server.Stopping.Register(() => Close(CloseReason.ServerStopping));
        using var expiryWatch = _expiry.OnExpired(() => Close(CloseReason.TokenExpired));
        var deadline = server.Limits.FirstMessageDeadline;
        var left = openedAt + deadline - server.Time.GetUtcNow();
        _silent = server.Time.CreateTimer(_ => Close(CloseReason.Silent(deadline)), null, left > TimeSpan.Zero ? left : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        var session = new ClientSession(backend.Database.Store, DatabaseCaller.Anonymous, backend.Services, Enqueue);
        var sending = SendAllAsync();
        try
        {
            await ReceiveAllAsync(session, receiving.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            Close(CloseReason.ClientClosed);
        }
        finally
        {
            _silent?.Dispose();
            session.Dispose();
            _outgoing.Complete();
        }
        await sending.ConfigureAwait(false);
        _stopSending.Dispose();
        _abort.Dispose();
        return _reason!;
    }

    private async Task ReceiveAllAsync(ClientSession session, CancellationToken cancellationToken)
    {
        var reader = new FrameReader(socket, server.Limits.MaxFrameBytes);
        while (_reason is null)
        {
            var (frame, end) = await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
            if (end != FrameEnd.Text)
            {
                Close(CloseReason.Of(end, reader.MaxBytes));
                return;
            }
            if (!server.RateLimiter.TryTake(partition, server.Limits.FramesPerSecondPerSocket, server.Limits.FrameBurstPerSocket, out _))
            {
                Close(CloseReason.Flood);
                return;
            }
            ClientMessage message;
            try
            {
                message = WireFormat.DecodeClient(frame.Span);
            }
            catch (WireFormatException e)
            {
                Close(new CloseReason(e.UnknownKind ? WebSocketCloseStatus.InvalidMessageType : WebSocketCloseStatus.InvalidPayloadData, e.Message));
                return;
            }
            _silent?.Dispose();
            _silent = null;
            if (message is AuthenticateRequest authenticate)
            {
                // Checked once: the grant both times the expiry and makes the session act for its user.
                var grant = authenticate.AccessToken is null ? null : backend.Auth.AccessTokens.Validate(authenticate.AccessToken);
                _expiry.Authenticated(grant);
                session.Authenticate(authenticate, grant);
            }
            else
            {
                session.Handle(message);
            }
            if (message is HelloRequest hello)
            {
                Enqueue(new Welcome(hello.RequestId, server.Limits.FramesPerSecondPerSocket, server.Limits.FrameBurstPerSocket));
            }
        }
    }

    /// <summary>Queues a message as its frame: the session's, under the store's lock, and the welcome; it never blocks.</summary>
    private void Enqueue(ServerMessage message)
    {
        if (message is SessionEnded)
        {
            Close(CloseReason.SessionEnded);
            return;
        }
        if (!_outgoing.TryAdd(WireFormat.Encode(message)))
        {
            Close(CloseReason.TooSlow);
        }
    }

    /// <summary>Sends the session's messages until the socket closes, then the close frame with the reason.</summary>
    private async Task SendAllAsync()
    {
        try
        {
            while (await _outgoing.WaitToReadAsync(_stopSending.Token).ConfigureAwait(false))
            {
                while (_reason is null && _outgoing.TryTake(out var frame))
                {
                    await socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, _abort.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException)
        {
            Close(CloseReason.ClientClosed);
        }
        if (_reason is { } reason && socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            try
            {
                await socket.CloseOutputAsync(reason.Status, reason.FrameText, _abort.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException)
            {
            }
        }
    }

    /// <summary>
    /// Ends the socket with the first reason given, from any thread: the sender stops and sends the
    /// close frame; a client that does not take it, or answer it, in time is cut off.
    /// </summary>
    private void Close(CloseReason reason)
    {
        if (Interlocked.CompareExchange(ref _reason, reason, null) is null)
        {
            try
            {
                _stopSending.Cancel();
                _abort.CancelAfter(CloseBound);
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
