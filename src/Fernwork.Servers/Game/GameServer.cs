using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Fernwork.Servers.Game;

/// <summary>
/// The demo game server: TCP on the game socket's frame format, the demo protocol of demo.proto
/// (login, heartbeat, chat broadcast, position broadcast, enter and leave notices).
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener m_Listener;
    private readonly GameServerOptions m_Options;
    private readonly ILogger m_Logger;
    private readonly GameWorld m_World;
    private readonly LoginRateByAddress m_LoginRate;
    private readonly WriteFlusher? m_Flusher;
    private readonly CancellationTokenSource m_Cts = new();
    private readonly ConcurrentDictionary<GameSession, Task> m_Sessions = new();
    private Task m_AcceptLoop = Task.CompletedTask;
    private int m_Disposed;

    private GameServer(TcpListener listener, GameServerOptions options, ILogger logger)
    {
        m_Listener = listener;
        m_Options = options;
        m_Logger = logger;
        m_World = new GameWorld(options);
        m_Flusher = options.WriteTick > TimeSpan.Zero ? new WriteFlusher(options.WriteTick) : null;
        m_LoginRate = new LoginRateByAddress(options.LoginsPerSecondPerAddress,
            options.PerAddress(IPAddress.Loopback, options.LoginsPerSecondPerAddress));
        var bound = (IPEndPoint)listener.LocalEndpoint;
        Port = bound.Port;
        Host = options.AdvertisedHost ?? Hosting.NetAddress.AdvertisedHost(bound.Address);
    }

    /// <summary>Host clients should connect to ("gameServerHost").</summary>
    public string Host { get; }

    /// <summary>The bound port ("gameServerPort").</summary>
    public int Port { get; }

    /// <summary>Open connections, logged in or not.</summary>
    public int ConnectionCount => m_Sessions.Count;

    /// <summary>Players currently logged in.</summary>
    public int PlayerCount => m_World.Count;

    public static GameServer Start(GameServerOptions options, ILoggerFactory loggerFactory)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loggerFactory);
        options.Validate();
        var listener = new TcpListener(options.BindAddress, options.Port);
        try
        {
            listener.Start();
        }
        catch (SocketException ex)
        {
            listener.Dispose();
            throw new IOException($"Game server cannot listen on {options.BindAddress}:{options.Port}: {ex.Message}", ex);
        }

        var server = new GameServer(listener, options, loggerFactory.CreateLogger<GameServer>());
        server.m_AcceptLoop = server.AcceptLoopAsync();
        server.m_Logger.LogInformation("Game server on {Host}:{Port}", server.Host, server.Port);
        return server;
    }

    private async Task AcceptLoopAsync()
    {
        var token = m_Cts.Token;
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await m_Listener.AcceptSocketAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException ex)
            {
                // One failed accept (a client that reset during the handshake) must not end the loop.
                m_Logger.LogWarning("Accept failed: {Error}", ex.Message);
                continue;
            }

            if (Refusal(socket) is { } reason)
            {
                m_Logger.LogWarning("Refusing {Remote}: {Reason}", socket.RemoteEndPoint, reason);
                socket.Dispose();
                continue;
            }

            socket.NoDelay = true;
            var session = new GameSession(socket, m_World, m_Options, m_LoginRate, m_Flusher, m_Logger, token);
            var run = Task.Run(session.RunAsync, CancellationToken.None);
            m_Sessions[session] = run;
            _ = run.ContinueWith(_ => m_Sessions.TryRemove(session, out Task? _), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>Why a new connection gets no slot, or null. Idle strangers have their own small budget, per address too.</summary>
    private string? Refusal(Socket socket)
    {
        if (m_Sessions.Count >= m_Options.MaxClients)
        {
            return $"{m_Options.MaxClients} connections already open";
        }

        var address = (socket.RemoteEndPoint as IPEndPoint)?.Address;
        int strangers = 0, fromAddress = 0, strangersFromAddress = 0;
        foreach (var session in m_Sessions.Keys)
        {
            var same = address is not null && address.Equals(session.Remote?.Address);
            if (same)
            {
                fromAddress++;
            }

            if (!session.LoggedIn)
            {
                strangers++;
                if (same)
                {
                    strangersFromAddress++;
                }
            }
        }

        var perAddress = m_Options.PerAddress(address, m_Options.MaxConnectionsPerAddress);
        if (fromAddress >= perAddress)
        {
            return $"{perAddress} connections already open from this address";
        }

        var strangersPerAddress = m_Options.PerAddress(address, m_Options.MaxUnauthenticatedPerAddress);
        if (strangersFromAddress >= strangersPerAddress)
        {
            return $"{strangersPerAddress} connections from this address have not logged in";
        }

        // A swarm on loopback, when allowed, is not held to the strangers' total either.
        var strangersInAll = m_Options.PerAddress(address, m_Options.MaxUnauthenticated);
        return strangers >= strangersInAll
            ? $"{strangersInAll} connections have not logged in"
            : null;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0)
        {
            return;
        }

        await m_Cts.CancelAsync().ConfigureAwait(false);
        m_Listener.Stop();
        if (m_Flusher is not null)
        {
            // Writers waiting for a tick go on at once and finish.
            await m_Flusher.DisposeAsync().ConfigureAwait(false);
        }

        await m_AcceptLoop.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        var running = m_Sessions.Values.ToArray();
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await Task.WhenAll(running).WaitAsync(guard.Token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        m_Cts.Dispose();
    }
}
