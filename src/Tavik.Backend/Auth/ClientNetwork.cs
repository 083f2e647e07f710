using System.Net;

namespace Tavik.Backend.Auth;

/// <summary>
/// Who a client is to the account limits: its IPv4 address, or the /64 network of its IPv6 address,
/// since one machine commonly holds a whole /64 and can pick a new address in it for every request.
/// </summary>
internal static class ClientNetwork
{
    public static string Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
