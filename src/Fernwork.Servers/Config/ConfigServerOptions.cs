using System.Net;
using System.Text.Json.Nodes;

namespace Fernwork.Servers.Config;

public sealed class ConfigServerOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    public string? AdvertisedHost { get; init; }

    /// <summary>The document served at every configuration path; can be replaced later.</summary>
    public JsonObject Document { get; init; } = [];

    /// <summary>Makes the detached signature served at each configuration path + ".sig"; null: none is served.</summary>
    public Func<byte[], byte[]>? Signer { get; init; }
}
