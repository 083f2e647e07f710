using System.Net;
using Microsoft.AspNetCore.Http;

namespace Tavik.Server;

/// <summary>
/// The network address a request came from, as its connection says: never anything the request
/// itself states. Every per-address limit and the accounts' throttle take it from here.
/// </summary>
internal static class ClientAddress
{
    /// <summary>The peer's address; <see cref="IPAddress.None"/> for a connection without one, which all such share.</summary>
    public static IPAddress Of(HttpContext context) => context.Connection.RemoteIpAddress ?? IPAddress.None;
}
