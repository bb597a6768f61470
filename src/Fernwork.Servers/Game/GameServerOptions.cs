using System.Net;

namespace Fernwork.Servers.Game;

public sealed class GameServerOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>Host name advertised to clients; defaults to the bound address.</summary>
    public string? AdvertisedHost { get; init; }

    /// <summary>Largest accepted length field (id plus payload), at most 65535. Bigger frames drop the client.</summary>
    public int MaxFrameLength { get; init; } = 8 * 1024;

    /// <summary>A connection that has not logged in by then is dropped.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>A logged-in connection silent for this long is dropped (clients send heartbeats).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>Protocol errors (unknown ids, undecodable payloads, requests before login) tolerated per connection.</summary>
    public int MaxProtocolErrors { get; init; } = 5;

    public int MaxClients { get; init; } = 256;

    /// <summary>Frames waiting for a client that does not read; overflowing it drops that client, not the others.</summary>
    public int SendQueueCapacity { get; init; } = 512;

    public int MaxNameLength { get; init; } = 24;

    public int MaxChatLength { get; init; } = 500;

    /// <summary>Where new players appear, in map coordinates (x/z ground plane).</summary>
    public float SpawnX { get; init; } = 20f;

    public float SpawnZ { get; init; } = 20f;

    internal void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxFrameLength, FrameCodec.MinLength, nameof(MaxFrameLength));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(MaxFrameLength, FrameCodec.MaxLength, nameof(MaxFrameLength));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(LoginTimeout, TimeSpan.Zero, nameof(LoginTimeout));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(IdleTimeout, TimeSpan.Zero, nameof(IdleTimeout));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxProtocolErrors, 1, nameof(MaxProtocolErrors));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxClients, 1, nameof(MaxClients));
        ArgumentOutOfRangeException.ThrowIfLessThan(SendQueueCapacity, 1, nameof(SendQueueCapacity));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxNameLength, 1, nameof(MaxNameLength));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxChatLength, 1, nameof(MaxChatLength));
    }
}
