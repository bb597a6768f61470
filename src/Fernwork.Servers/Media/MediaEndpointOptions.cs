using System.Net;

namespace Fernwork.Servers.Media;

public sealed class MediaEndpointOptions
{
    /// <summary>Folder the uploads are stored in; created when missing.</summary>
    public required string StorageRoot { get; init; }

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    public string? AdvertisedHost { get; init; }

    /// <summary>Largest accepted upload (the file itself, not counting multipart framing).</summary>
    public long MaxUploadBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>Total the store may hold; an upload that would pass it is refused with 507.</summary>
    public long MaxStoredBytes { get; init; } = 2L * 1024 * 1024 * 1024;

    /// <summary>Uploads one address may make in a sliding minute; more are refused with 429.</summary>
    public int UploadsPerMinutePerAddress { get; init; } = 30;

    /// <summary>Idle time of kept connections and connections per address.</summary>
    public Hosting.HttpConnectionLimits ConnectionLimits { get; init; } = Hosting.HttpConnectionLimits.Default;
}
