using System.Net;

namespace Uwolnij.GameServer.Http;

/// <summary>
/// The key of a client's rate-limit budget: an IPv4 address as it is, an IPv6 address by its
/// prefix, since one subscriber gets a whole /64 and could take a fresh address per request.
/// </summary>
internal static class ClientKey
{
    public static string Of(IPAddress? address, int ipv6Prefix)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4().ToString();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || ipv6Prefix >= 128)
            return address.ToString();

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        for (var bit = ipv6Prefix; bit < 128; bit++)
            bytes[bit / 8] &= (byte)~(0x80 >> (bit % 8));
        return $"{new IPAddress(bytes)}/{ipv6Prefix}";
    }
}
