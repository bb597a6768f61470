using System.Collections.Concurrent;
using System.Net;

namespace Fernwork.Engine.Web;

/// <summary>
/// The HTTP connections requests share: one handler, so connections are pooled and reused across
/// requests, with an optional cap on the connections open to one host at a time.
/// </summary>
/// <remarks>
/// HTTP/1.0 servers close the connection after every response unless they answered
/// "Connection: keep-alive". The handler keeps such a connection anyway and hands it straight to the
/// next waiting request, which then meets the server's close before any byte and fails. So a host
/// seen answering HTTP/1.0 without keep-alive is remembered, and later requests to it ask for
/// "Connection: close", which makes the handler drop each connection after its response.
/// </remarks>
public sealed class WebConnectionPool
{
    // Hosts are remembered by scheme, name and port; a bounded set, so hostile redirects cannot grow it.
    private const int MaxRememberedHosts = 256;

    private static readonly ConcurrentDictionary<int, WebConnectionPool> s_Limited = new();

    private readonly ConcurrentDictionary<string, byte> _closingHosts = new(StringComparer.OrdinalIgnoreCase);

    private WebConnectionPool(int maxConnectionsPerHost)
    {
        MaxConnectionsPerHost = maxConnectionsPerHost;
        Client = new HttpClient(
            new SocketsHttpHandler
            {
                AutomaticDecompression = DecompressionMethods.All,
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                // Below the idle time servers commonly keep (nginx 75 s, the embedded servers 30 s), so the
                // client is the one that closes and rarely sends into a connection the server is closing.
                PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
                MaxConnectionsPerServer = maxConnectionsPerHost,
                UseCookies = false,
                MaxAutomaticRedirections = 10,
            },
            disposeHandler: false)
        {
            // Each request carries its own time-out through its cancellation token.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>The pool of requests that name none: no cap per host.</summary>
    public static WebConnectionPool Shared { get; } = new(int.MaxValue);

    /// <summary>A pool (one per distinct cap, made once) that opens at most <paramref name="maxConnectionsPerHost"/> connections to one host.</summary>
    public static WebConnectionPool WithLimit(int maxConnectionsPerHost)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConnectionsPerHost, 1);
        return s_Limited.GetOrAdd(maxConnectionsPerHost, static n => new WebConnectionPool(n));
    }

    public int MaxConnectionsPerHost { get; }

    internal HttpClient Client { get; }

    /// <summary>True once <paramref name="uri"/>'s host answered HTTP/1.0 without keep-alive.</summary>
    public bool ClosesConnections(Uri uri) => _closingHosts.ContainsKey(HostKey(uri));

    /// <summary>Notes a response: an HTTP/1.0 one that did not offer keep-alive marks its host as closing.</summary>
    internal void Observe(Uri uri, HttpResponseMessage response)
    {
        if (response.Version != HttpVersion.Version10) return;
        foreach (var token in response.Headers.Connection)
        {
            if (string.Equals(token, "keep-alive", StringComparison.OrdinalIgnoreCase)) return;
        }

        if (_closingHosts.Count >= MaxRememberedHosts) _closingHosts.Clear();
        _closingHosts.TryAdd(HostKey(uri), 0);
    }

    private static string HostKey(Uri uri) => uri.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped);
}
