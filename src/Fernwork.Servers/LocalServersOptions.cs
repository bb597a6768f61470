using System.Net;
using System.Text.Json.Nodes;

namespace Fernwork.Servers;

/// <summary>Everything <see cref="LocalServers"/> needs; ports of 0 pick free ones.</summary>
public sealed class LocalServersOptions
{
    /// <summary>Release tree the update server publishes (holds "rq5_test/android/version.json", ...).</summary>
    public required string ReleaseRoot { get; init; }

    /// <summary>Folder the media endpoint stores uploads in.</summary>
    public required string MediaRoot { get; init; }

    public int ConfigPort { get; init; }

    /// <summary>A slow network for the update server's responses (none by default).</summary>
    public Hosting.NetworkThrottle? UpdateThrottle { get; init; }

    public int UpdatePort { get; init; }

    public int GamePort { get; init; }

    public int MediaPort { get; init; }

    /// <summary>Loopback unless serving a real network.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>Host put into every advertised address; defaults to the bound address.</summary>
    public string? AdvertisedHost { get; init; }

    /// <summary>A JSON file with the scripts' own configuration keys, served as the base document.</summary>
    public string? ConfigFile { get; init; }

    /// <summary>Keys set last, over the file and the live addresses.</summary>
    public IReadOnlyDictionary<string, JsonNode?>? ConfigOverrides { get; init; }

    /// <summary>
    /// Signs the served game configuration (its exact bytes in, the ".sig" file's bytes out), so signed
    /// clients accept it; null serves it unsigned.
    /// </summary>
    public Func<byte[], byte[]>? ConfigSigner { get; init; }

    public long MaxUploadBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>Total the media store may hold (uploads beyond it get 507).</summary>
    public long MaxStoredMediaBytes { get; init; } = 2L * 1024 * 1024 * 1024;

    /// <summary>Uploads per address in a sliding minute (more get 429).</summary>
    public int UploadsPerMinutePerAddress { get; init; } = 30;

    /// <summary>Fine-tuning of the game server; its port, bind address and host come from the fields above.</summary>
    public Game.GameServerOptions? Game { get; init; }
}
