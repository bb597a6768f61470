namespace Fernwork.Runtime.Net;

/// <summary>
/// The scripts' game-server connection: owns the current <see cref="GameSocket"/>, pumps it once per frame,
/// frames outgoing messages and hands every event of the current socket to the registered handler.
/// </summary>
public sealed partial class NetworkManager : Behaviour, INetEventReceiver
{
    /// <summary>Largest payload a frame can carry: the 16-bit length also counts the 2-byte id.</summary>
    public const int MaxPayload = 65533;

    public static NetworkManager? Instance;

    public GameSocket? m_Socket;
    public INetHandler? m_LuaCb;

    protected override void Awake()
    {
        Instance = this;
        WatchBackgroundTrips();
    }

    protected override void Update()
    {
        // The pump may replace or close the socket re-entrantly; the one pumped finishes its event.
        m_Socket?.Pump();
    }

    protected override void OnDestroy()
    {
        StopWatchingBackgroundTrips();
        Close();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Seconds on a steady clock of its own (real time, even where the frame clock is virtual).</summary>
    public static double Clock() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// When the message being handled reached the socket, in <see cref="Clock"/> seconds (0 before any):
    /// a round trip measured with it does not include the wait for the next frame.
    /// </summary>
    public double ReceivedAt => m_Socket is { m_LastArrival: > 0 } s ? s.m_LastArrival / (double)System.Diagnostics.Stopwatch.Frequency : 0d;

    /// <summary>Sets the standing handler, replacing any earlier one.</summary>
    public void RegisterLuaFunction(INetHandler? luacb) => m_LuaCb = luacb;

    public void RegisterLuaFunction(NetEventCallback luacb) => m_LuaCb = new NetHandler(luacb);

    /// <summary>Drops the current socket (its pending events are never delivered) and connects a new one.</summary>
    public void ConnectServer(string host, int port)
    {
        m_Socket?.Dispose();
        var socket = new GameSocket(this);
        m_Socket = socket;
        socket.ConnectServer(host, port);
    }

    public void Close()
    {
        if (m_Socket is null) return;
        m_Socket.Dispose();
        m_Socket = null;
    }

    public void Send(int pbid, byte[]? luaByteBuffer) => Send(pbid, luaByteBuffer.AsSpan());

    /// <summary>Frames and writes one message; dropped silently while not connected.</summary>
    public void Send(int pbid, ReadOnlySpan<byte> luaByteBuffer) => WriteFrame(m_Socket, pbid, luaByteBuffer);

    /// <summary>
    /// Frames one message and writes it to <paramref name="socket"/>; dropped silently while it is not connected.
    /// Shared by every owner of a socket, so there is one framing.
    /// </summary>
    public static void WriteFrame(GameSocket? socket, int pbid, ReadOnlySpan<byte> luaByteBuffer)
    {
        if ((uint)pbid > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(pbid), pbid, "NetworkManager.Send: a message id must be 0 … 65535");
        if (luaByteBuffer.Length > MaxPayload)
            throw new ArgumentOutOfRangeException(nameof(luaByteBuffer), luaByteBuffer.Length, "NetworkManager.Send: a payload must be at most 65533 bytes");

        if (socket is null || !socket.m_Connected) return;

        var n = luaByteBuffer.Length;
        var frame = socket.m_ByteCache.ApplyFitCache(n + 4, 512);
        var length = n + 2;
        frame[0] = (byte)(length >> 8);
        frame[1] = (byte)length;
        frame[2] = (byte)(pbid >> 8);
        frame[3] = (byte)pbid;
        luaByteBuffer.CopyTo(frame.AsSpan(4));
        socket.Write(frame, n + 4);
    }

    /// <summary>Passes an event of the current socket to the handler; events of replaced sockets are dropped.</summary>
    public void OnEvent(GameSocket gameSocket, NetEvent e, int pbid, byte[]? bytes, int len)
    {
        if (bytes is null) Dispatch(gameSocket, e, pbid, ReadOnlySpan<byte>.Empty, false);
        else Dispatch(gameSocket, e, pbid, bytes.AsSpan(0, Math.Clamp(len, 0, bytes.Length)), true);
    }

    /// <summary>A message straight from the socket's receive buffer: the handler copies it into a Lua string.</summary>
    public void OnMessage(GameSocket gameSocket, int pbid, ReadOnlySpan<byte> payload) =>
        Dispatch(gameSocket, NetEvent.Read, pbid, payload, true);

    private void Dispatch(GameSocket gameSocket, NetEvent e, int pbid, ReadOnlySpan<byte> payload, bool hasPayload)
    {
        if (!ReferenceEquals(gameSocket, m_Socket)) return;
        var handler = m_LuaCb;
        if (handler is null) return;
        try
        {
            handler.OnNetEvent(e, pbid, payload, hasPayload);
        }
        catch (Exception ex)
        {
            // A failing handler must not stall the connection: the next frame still gets delivered.
            Log.Exception(ex);
        }
    }
}
