using System.Net;
using System.Net.Sockets;

namespace Tessera.Server;

/// <summary>
/// Who a request comes from, for the limits per client address: the peer, or, when the peer is a
/// trusted proxy, the address that proxy put last in X-Forwarded-For. Entries a client wrote
/// itself stand further left and are never read past a proxy that is not trusted.
/// </summary>
internal static class ClientAddress
{
    public const string ForwardedForHeader = "X-Forwarded-For";

    public static IPAddress Of(HttpContext context, IReadOnlyCollection<IPAddress> trustedProxies)
    {
        var address = Plain(context.Connection.RemoteIpAddress ?? IPAddress.None);
        if (trustedProxies.Count == 0 || !trustedProxies.Contains(address))
        {
            return address;
        }

        var entries = context.Request.Headers[ForwardedForHeader]
            .SelectMany(value => (value ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .ToArray();
        for (var i = entries.Length - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(entries[i], out var forwarded))
            {
                // A proxy that is trusted writes addresses; anything else is where the client's own words begin.
                return address;
            }

            address = Plain(forwarded);
            if (!trustedProxies.Contains(address))
            {
                return address;
            }
        }

        return address;
    }

    /// <summary>The key of an address's bucket: an IPv6 client holds a whole /64, so that is what is counted.</summary>
    public static string Key(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
