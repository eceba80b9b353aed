using System.Net;
using System.Net.Sockets;

namespace Portal.Security;

/// <summary>
/// A client's address as the limits count it and as the log shows it. An IPv6 client owns a whole /64 (its router hands
/// it one, and it picks addresses in it at will), so the limits count the /64; the log shortens addresses to their
/// network (IPv4 /24, IPv6 /48), which is enough to tell a flood's source and says little of a child's home.
/// </summary>
public static class ClientAddress
{
    /// <summary>The key the limits count <paramref name="address"/> under: an IPv4 address whole, an IPv6 address's /64.</summary>
    public static string LimitKey(IPAddress? address) => address is null ? "unknown" : Network(address, 32, 64);

    /// <summary><paramref name="address"/> for a log line: its /24 or /48 unless <paramref name="full"/>.</summary>
    public static string ForLog(IPAddress? address, bool full) =>
        address is null ? "unknown" : full ? Plain(address).ToString() : Network(address, 24, 48);

    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    // The address's first bits as "a.b.c.0/24" or "2001:db8:1::/48"; a whole IPv4 address as itself.
    private static string Network(IPAddress address, int ipv4Bits, int ipv6Bits)
    {
        address = Plain(address);
        var bits = address.AddressFamily == AddressFamily.InterNetwork ? ipv4Bits : ipv6Bits;
        var bytes = address.GetAddressBytes();
        if (bits >= bytes.Length * 8) return address.ToString();
        for (var i = 0; i < bytes.Length; i++)
        {
            var keep = Math.Clamp(bits - i * 8, 0, 8);
            bytes[i] &= (byte)(0xff << (8 - keep));
        }
        return $"{new IPAddress(bytes)}/{bits}";
    }
}
