using System.Collections.Concurrent;
using System.Net;

namespace Fernwork.Engine.Web;

/// <summary>
/// The HTTP connections requests share: one handler, so connections are pooled and reused across
/// requests, with an optional cap on the connections open to one host at a time.
/// </summary>
/// <remarks>
/// HTTP/1.0 servers close the connection after every response unless they answered
/// "Connection: keep-alive". The handler keeps such a connection for reuse anyway (neither the
/// HTTP/1.0 answer nor a request's "Connection: close" stops it) and gives it to the next request,
/// which is written into the connection before the server's close arrives and fails with no byte
/// of an answer. So a host seen answering HTTP/1.0 without keep-alive is remembered, and later
/// requests to it go through a second handler whose connections serve one request each.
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
        Client = MakeClient(maxConnectionsPerHost, TimeSpan.FromMinutes(2));
        OneRequestClient = MakeClient(maxConnectionsPerHost, TimeSpan.Zero);
    }

    private static HttpClient MakeClient(int maxConnectionsPerHost, TimeSpan lifetime) => new(
        new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Zero: a connection is closed once its request is done, never handed to another.
            PooledConnectionLifetime = lifetime,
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

    /// <summary>Connections that carry one request each: for hosts that close after every answer, and for a request sent again.</summary>
    internal HttpClient OneRequestClient { get; }

    /// <summary>The client for a request to <paramref name="uri"/>; a repeated request always gets a new connection.</summary>
    internal HttpClient ClientFor(Uri uri, bool repeated) => repeated || ClosesConnections(uri) ? OneRequestClient : Client;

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
