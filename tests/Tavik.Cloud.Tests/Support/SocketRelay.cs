using System.Net;
using System.Net.Sockets;

namespace Tavik.Cloud.Tests.Support;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of a server, at a port the system picks: each connection to
/// it is carried to the server byte for byte until the test drops it, both ends reset at once,
/// as a network that fails.
/// </summary>
internal sealed class SocketRelay : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _target;
    private readonly Lock _lock = new();
    private readonly List<(TcpClient Inbound, TcpClient Outbound)> _open = [];
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _accepting;

    public SocketRelay(Uri target)
    {
        _target = target;
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>The relay's address, to give the client instead of the server's.</summary>
    public Uri Address { get; }

    /// <summary>How many connections were dropped so far.</summary>
    public int Dropped { get; private set; }

    /// <summary>Resets every connection carried now; the relay goes on taking new ones.</summary>
    public void DropAll()
    {
        lock (_lock)
        {
            foreach (var (inbound, outbound) in _open)
            {
                Reset(inbound);
                Reset(outbound);
                Dropped++;
            }
            _open.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        _listener.Stop();
        DropAll();
        await _accepting;
        _stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await _listener.AcceptTcpClientAsync(_stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Small frames pass at once, as they do between the client and the server themselves.
            inbound.NoDelay = true;
            var outbound = new TcpClient { NoDelay = true };
            try
            {
                await outbound.ConnectAsync(_target.Host, _target.Port, _stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                Reset(inbound);
                outbound.Dispose();
                continue;
            }
            lock (_lock)
            {
                _open.Add((inbound, outbound));
            }
            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or SocketException)
        {
        }
        Reset(to);
    }

    private static void Reset(TcpClient client)
    {
        try
        {
            // A zero linger makes the close a reset, as a failed network ends a connection.
            if (client.Client is { } socket)
            {
                socket.LingerState = new LingerOption(true, 0);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        client.Dispose();
    }
}
