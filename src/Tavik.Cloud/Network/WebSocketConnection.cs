using System.Net.WebSockets;
using System.Threading.Channels;

namespace Tavik.Cloud;

/// <summary>
/// The connection to a backend server: one WebSocket at a time to its <c>/ws</c>, of the wire
/// format's subprotocol, carrying the same messages as the embedded connection. When the socket
/// drops it reconnects by itself: at once after a connection that worked, then with waits that
/// double up to <see cref="WebSocketConnectionOptions.MaxRetryDelay"/>, read from the injected
/// clock. The client sends its listens and unacknowledged writes again on each reconnect, at
/// the pace the server announces in its <see cref="Welcome"/>, waiting on the same clock, so a
/// large backlog is never cut off as a flood.
/// </summary>
public sealed class WebSocketConnection : IDatabaseConnection
{
    /// <summary>The path of the app's socket below the server's address.</summary>
    public const string SocketPath = "ws";

    private readonly Uri _address;
    private readonly TimeProvider _time;
    private readonly WebSocketConnectionOptions _options;
    private readonly ContextHandlers<ConnectionState> _observers = new();
    private readonly CancellationTokenSource _closing = new();
    private Channel<ClientMessage>? _outgoing;
    private volatile ConnectionState _state = ConnectionState.Connecting;
    private Task? _running;

    /// <summary>A connection to the server at <paramref name="server"/> (its http or https address); it starts when the client opens it.</summary>
    public WebSocketConnection(Uri server, TimeProvider time, WebSocketConnectionOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(time);
        var http = BackendAddress.Normalise(server);
        _address = new UriBuilder(new Uri(http, SocketPath)) { Scheme = http.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" }.Uri;
        _time = time;
        _options = options ?? new WebSocketConnectionOptions();
    }

    /// <summary>Where the connection stands now.</summary>
    public ConnectionState State => _state;

    /// <summary>
    /// Calls <paramref name="observer"/> with the state now, then with each change, in order, on
    /// the <see cref="SynchronizationContext"/> current here; disposing the subscription stops it.
    /// </summary>
    public IDisposable ObserveState(Action<ConnectionState> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        EventHandler<ConnectionState> handler = (_, state) => observer(state);
        _observers.Add(handler, this, () => State);
        return new Subscription(() => _observers.Remove(handler));
    }

    /// <inheritdoc/>
    public void Open(IConnectionReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (_running is not null)
        {
            throw new InvalidOperationException("The connection is already open.");
        }
        _running = Task.Run(() => RunAsync(receiver));
    }

    /// <inheritdoc/>
    public void Send(ClientMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Volatile.Read(ref _outgoing)?.Writer.TryWrite(message);
    }

    /// <summary>Closes the socket and stops reconnecting.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_closing.IsCancellationRequested)
        {
            return;
        }
        await _closing.CancelAsync().ConfigureAwait(false);
        if (_running is not null)
        {
            await _running.ConfigureAwait(false);
        }
        _closing.Dispose();
    }

    private async Task RunAsync(IConnectionReceiver receiver)
    {
        var retry = new RetryDelay(_options.FirstRetryDelay, _options.MaxRetryDelay);
        var closing = _closing.Token;
        while (!closing.IsCancellationRequested)
        {
            SetState(ConnectionState.Connecting);
            var worked = false;
            using (var socket = await ConnectAsync(closing).ConfigureAwait(false))
            {
                if (socket is not null)
                {
                    worked = await new SocketRun(socket, _options, this).RunAsync(receiver, closing).ConfigureAwait(false);
                }
            }
            if (worked)
            {
                retry.Reset();
                continue;
            }
            if (closing.IsCancellationRequested)
            {
                break;
            }
            // The wait is on the clock before the state says offline, so an observer may move the clock on at once.
            var wait = Task.Delay(retry.Next(), _time, closing);
            SetState(ConnectionState.Offline);
            receiver.OnOffline();
            try
            {
                await wait.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        SetState(ConnectionState.Offline);
    }

    /// <summary>An open socket, or null when the server cannot be reached in time.</summary>
    private async Task<ClientWebSocket?> ConnectAsync(CancellationToken closing)
    {
        var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol(WireFormat.SubProtocol);
        socket.Options.KeepAliveInterval = _options.KeepAliveInterval;
        socket.Options.KeepAliveTimeout = _options.KeepAliveInterval;
        // A network bound, on the wall clock like the socket's own keep-alive.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(closing);
        timeout.CancelAfter(_options.ConnectTimeout);
        try
        {
            await socket.ConnectAsync(_address, timeout.Token).ConfigureAwait(false);
            return socket;
        }
        catch (Exception e) when (e is WebSocketException or HttpRequestException or OperationCanceledException or IOException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Makes <paramref name="outgoing"/> the channel that requests go to; null drops them.</summary>
    private void Route(Channel<ClientMessage>? outgoing) => Volatile.Write(ref _outgoing, outgoing);

    private void SetState(ConnectionState state)
    {
        if (State != state)
        {
            _observers.Raise(this, state, () => _state = state);
        }
    }

    /// <summary>One socket's life: requests out, messages in, until either side ends it.</summary>
    private sealed class SocketRun(ClientWebSocket socket, WebSocketConnectionOptions options, WebSocketConnection owner)
    {
        private readonly Channel<ClientMessage> _outgoing = Channel.CreateUnbounded<ClientMessage>(new UnboundedChannelOptions { SingleReader = true });
        private readonly FramePacer _pacer = new(owner._time);
        private bool _received;
        private bool _faulty;

        /// <summary>Serves the socket until it ends; true when it worked (brought a message) and the server did not turn it away.</summary>
        public async Task<bool> RunAsync(IConnectionReceiver receiver, CancellationToken closing)
        {
            using var ending = CancellationTokenSource.CreateLinkedTokenSource(closing);
            owner.Route(_outgoing);
            owner.SetState(ConnectionState.Connected);
            receiver.OnConnected();
            var sending = SendAllAsync(ending);
            try
            {
                await ReceiveAllAsync(receiver, ending.Token).ConfigureAwait(false);
            }
            catch (WireFormatException)
            {
                _faulty = true;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
            owner.Route(null);
            _outgoing.Writer.TryComplete();
            await ending.CancelAsync().ConfigureAwait(false);
            await sending.ConfigureAwait(false);
            if (socket.CloseStatus == WireFormat.SessionEndedStatus)
            {
                receiver.OnMessage(new SessionEnded());
            }
            receiver.OnDisconnected();
            await CloseAsync().ConfigureAwait(false);
            // A server that closes with a reason other than going away or a session's end turned
            // this client away, and one that sends what is no message will again: wait before trying again.
            return _received && !_faulty && socket.CloseStatus is null or WebSocketCloseStatus.EndpointUnavailable or WireFormat.SessionEndedStatus;
        }

        private async Task ReceiveAllAsync(IConnectionReceiver receiver, CancellationToken cancellationToken)
        {
            var reader = new FrameReader(socket, options.MaxFrameBytes);
            while (true)
            {
                var (frame, end) = await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
                if (end != FrameEnd.Text)
                {
                    _faulty = end != FrameEnd.Closed;
                    return;
                }
                var message = WireFormat.DecodeServer(frame.Span);
                _received = true;
                _pacer.Learn(message as Welcome);
                if (message is not Welcome)
                {
                    receiver.OnMessage(message);
                }
            }
        }

        /// <summary>Sends requests in order until the socket ends; a send that fails ends the receiving too.</summary>
        private async Task SendAllAsync(CancellationTokenSource ending)
        {
            var cancellationToken = ending.Token;
            try
            {
                while (await _outgoing.Reader.WaitToReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    while (_outgoing.Reader.TryRead(out var message))
                    {
                        await _pacer.TakeAsync(cancellationToken).ConfigureAwait(false);
                        await socket.SendAsync(WireFormat.Encode(message), WebSocketMessageType.Text, endOfMessage: true, cancellationToken).ConfigureAwait(false);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (WebSocketException)
            {
                await ending.CancelAsync().ConfigureAwait(false);
            }
        }

        /// <summary>Ends the socket politely when it is still open, within a network bound; otherwise it is simply dropped.</summary>
        private async Task CloseAsync()
        {
            if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
            {
                return;
            }
            using var bound = new CancellationTokenSource(options.ConnectTimeout);
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Closed by the client.", bound.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
    }
}
