using System.Net;
using System.Net.Sockets;

namespace Prismfall.Server.Service;

/// <summary>The rate limiter's partition key for a client address.</summary>
public static class ClientKey
{
    public static string Of(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        // One IPv6 host usually owns a whole /64; limiting single addresses would be trivial to dodge.
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
