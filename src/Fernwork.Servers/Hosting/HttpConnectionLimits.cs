namespace Fernwork.Servers.Hosting;

/// <summary>
/// What one peer may hold of an embedded HTTP server: how long a kept connection may sit idle, and
/// how many connections one address may have open at once (more are answered 503 and closed).
/// </summary>
public sealed record HttpConnectionLimits
{
    public static readonly HttpConnectionLimits Default = new();

    /// <summary>A kept-alive connection with no request for this long is closed (Kestrel would keep it 130 s).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Connections one address may have open at once; a client's update uses at most its downloads in flight (8).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;
}
