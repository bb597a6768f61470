using System.Net;
using System.Net.Sockets;

namespace Fernwork.Servers.Hosting;

internal static class NetAddress
{
    /// <summary>The host clients should dial for a listener bound to <paramref name="bound"/>.</summary>
    public static string AdvertisedHost(IPAddress bound)
    {
        // A wildcard bind is reachable through loopback; it is never a dialable address itself.
        if (bound.Equals(IPAddress.Any))
        {
            return IPAddress.Loopback.ToString();
        }

        if (bound.Equals(IPAddress.IPv6Any))
        {
            return IPAddress.IPv6Loopback.ToString();
        }

        return bound.ToString();
    }

    /// <summary>The host as it must appear inside a URL (IPv6 literals in brackets).</summary>
    public static string UrlHost(string host) =>
        IPAddress.TryParse(host, out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6
            ? $"[{host}]"
            : host;
}
