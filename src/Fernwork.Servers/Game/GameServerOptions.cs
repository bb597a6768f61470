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

    /// <summary>Connections not logged in yet, in all: strangers cannot take the players' slots.</summary>
    public int MaxUnauthenticated { get; init; } = 64;

    /// <summary>Connections not logged in yet from one address.</summary>
    public int MaxUnauthenticatedPerAddress { get; init; } = 16;

    /// <summary>Connections from one address, logged in or not (a machine running a few clients or bots stays under it).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>
    /// Per-address limits for loopback clients (connections in all and not logged in yet, and logins per
    /// second), when set: the embedded server that `fernwork bots` and `play` start takes a whole swarm from
    /// this machine. Null: loopback is held to the same limits as every other address.
    /// </summary>
    public int? LoopbackPerAddressLimit { get; init; }

    /// <summary>Logins one address may make per second (bursts of two seconds' worth); over it the connection is dropped.</summary>
    public int LoginsPerSecondPerAddress { get; init; } = 5;

    /// <summary>Refused logins (a bad or taken name) one connection may make before it is dropped.</summary>
    public int MaxLoginAttempts { get; init; } = 3;

    /// <summary>
    /// How often queued frames are written: a connection's frames wait up to this long and go out in one
    /// write. Zero writes every frame as soon as it is queued.
    /// </summary>
    public TimeSpan WriteTick { get; init; } = TimeSpan.FromMilliseconds(10);

    /// <summary>Map units around a player within which it sees others' moves and hears their chat.</summary>
    public float InterestRadius { get; init; } = 24f;

    /// <summary>Chat messages a player may send per second (bursts of two seconds' worth); a flooder is dropped.</summary>
    public int ChatPerSecond { get; init; } = 10;

    /// <summary>Moves a player may send per second (bursts of two seconds' worth); a flooder is dropped.</summary>
    public int MovesPerSecond { get; init; } = 30;

    /// <summary>Frames waiting for a client that does not read; overflowing it drops that client, not the others.</summary>
    public int SendQueueCapacity { get; init; } = 512;

    public int MaxNameLength { get; init; } = 24;

    public int MaxChatLength { get; init; } = 500;

    /// <summary>Where new players appear, in map coordinates (x/z ground plane): the demo map's square.</summary>
    public float SpawnX { get; init; } = 8f;

    public float SpawnZ { get; init; } = 22f;

    /// <summary>The map's size in units: moves outside (0, 0)..(MapWidth, MapHeight) are refused.</summary>
    public float MapWidth { get; init; } = 60f;

    public float MapHeight { get; init; } = 40f;

    /// <summary>Longest voice or picture link relayed in chat.</summary>
    public int MaxMediaUrlLength { get; init; } = 512;

    /// <summary>
    /// A server that takes <paramref name="clients"/> connections from this machine (a bot swarm, a few
    /// local clients) and keeps the per-address limits for every other address. Each client's send queue
    /// holds at least two frames per player it may share the map with: a newcomer hears all of them enter.
    /// </summary>
    public static GameServerOptions ForLoopbackClients(int clients)
    {
        var defaults = new GameServerOptions();
        var admitted = Math.Max(defaults.MaxClients, clients + 16);
        return new GameServerOptions
        {
            MaxClients = admitted,
            LoopbackPerAddressLimit = clients,
            SendQueueCapacity = Math.Max(defaults.SendQueueCapacity, 2 * admitted),
        };
    }

    /// <summary>The per-address limit <paramref name="limit"/> for a client at <paramref name="address"/>.</summary>
    internal int PerAddress(IPAddress? address, int limit) =>
        LoopbackPerAddressLimit is { } loopback && address is not null && IPAddress.IsLoopback(address) ? Math.Max(limit, loopback) : limit;

    internal void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxFrameLength, FrameCodec.MinLength, nameof(MaxFrameLength));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(MaxFrameLength, FrameCodec.MaxLength, nameof(MaxFrameLength));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(LoginTimeout, TimeSpan.Zero, nameof(LoginTimeout));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(IdleTimeout, TimeSpan.Zero, nameof(IdleTimeout));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxProtocolErrors, 1, nameof(MaxProtocolErrors));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxClients, 1, nameof(MaxClients));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxUnauthenticated, 1, nameof(MaxUnauthenticated));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxUnauthenticatedPerAddress, 1, nameof(MaxUnauthenticatedPerAddress));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxConnectionsPerAddress, 1, nameof(MaxConnectionsPerAddress));
        ArgumentOutOfRangeException.ThrowIfLessThan(ChatPerSecond, 1, nameof(ChatPerSecond));
        if (LoopbackPerAddressLimit is { } loopback) ArgumentOutOfRangeException.ThrowIfLessThan(loopback, 1, nameof(LoopbackPerAddressLimit));
        ArgumentOutOfRangeException.ThrowIfLessThan(WriteTick, TimeSpan.Zero, nameof(WriteTick));
        ArgumentOutOfRangeException.ThrowIfLessThan(LoginsPerSecondPerAddress, 1, nameof(LoginsPerSecondPerAddress));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxLoginAttempts, 1, nameof(MaxLoginAttempts));
        if (!(InterestRadius >= 1f && float.IsFinite(InterestRadius))) throw new ArgumentOutOfRangeException(nameof(InterestRadius), "the interest radius must be at least 1");
        ArgumentOutOfRangeException.ThrowIfLessThan(MovesPerSecond, 1, nameof(MovesPerSecond));
        ArgumentOutOfRangeException.ThrowIfLessThan(SendQueueCapacity, 1, nameof(SendQueueCapacity));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxNameLength, 1, nameof(MaxNameLength));
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxChatLength, 1, nameof(MaxChatLength));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(MapWidth, 0f, nameof(MapWidth));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(MapHeight, 0f, nameof(MapHeight));
        if (!(SpawnX >= 0f && SpawnX <= MapWidth && SpawnZ >= 0f && SpawnZ <= MapHeight))
            throw new ArgumentOutOfRangeException(nameof(SpawnX), "the spawn point lies outside the map");
    }
}
