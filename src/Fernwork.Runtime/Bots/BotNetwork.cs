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

    /// <summary>Frames this bot received and sent; written by its own thread only, summed by the swarm.</summary>
    public long FramesIn;

    public long FramesOut;

    public GameSocket? m_Socket;
    public LuaFunction? m_LuaCb;

    internal BotNetwork(Bot bot) => m_Bot = bot;

    public bool Connected => m_Socket is { m_Connected: true };

    /// <summary>The script said it logged in (<c>Bot.LoggedIn()</c>) on the current connection.</summary>
    public bool LoggedIn { get; internal set; }

    // The current connection delivered its Connect event.
    private bool m_Established;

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
        m_Established = false;
        LoggedIn = false;
        socket.ConnectServer(host, port);
    }

    public void Close()
    {
        LoggedIn = false;
        if (m_Socket is null) return;
        m_Socket.Dispose();
        m_Socket = null;
    }

    public void Send(int pbid, ReadOnlySpan<byte> payload)
    {
        var socket = m_Socket;
        NetworkManager.WriteFrame(socket, pbid, payload);
        if (socket is { m_Connected: true }) FramesOut++;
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
        if (e == NetEvent.Read) FramesIn++;
        else if (e == NetEvent.Connect) m_Established = true;
        else if (e == NetEvent.Exception)
        {
            m_Bot.ConnectionEnded(Classify(), FirstLine(payload));
            LoggedIn = false;
        }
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

    private ConnectionEnd Classify() =>
        LoggedIn ? ConnectionEnd.Closed : m_Established ? ConnectionEnd.Refused : ConnectionEnd.Unreachable;

    /// <summary>The failure's first line without the exception type: what a person reads, not a stack trace.</summary>
    internal static string FirstLine(ReadOnlySpan<byte> text)
    {
        var s = System.Text.Encoding.UTF8.GetString(text);
        var end = s.IndexOfAny(['\r', '\n']);
        if (end >= 0) s = s[..end];
        return System.Text.RegularExpressions.Regex.Replace(s, @"^[\w.]+Exception( \(\d+\))?: ", "");
    }

    internal void Dispose()
    {
        Close();
        m_LuaCb?.Dispose();
        m_LuaCb = null;
    }
}
