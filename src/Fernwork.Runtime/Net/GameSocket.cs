using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Fernwork.Runtime.Net;

/// <summary>
/// The client end of the framed TCP connection to the game server. I/O completions run on pool threads
/// and only post <see cref="EventInfo"/> records under this object's monitor; <see cref="Pump"/> runs on
/// the main thread once per frame, handles the records in order, parses what arrived and delivers it
/// within a time budget.
/// One instance per connection attempt; never reused after <see cref="Dispose"/>.
/// </summary>
public sealed partial class GameSocket : IDisposable
{
    /// <summary>One queued socket event.</summary>
    public sealed class EventInfo
    {
        public NetEvent e;

        /// <summary>Bytes the completed read delivered (<see cref="NetEvent.Read"/> only).</summary>
        public int readlen;

        /// <summary>The UTF-8 failure text (<see cref="NetEvent.Exception"/> only).</summary>
        public byte[]? bytes;
    }

    /// <summary>Event records shared by every socket; guarded by <see cref="s_EventCacheLock"/>, not by the pool.</summary>
    public static readonly ObjectPool<EventInfo> s_EventCache = new(static () => new EventInfo());

    private static readonly object s_EventCacheLock = new();

    /// <summary>Receive-buffer size for sockets constructed from now on; doubled by a "too big package" failure.</summary>
    public static int BUFF_SIZE = 1048576;

    /// <summary>Free bytes a read needs after the unparsed ones; compaction and "too big package" are measured by it.</summary>
    public const int READ_SIZE = 2048;

    /// <summary>
    /// Most bytes one read may take: a read asks for the whole free tail up to this. One read of 2 KiB per
    /// frame would hold a fast server to 120 KB/s at 60 frames per second and cost a receive call per 100
    /// small messages; the buffer stays the one fixed buffer either way.
    /// </summary>
    public const int MaxReadSize = 65536;

    public string m_Host = string.Empty;
    public int m_Port;
    public TcpClient? m_Client;
    public bool m_Connected;
    public readonly ArrayCache<byte> m_ByteCache = new(4);
    public readonly byte[] m_Buffer;
    public int m_BufferLeftPos;
    public int m_BufferRightPos;
    public bool m_IsReading;
    public readonly Action m_OnRead;
    public readonly AsyncCallback m_OnWrite;
    public NetworkStream? m_NetworkStream;
    public readonly Queue<EventInfo> m_Events = new();

    private readonly INetEventReceiver? m_Receiver;
    private bool m_Disposed;

    /// <summary>Smallest receive buffer that still takes the largest frame plus one read.</summary>
    public const int MinBufferSize = 65537 + READ_SIZE + 1;

    /// <param name="receiver">Where events go; the current <see cref="NetworkManager"/> when null.</param>
    /// <param name="bufferSize">
    /// Receive-buffer size; 0 takes <see cref="BUFF_SIZE"/>. Many connections in one process (the bot swarm)
    /// pass a smaller one, never below <see cref="MinBufferSize"/>.
    /// </param>
    public GameSocket(INetEventReceiver? receiver = null, int bufferSize = 0)
    {
        if (bufferSize != 0) ArgumentOutOfRangeException.ThrowIfLessThan(bufferSize, MinBufferSize);
        m_Receiver = receiver;
        m_Buffer = new byte[bufferSize == 0 ? BUFF_SIZE : bufferSize];
        m_OnRead = OnRead;
        m_OnWrite = OnWrite;
    }

    public bool IsDisposed => m_Disposed;

    public static EventInfo NewEventInfo(NetEvent e, int readlen) => NewEventInfo(e, null, readlen);

    public static EventInfo NewEventInfo(NetEvent e, byte[]? bytes) => NewEventInfo(e, bytes, 0);

    public static EventInfo NewEventInfo(NetEvent e, byte[]? bytes, int readlen)
    {
        EventInfo info;
        lock (s_EventCacheLock) info = s_EventCache.New();
        info.e = e;
        info.bytes = bytes;
        info.readlen = readlen;
        return info;
    }

    private static void StoreEventInfo(EventInfo info)
    {
        info.bytes = null;
        lock (s_EventCacheLock) s_EventCache.Store(info);
    }

    /// <summary>Replaces every pending event by one failure carrying <paramref name="text"/>. Any thread.</summary>
    public void OnException(string text)
    {
        lock (this)
        {
            while (m_Events.Count > 0) StoreEventInfo(m_Events.Dequeue());
            m_Events.Enqueue(NewEventInfo(NetEvent.Exception, Encoding.UTF8.GetBytes(text ?? string.Empty)));
        }
    }

    /// <summary>The failure text of a connection the server closed in an orderly way (a read of 0 bytes).</summary>
    public const string ClosedByServer = "connection closed by the server";

    /// <summary>
    /// Time one pump may spend delivering to the receiver; what arrived beyond it waits in the buffer and
    /// goes first, in order, at the next pump. A server flooding messages then costs the scripts this much
    /// of each frame instead of the frame.
    /// </summary>
    public static TimeSpan DeliveryBudget { get; set; } = TimeSpan.FromMilliseconds(4);

    // Stopwatch ticks at which the current pump's delivery stops; long.MaxValue outside a pump.
    private long m_DeliveryDeadline = long.MaxValue;

    // Complete frames were left in the buffer when the budget ran out: parse them before anything else.
    private bool m_Backlog;

    /// <summary>Complete frames wait in the buffer for the next pump (the last one's delivery budget ran out).</summary>
    public bool HasBacklog => m_Backlog;

    /// <summary>
    /// Main thread, once per frame: delivers every complete frame that has arrived and every waiting event,
    /// in order, reading again while the network has data waiting, until the delivery budget is spent.
    /// </summary>
    public void Pump()
    {
        lock (this)
        {
            m_DeliveryDeadline = Stopwatch.GetTimestamp() + (long)(DeliveryBudget.TotalSeconds * Stopwatch.Frequency);
            try
            {
                while (!m_Disposed)
                {
                    // Frames that arrived before anything still queued go out first.
                    if (m_Backlog && !ParseBacklog()) return;
                    if (m_Events.Count > 0)
                    {
                        HandleEvent(m_Events.Dequeue());
                        if (m_Backlog) return;
                        continue;
                    }

                    // Nothing waits: a read that finds data at once queues it for this same pump.
                    if (!m_Connected || OverBudget()) return;
                    Read();
                    if (m_Events.Count == 0) return;
                }
            }
            finally
            {
                m_DeliveryDeadline = long.MaxValue;
            }
        }
    }

    private void HandleEvent(EventInfo info)
    {
        try
        {
            switch (info.e)
            {
                case NetEvent.Connect:
                    // A handler may have disposed this socket while the record waited.
                    m_Connected = !m_Disposed;
                    Deliver(NetEvent.Connect, 0, null, 0);
                    break;
                case NetEvent.Exception:
                    m_Connected = false;
                    Deliver(NetEvent.Exception, 0, info.bytes, info.bytes?.Length ?? 0);
                    break;
                case NetEvent.Read:
                    HandleRead(info.readlen);
                    break;
            }
        }
        finally
        {
            StoreEventInfo(info);
        }
    }

    private bool OverBudget() => Stopwatch.GetTimestamp() > m_DeliveryDeadline;

    /// <summary>Closes the connection. Late completions post into this socket's queue, which nobody pumps.</summary>
    public void Dispose()
    {
        lock (this)
        {
            m_Disposed = true;
            m_Connected = false;
            m_Client?.Close();
        }
    }

    private void Deliver(NetEvent e, int pbid, byte[]? bytes, int len) => Receiver()?.OnEvent(this, e, pbid, bytes, len);

    // The payload is handed over where it lies in the receive buffer; a receiver that needs an array copies it.
    private void DeliverMessage(int pbid, ReadOnlySpan<byte> payload) => Receiver()?.OnMessage(this, pbid, payload);

    private INetEventReceiver? Receiver()
    {
        if (m_Receiver is { } receiver) return receiver;
        var manager = NetworkManager.Instance;
        return manager == null ? null : manager;
    }
}
