using System.Net;

namespace Fernwork.Servers.Update;

public sealed class UpdateServerOptions
{
    /// <summary>The release tree: holds "rq5_test/android/version.json", "rq5/android/...", and so on.</summary>
    public required string ReleaseRoot { get; init; }

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>A slow network for every response, to watch an update happen; null serves at full speed.</summary>
    public Hosting.NetworkThrottle? Throttle { get; init; }

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>Host name put into the advertised base address; defaults to the bound address.</summary>
    public string? AdvertisedHost { get; init; }

    /// <summary>Idle time of kept connections and connections per address.</summary>
    public Hosting.HttpConnectionLimits ConnectionLimits { get; init; } = Hosting.HttpConnectionLimits.Default;
}
