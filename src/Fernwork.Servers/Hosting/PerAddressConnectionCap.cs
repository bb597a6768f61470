using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Fernwork.Servers.Hosting;

/// <summary>
/// Counts the open connections of each remote address; one past the cap gets a short 503 answer
/// and is closed before the HTTP layer sees it, so one peer cannot take every connection slot.
/// </summary>
internal sealed class PerAddressConnectionCap(int maxPerAddress)
{
    private static readonly byte[] s_Busy = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nRetry-After: 1\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    private readonly ConcurrentDictionary<IPAddress, int> _open = new();

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async context =>
    {
        var address = (context.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var now = _open.AddOrUpdate(address, 1, static (_, n) => n + 1);
        try
        {
            if (now > maxPerAddress)
            {
                await context.Transport.Output.WriteAsync(s_Busy).ConfigureAwait(false);
                await context.Transport.Output.CompleteAsync().ConfigureAwait(false);
                return;
            }

            await next(context).ConfigureAwait(false);
        }
        finally
        {
            // Entries of addresses with nothing open are removed, so the table stays as small as the live connections.
            if (_open.AddOrUpdate(address, 0, static (_, n) => n - 1) <= 0) _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
        }
    };
}
