/*
 * Provides the baseline for the fan-out figures: a WebSocket relay without a database, with the
 * clients that measure it. StartAsync maps /ws to ServeAsync, which runs once for each connection,
 * registers its socket and passes what it receives on to the others. MeasureAsync connects the
 * readers and a writer, then times each frame until the last reader has it. The serving loops
 * share the table of sockets, while the list of clients is there for DisposeAsync.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tavik.Bench.Database;
using Tavik.Cloud;

namespace Tavik.Bench.Server;

/// <summary>
/// The floor: a bare Kestrel WebSocket on 127.0.0.1 that sends every text frame it gets on to
/// every other socket, nothing stored or checked; its clients send and take the very frames
/// tavik-server sends for a change.
/// </summary>
internal sealed class KestrelFloor : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<WebSocket, SemaphoreSlim> _sockets = new();
    private readonly List<ClientWebSocket> _clients = [];

    private KestrelFloor(WebApplication app) => _app = app;

    /// <summary>
    /// Usable only once the app has started, because the configured port is 0 and Urls holds the
    /// real one after binding.
    /// </summary>
    private Uri Address => new(_app.Urls.First().Replace("http", "ws", StringComparison.Ordinal) + "/ws");

    public static async Task<KestrelFloor> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // Created before the route is mapped, since the handler is a method of this instance and
        // uses its table of sockets.
        var floor = new KestrelFloor(app);
        app.UseWebSockets();
        app.Map("/ws", floor.ServeAsync);
        await app.StartAsync();
        return floor;
    }

    /// <summary>Latencies, sorted, from a frame sent to the last of <paramref name="listeners"/> sockets having it.</summary>
    public async Task<double[]> MeasureAsync(int listeners, int writes)
    {
        var readers = new List<ClientWebSocket>();
        for (var i = 0; i < listeners; i++)
        {
            readers.Add(await ConnectAsync());
        }
        var writer = await ConnectAsync();
        // A client's connect can complete before ServeAsync has added its socket to the table. A
        // frame sent in that gap would miss the reader, whose receive would then run into the
        // timeout.
        await Task.Delay(100);
        return await Measure.LatenciesAsync(writes, async i =>
        {
            var frame = WireFormat.Encode(new ChangeBatch(i, [new PathValue("latency/value", $"{i}")]));
            // ToList starts the receives now. Left lazy, they would start only inside WhenAll,
            // after the send.
            var received = readers.Select(ReceiveAsync).ToList();
            await writer.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            await Task.WhenAll(received).WaitAsync(TimeSpan.FromSeconds(30));
        });
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
        {
            // Abort skips the closing handshake, and the serving loop at the other end treats the
            // resulting exception as the end of the connection.
            client.Abort();
            client.Dispose();
        }
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task<ClientWebSocket> ConnectAsync()
    {
        var client = new ClientWebSocket();
        await client.ConnectAsync(Address, CancellationToken.None);
        _clients.Add(client);
        return client;
    }

    private static async Task ReceiveAsync(ClientWebSocket socket)
    {
        var buffer = new byte[4096];
        // Only arrival matters, so each receive overwrites the last, and a frame longer than the
        // buffer simply takes more rounds.
        while (!(await socket.ReceiveAsync(buffer, CancellationToken.None)).EndOfMessage)
        {
        }
    }

    private async Task ServeAsync(HttpContext context)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        // A WebSocket permits one send at a time, yet several serving loops may send to the same
        // socket. One semaphore for each socket puts those sends in a queue without holding up
        // other sockets.
        _sockets[socket] = new SemaphoreSlim(1);
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, context.RequestAborted);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                // Each receive is passed on as a whole message, so a frame has to fit the 64 KiB
                // buffer. The next receive waits until the sends are done.
                var frame = buffer.AsMemory(0, result.Count).ToArray();
                await Task.WhenAll(_sockets.Where(pair => pair.Key != socket).Select(pair => SendAsync(pair.Key, pair.Value, frame)));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        finally
        {
            _sockets.TryRemove(socket, out _);
        }
    }

    private static async Task SendAsync(WebSocket socket, SemaphoreSlim sending, byte[] frame)
    {
        await sending.WaitAsync();
        try
        {
            // A failed send is swallowed here, so a receiver that has gone does not end the
            // sender's loop.
            await socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        finally
        {
            sending.Release();
        }
    }
}
