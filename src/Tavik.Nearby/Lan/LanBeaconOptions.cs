using System.Net;

namespace Tavik.Nearby.Lan;

/// <summary>Where the local network's beacons travel.</summary>
public sealed record LanBeaconOptions
{
    /// <summary>An organisation-local multicast group (239.255.0.0/16), kept on the link by a TTL of 1.</summary>
    public static readonly IPAddress DefaultGroup = IPAddress.Parse("239.255.77.77");

    public const int DefaultPort = 47474;

    public IPAddress Group { get; init; } = DefaultGroup;

    public int Port { get; init; } = DefaultPort;

    /// <summary>
    /// Send and listen on the loopback interface only: windows on one machine find each other, and
    /// nothing leaves it. Otherwise every interface that is up and can multicast, with loopback.
    /// </summary>
    public bool LoopbackOnly { get; init; }

    /// <summary>The clock of the sending, the reports and the forgetting.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
