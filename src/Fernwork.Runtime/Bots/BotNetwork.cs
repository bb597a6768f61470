using Fernwork.Lua;

namespace Fernwork.Runtime.Bots;

/// <summary>
/// One bot's game-server connection, seen by its script as <c>Game.NetworkManager.Instance</c>: the same
/// socket and framing as the game's <see cref="NetworkManager"/>, but owned by the bot instead of the scene,
/// and a failing handler fails the bot instead of being logged and skipped.
/// </summary>
public sealed class BotNetwork : INetEventReceiver
{
    private readonly Bot m_Bot;
    private readonly BotStats m_Stats;

    public GameSocket? m_Socket;
    public LuaFunction? m_LuaCb;

    internal BotNetwork(Bot bot, BotStats stats)
    {
        m_Bot = bot;
        m_Stats = stats;
    }

    public bool Connected => m_Socket is { m_Connected: true };

    /// <summary>Sets the standing handler, releasing the one it replaces.</summary>
    public void RegisterLuaFunction(LuaFunction? luacb)
    {
        if (!ReferenceEquals(m_LuaCb, luacb)) m_LuaCb?.Dispose();
        m_LuaCb = luacb;
    }

    public void ConnectServer(string host, int port)
    {
        m_Socket?.Dispose();
        // Hundreds of sockets share the process: each takes the smallest buffer a frame fits in.
        var socket = new GameSocket(this, GameSocket.MinBufferSize);
        m_Socket = socket;
        socket.ConnectServer(host, port);
    }

    public void Close()
    {
        if (m_Socket is null) return;
        m_Socket.Dispose();
        m_Socket = null;
    }

    public void Send(int pbid, ReadOnlySpan<byte> payload)
    {
        var socket = m_Socket;
        NetworkManager.WriteFrame(socket, pbid, payload);
        if (socket is { m_Connected: true }) m_Stats.FramesOut++;
    }

    /// <summary>Once per frame: the socket handles one event and keeps a read going.</summary>
    internal void Pump() => m_Socket?.Pump();

    public void OnEvent(GameSocket gameSocket, NetEvent e, int pbid, byte[]? bytes, int len)
    {
        if (bytes is null) Dispatch(gameSocket, e, pbid, ReadOnlySpan<byte>.Empty, false);
        else Dispatch(gameSocket, e, pbid, bytes.AsSpan(0, Math.Clamp(len, 0, bytes.Length)), true);
    }

    public void OnMessage(GameSocket gameSocket, int pbid, ReadOnlySpan<byte> payload) =>
        Dispatch(gameSocket, NetEvent.Read, pbid, payload, true);

    private void Dispatch(GameSocket gameSocket, NetEvent e, int pbid, ReadOnlySpan<byte> payload, bool hasPayload)
    {
        if (!ReferenceEquals(gameSocket, m_Socket)) return;
        if (e == NetEvent.Read) m_Stats.FramesIn++;
        var fn = m_LuaCb;
        if (fn is not { IsAlive: true } || m_Bot.Finished) return;
        try
        {
            if (hasPayload) fn.CallWithBytes((int)e, pbid, payload);
            else fn.Call((int)e, pbid);
        }
        catch (LuaException ex)
        {
            m_Bot.Fail(ex);
        }
    }

    internal void Dispose()
    {
        Close();
        m_LuaCb?.Dispose();
        m_LuaCb = null;
    }
}
