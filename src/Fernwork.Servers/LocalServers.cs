using System.Text.Json.Nodes;
using Fernwork.Servers.Config;
using Fernwork.Servers.Game;
using Fernwork.Servers.Hosting;
using Fernwork.Servers.Media;
using Fernwork.Servers.Update;
using Microsoft.Extensions.Logging;

namespace Fernwork.Servers;

/// <summary>
/// The configuration, update, game and media servers started together. The configuration document
/// carries the others' live addresses, so clients find them through configuration alone.
/// </summary>
public sealed class LocalServers : IAsyncDisposable
{
    private readonly ILoggerFactory m_LoggerFactory;
    private readonly bool m_OwnsLoggerFactory;
    private readonly List<IAsyncDisposable> m_Started = [];
    private int m_Disposed;

    private LocalServers(ILoggerFactory loggerFactory, bool ownsLoggerFactory)
    {
        m_LoggerFactory = loggerFactory;
        m_OwnsLoggerFactory = ownsLoggerFactory;
    }

    public ConfigServer Config { get; private set; } = null!;

    public UpdateServer Update { get; private set; } = null!;

    public GameServer Game { get; private set; } = null!;

    public MediaEndpoint Media { get; private set; } = null!;

    /// <summary>Base of the configuration server, e.g. "http://127.0.0.1:6536/".</summary>
    public Uri ConfigBaseAddress => Config.BaseAddress;

    /// <summary>"resourceUpdateUrl": the update server's base address, ending with "/".</summary>
    public Uri ResourceUpdateUrl => Update.BaseAddress;

    public string GameServerHost => Game.Host;

    public int GameServerPort => Game.Port;

    /// <summary>"mediaUrl": the media endpoint's base address, ending with "/".</summary>
    public Uri MediaUrl => Media.BaseAddress;

    /// <summary>The full game configuration address a client of this environment must use.</summary>
    public Uri GameConfigUrl(int netEnv) => Config.UrlForEnvironment(netEnv);

    /// <summary>
    /// Starts all four servers. Pass a logger factory to control logging; without one a quiet
    /// console logger (warnings and errors) is used and disposed with the servers.
    /// </summary>
    public static async Task<LocalServers> StartAsync(LocalServersOptions options,
        ILoggerFactory? loggerFactory = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Read the configuration first: a broken file should fail before any port is taken.
        var baseDocument = options.ConfigFile is null ? null : GameConfigDocument.Load(options.ConfigFile);

        var servers = new LocalServers(loggerFactory ?? ServerLogging.CreateQuiet(), loggerFactory is null);
        try
        {
            await servers.StartAllAsync(options, baseDocument, cancellationToken).ConfigureAwait(false);
            return servers;
        }
        catch
        {
            await servers.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task StartAllAsync(LocalServersOptions options, JsonObject? baseDocument, CancellationToken ct)
    {
        Update = await UpdateServer.StartAsync(new UpdateServerOptions
        {
            ReleaseRoot = options.ReleaseRoot,
            Port = options.UpdatePort,
            Throttle = options.UpdateThrottle,
            BindAddress = options.BindAddress,
            AdvertisedHost = options.AdvertisedHost,
        }, m_LoggerFactory, ct).ConfigureAwait(false);
        m_Started.Add(Update);

        Media = await MediaEndpoint.StartAsync(new MediaEndpointOptions
        {
            StorageRoot = options.MediaRoot,
            Port = options.MediaPort,
            BindAddress = options.BindAddress,
            AdvertisedHost = options.AdvertisedHost,
            MaxUploadBytes = options.MaxUploadBytes,
            MaxStoredBytes = options.MaxStoredMediaBytes,
            UploadsPerMinutePerAddress = options.UploadsPerMinutePerAddress,
        }, m_LoggerFactory, ct).ConfigureAwait(false);
        m_Started.Add(Media);

        var game = options.Game ?? new GameServerOptions();
        Game = GameServer.Start(new GameServerOptions
        {
            Port = options.GamePort,
            BindAddress = options.BindAddress,
            AdvertisedHost = options.AdvertisedHost,
            MaxFrameLength = game.MaxFrameLength,
            LoginTimeout = game.LoginTimeout,
            IdleTimeout = game.IdleTimeout,
            MaxProtocolErrors = game.MaxProtocolErrors,
            MaxClients = game.MaxClients,
            MaxUnauthenticated = game.MaxUnauthenticated,
            MaxUnauthenticatedPerAddress = game.MaxUnauthenticatedPerAddress,
            MaxConnectionsPerAddress = game.MaxConnectionsPerAddress,
            LoopbackPerAddressLimit = game.LoopbackPerAddressLimit,
            LoginsPerSecondPerAddress = game.LoginsPerSecondPerAddress,
            MaxLoginAttempts = game.MaxLoginAttempts,
            InterestRadius = game.InterestRadius,
            WriteTick = game.WriteTick,
            ChatPerSecond = game.ChatPerSecond,
            MovesPerSecond = game.MovesPerSecond,
            SendQueueCapacity = game.SendQueueCapacity,
            MaxNameLength = game.MaxNameLength,
            MaxChatLength = game.MaxChatLength,
            SpawnX = game.SpawnX,
            SpawnZ = game.SpawnZ,
            MapWidth = game.MapWidth,
            MapHeight = game.MapHeight,
            MaxMediaUrlLength = game.MaxMediaUrlLength,
        }, m_LoggerFactory);
        m_Started.Add(Game);

        // Last, so the document it serves already holds everyone's final address.
        var document = GameConfigDocument.Compose(baseDocument, Update.BaseAddress, Game.Host, Game.Port,
            Media.BaseAddress, options.ConfigOverrides);
        Config = await ConfigServer.StartAsync(new ConfigServerOptions
        {
            Port = options.ConfigPort,
            BindAddress = options.BindAddress,
            AdvertisedHost = options.AdvertisedHost,
            Document = document,
            Signer = options.ConfigSigner,
        }, m_LoggerFactory, ct).ConfigureAwait(false);
        m_Started.Add(Config);
    }

    /// <summary>Stops the servers in reverse start order.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0)
        {
            return;
        }

        var logger = m_LoggerFactory.CreateLogger<LocalServers>();
        for (var i = m_Started.Count - 1; i >= 0; i--)
        {
            try
            {
                await m_Started[i].DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // One server failing to stop must not keep the others running.
                logger.LogError(ex, "Stopping {Server} failed", m_Started[i].GetType().Name);
            }
        }

        if (m_OwnsLoggerFactory)
        {
            m_LoggerFactory.Dispose();
        }
    }
}
