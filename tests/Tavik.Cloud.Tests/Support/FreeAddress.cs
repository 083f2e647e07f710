using System.Net;
using System.Net.Sockets;

namespace Tavik.Cloud.Tests.Support;

/// <summary>Addresses on 127.0.0.1 for servers a test stops and starts again where they were.</summary>
internal static class FreeAddress
{
    /// <summary>An address at a port the system has just given out and nothing listens on.</summary>
    public static Uri Next()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndPoint!).Port}/");
    }
}
