using System.Net;
using System.Net.Sockets;

namespace Feria.Server.Hosting;

/// <summary>
/// The address that limits per client count by: an IPv4 address as it is, an IPv6 address by its /64 network, since
/// one host is usually given a whole /64 and could otherwise step around any per-address limit.
/// </summary>
public static class ClientNetwork
{
    public static string Of(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address)) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
