using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tavik.Nearby.Lan;

/// <summary>
/// Beacons over the local network: an advertiser multicasts its datagram every 200 ms with a TTL
/// of 1, so it never passes a router; a scanner reports each sender until 3 s after it last heard
/// it. A network tells no distance, and a datagram with a TTL of 1 comes from the local link: every
/// sender heard counts as <see cref="BeaconRange.IMMEDIATE"/>, and what it leads to still asks
/// the user. A transport never hears its own datagrams. Windows on one machine hear each other
/// over loopback. The state is <see cref="BluetoothLowEnergyState.POWERED_ON"/> while the sockets
/// work, <see cref="BluetoothLowEnergyState.UNSUPPORTED"/> once they cannot be opened.
/// </summary>
public sealed class LanBeaconTransport : IBeaconTransport
{
    /// <summary>How often an advertiser sends.</summary>
    public static readonly TimeSpan SendInterval = TimeSpan.FromMilliseconds(200);

    /// <summary>How long a sender is reported after it was last heard.</summary>
    public static readonly TimeSpan KeepFor = TimeSpan.FromSeconds(3);

    private readonly LanBeaconOptions _options;
    private readonly BeaconSightings _sightings;
    private readonly Lock _lock = new();
    private IReadOnlyList<IPAddress> _interfaces;
    private BluetoothLowEnergyState _state;
    private Socket? _sender;
    private ITimer? _sending;
    private byte[]? _datagram;
    private Socket? _receiver;
    private readonly HashSet<IPAddress> _joined = [];
    private CancellationTokenSource? _receiving;
    private bool _disposed;

    public LanBeaconTransport(LanBeaconOptions? options = null)
    {
        _options = options ?? new LanBeaconOptions();
        _sightings = new BeaconSightings(_options.Time, KeepFor, beacons => BeaconsInRange?.Invoke(beacons));
        _interfaces = Interfaces();
        _state = _interfaces.Count > 0 ? BluetoothLowEnergyState.POWERED_ON : BluetoothLowEnergyState.UNSUPPORTED;
        if (!_options.LoopbackOnly)
        {
            NetworkChange.NetworkAddressChanged += NetworkChanged;
        }
    }

    /// <inheritdoc/>
    public BluetoothLowEnergyState State
    {
        get
        {
            lock (_lock)
            {
                return _state;
            }
        }
    }

    /// <inheritdoc/>
    public event Action<BluetoothLowEnergyState>? StateChanged;

    /// <inheritdoc/>
    public event Action<IReadOnlyList<Beacon>>? BeaconsInRange;

    /// <summary>The addresses of the interfaces this transport sends on and listens on.</summary>
    public IReadOnlyList<IPAddress> InterfaceAddresses
    {
        get
        {
            lock (_lock)
            {
                return _interfaces;
            }
        }
    }

    /// <summary>The hop limit of the datagrams sent; none while not advertising.</summary>
    internal int? TimeToLive
    {
        get
        {
            lock (_lock)
            {
                return _sender?.GetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive) as int?;
            }
        }
    }

    /// <summary>When the scan last heard a beacon of these numbers; none when it is not in range.</summary>
    internal DateTimeOffset? LastHeard(Guid proximityUuid, int major, int minor) =>
        _sightings.InRange().FirstOrDefault(beacon => beacon.ProximityUuid == proximityUuid && beacon.Major == major && beacon.Minor == minor)?.LastSeen;

    /// <inheritdoc/>
    /// <remarks>A network has nothing to switch on.</remarks>
    public void Enable()
    {
    }

    /// <inheritdoc/>
    public void StartAdvertising(BeaconRegion region, sbyte measuredPower = IBeaconFrame.DefaultMeasuredPower)
    {
        var (major, minor) = region.Numbers();
        lock (_lock)
        {
            if (_disposed || _state != BluetoothLowEnergyState.POWERED_ON)
            {
                return;
            }

            _datagram = LanDatagram.Encode(region.ProximityUuid, major, minor, measuredPower);
            if (_sender is null && !TryOpen(OpenSender, out _sender))
            {
                return;
            }

            _sending ??= _options.Time.CreateTimer(_ => Send(), null, TimeSpan.Zero, SendInterval);
        }
    }

    /// <inheritdoc/>
    public void StopAdvertising()
    {
        lock (_lock)
        {
            _sending?.Dispose();
            _sending = null;
            _datagram = null;
            _sender?.Dispose();
            _sender = null;
        }
    }

    /// <inheritdoc/>
    public void StartScanning(IReadOnlyList<BeaconRegion> regions)
    {
        lock (_lock)
        {
            if (_disposed || _state != BluetoothLowEnergyState.POWERED_ON)
            {
                return;
            }

            if (_receiver is null)
            {
                if (!TryOpen(OpenReceiver, out var receiver))
                {
                    return;
                }

                _receiver = receiver;
                _receiving = new CancellationTokenSource();
                _ = ReceiveAsync(receiver, _receiving.Token);
            }

            _sightings.Start(regions);
        }
    }

    /// <inheritdoc/>
    public void StopScanning()
    {
        lock (_lock)
        {
            _sightings.Stop();
            CloseReceiver();
        }
    }

    public ValueTask DisposeAsync()
    {
        NetworkChange.NetworkAddressChanged -= NetworkChanged;
        StopAdvertising();
        StopScanning();
        lock (_lock)
        {
            _disposed = true;
        }

        return ValueTask.CompletedTask;
    }

    private void CloseReceiver()
    {
        _receiving?.Cancel();
        _receiving?.Dispose();
        _receiving = null;
        _receiver?.Dispose();
        _receiver = null;
        _joined.Clear();
    }

    /// <summary>Opens a socket; one that cannot be opened leaves the transport unable to carry beacons, and says so.</summary>
    private bool TryOpen(Func<Socket> open, out Socket socket)
    {
        try
        {
            socket = open();
            return true;
        }
        catch (SocketException)
        {
            socket = null!;
            Fail();
            return false;
        }
    }

    private Socket OpenSender()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, 1);
            // Other windows on this machine hear the datagrams; this transport drops its own by their source.
            socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastLoopback, true);
            socket.Bind(new IPEndPoint(_options.LoopbackOnly ? IPAddress.Loopback : IPAddress.Any, 0));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private Socket OpenReceiver()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Every window on this machine listens on the one port.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Any, _options.Port));
            Join(socket);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Joins the group on every interface not joined yet; one that refuses is left out.</summary>
    private void Join(Socket socket)
    {
        foreach (var address in _interfaces.Where(address => !_joined.Contains(address)))
        {
            try
            {
                socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.AddMembership, new MulticastOption(_options.Group, address));
                _joined.Add(address);
            }
            catch (SocketException)
            {
                // An interface going away as it is joined: the next change of addresses tries again.
            }
        }

        if (_joined.Count == 0)
        {
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }
    }

    /// <summary>One datagram out of every interface; an interface that cannot send just now is passed over.</summary>
    private void Send()
    {
        lock (_lock)
        {
            if (_sender is not { } sender || _datagram is not { } datagram)
            {
                return;
            }

            var group = new IPEndPoint(_options.Group, _options.Port);
            foreach (var address in _interfaces)
            {
                try
                {
                    sender.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface, address.GetAddressBytes());
                    sender.SendTo(datagram, group);
                }
                catch (SocketException)
                {
                    // No route on that interface just now (a link going down); the next send tries again.
                }
            }
        }
    }

    private async Task ReceiveAsync(Socket socket, CancellationToken cancellation)
    {
        var buffer = new byte[LanDatagram.Length + 1];
        EndPoint anyone = new IPEndPoint(IPAddress.Any, 0);
        while (!cancellation.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, anyone, cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // An ICMP answer to an earlier datagram: nothing to do with what arrives.
                continue;
            }
            catch (SocketException)
            {
                if (!cancellation.IsCancellationRequested)
                {
                    Fail();
                }

                return;
            }

            if (!IsOwn(received.RemoteEndPoint) && LanDatagram.TryDecode(buffer.AsSpan(0, received.ReceivedBytes), out var uuid, out var major, out var minor))
            {
                _sightings.Heard(uuid, major, minor, BeaconRange.IMMEDIATE);
            }
        }
    }

    /// <summary>True for a datagram this transport sent: from its sending port, at one of its own addresses.</summary>
    private bool IsOwn(EndPoint source)
    {
        lock (_lock)
        {
            return source is IPEndPoint { } from && _sender?.LocalEndPoint is IPEndPoint { } mine && from.Port == mine.Port
                && (IPAddress.IsLoopback(from.Address) || _interfaces.Contains(from.Address));
        }
    }

    /// <summary>The sockets failed: stop both and report that the network cannot carry beacons.</summary>
    private void Fail()
    {
        lock (_lock)
        {
            if (_state == BluetoothLowEnergyState.UNSUPPORTED)
            {
                return;
            }

            _state = BluetoothLowEnergyState.UNSUPPORTED;
        }

        StopAdvertising();
        StopScanning();
        // Never from inside the caller's own call.
        ThreadPool.QueueUserWorkItem(_ => StateChanged?.Invoke(BluetoothLowEnergyState.UNSUPPORTED));
    }

    private void NetworkChanged(object? sender, EventArgs e)
    {
        lock (_lock)
        {
            _interfaces = Interfaces();
            if (_receiver is { } receiver)
            {
                try
                {
                    Join(receiver);
                }
                catch (SocketException)
                {
                    // Not one interface takes the group just now: the next change tries again.
                }
            }
        }
    }

    /// <summary>The IPv4 address of loopback and, unless kept to loopback, of every other interface that is up and can multicast.</summary>
    private IReadOnlyList<IPAddress> Interfaces()
    {
        if (_options.LoopbackOnly)
        {
            return [IPAddress.Loopback];
        }

        try
        {
            return [.. NetworkInterface.GetAllNetworkInterfaces()
                .Where(nic => nic.NetworkInterfaceType == NetworkInterfaceType.Loopback
                    || (nic.OperationalStatus == OperationalStatus.Up && nic.SupportsMulticast))
                .SelectMany(nic => nic.GetIPProperties().UnicastAddresses)
                .Select(unicast => unicast.Address)
                .Where(address => address.AddressFamily == AddressFamily.InterNetwork)
                .Distinct()];
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }
}
