using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Fernwork.Servers.Demo;
using Google.Protobuf;
using Microsoft.Extensions.Logging;

namespace Fernwork.Servers.Game;

/// <summary>
/// One client connection: a read loop that cuts frames and dispatches them, and a write loop that
/// drains this client's own queue, so a slow or hostile client never stalls anyone else.
/// </summary>
internal sealed class GameSession
{
    private readonly Socket m_Socket;
    private readonly NetworkStream m_Stream;
    private readonly GameWorld m_World;
    private readonly GameServerOptions m_Options;
    private readonly ILogger m_Logger;
    private readonly CancellationTokenSource m_Cts;
    private readonly Channel<byte[]> m_Out;
    private readonly byte[] m_Header = new byte[FrameCodec.HeaderSize];
    private readonly byte[] m_Payload;
    private readonly SemaphoreSlim m_Drained = new(0, 1);
    private readonly int m_DrainedLevel;
    private int m_Errors;
    private int m_DropReported;
    private bool m_Flooded;
    private readonly RateLimit m_ChatRate;
    private readonly RateLimit m_MoveRate;
    private volatile bool m_LoggedIn;
    private volatile bool m_Closing;

    /// <summary>Bytes of queued frames one write may carry.</summary>
    private const int WriteBatchBytes = 16 * 1024;

    private readonly LoginRateByAddress m_LoginRate;
    private readonly WriteFlusher? m_Flusher;
    private int m_LoginAttempts;

    public GameSession(Socket socket, GameWorld world, GameServerOptions options, LoginRateByAddress loginRate,
        WriteFlusher? flusher, ILogger logger, CancellationToken serverToken)
    {
        m_LoginRate = loginRate;
        m_Flusher = flusher;
        m_Socket = socket;
        m_Stream = new NetworkStream(socket, ownsSocket: true);
        m_World = world;
        m_Options = options;
        m_Logger = logger;
        m_Cts = CancellationTokenSource.CreateLinkedTokenSource(serverToken);
        m_Out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.SendQueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        m_Payload = new byte[options.MaxFrameLength - FrameCodec.MinLength];
        m_DrainedLevel = options.SendQueueCapacity / 2;
        Remote = socket.RemoteEndPoint as IPEndPoint;
        m_ChatRate = new RateLimit(options.ChatPerSecond);
        m_MoveRate = new RateLimit(options.MovesPerSecond);
    }

    public bool LoggedIn => m_LoggedIn;

    public IPEndPoint? Remote { get; }

    public uint PlayerId { get; private set; }

    public string Name { get; private set; } = string.Empty;

    public Vec2 Position { get; set; } = new();

    public float Dye { get; private set; }

    /// <summary>The interest grid's cell this player stands in (the world's lock guards it).</summary>
    public int Cell { get; set; }

    public void OnJoined(uint id, string name, Vec2 spawn, float dye)
    {
        PlayerId = id;
        Name = name;
        Position = spawn;
        Dye = dye;
        m_LoggedIn = true;
    }

    public Player ToPlayer() => new() { Id = PlayerId, Name = Name, Pos = Position.Clone(), Dye = Dye };

    /// <summary>Queues a frame; a client whose queue is full is cut off instead of blocking the sender.</summary>
    public void Send(byte[] frame)
    {
        if (m_Out.Writer.TryWrite(frame) || m_Closing)
        {
            return;
        }

        // Every broadcast after the first overflow lands here too: report the drop once.
        if (Interlocked.Exchange(ref m_DropReported, 1) == 0)
        {
            m_Logger.LogWarning("Dropping {Remote} (player {Id}): it does not read its frames", Remote, PlayerId);
        }

        Abort();
    }

    /// <summary>Cuts the connection; callbacks run elsewhere, so this is safe under the world lock.</summary>
    public void Abort()
    {
        if (!m_Closing)
        {
            _ = m_Cts.CancelAsync();
        }
    }

    public async Task RunAsync()
    {
        var writer = WriteLoopAsync();
        try
        {
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (m_Cts.IsCancellationRequested)
        {
            // Server stopping or connection aborted.
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            m_Logger.LogInformation("Connection {Remote} failed: {Error}", Remote, ex.Message);
        }
        catch (Exception ex)
        {
            m_Logger.LogError(ex, "Connection {Remote} crashed; dropped", Remote);
        }
        finally
        {
            if (m_LoggedIn)
            {
                m_World.Leave(this);
            }

            // Let queued frames (an error notice, say) go out, then close.
            m_Closing = true;
            m_Out.Writer.TryComplete();
            using (var guard = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            {
                await writer.WaitAsync(guard.Token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }

            // Cancelling ends a writer stuck on a client that stopped reading.
            await m_Cts.CancelAsync().ConfigureAwait(false);
            await writer.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            await m_Stream.DisposeAsync().ConfigureAwait(false);
            m_Cts.Dispose();
            m_Logger.LogInformation("Connection {Remote} closed", Remote);
        }
    }

    private async Task ReadLoopAsync()
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_Cts.Token);
        var connected = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // The login deadline counts from the connect: heartbeats alone do not keep a stranger in.
            var wait = m_LoggedIn ? m_Options.IdleTimeout : m_Options.LoginTimeout - connected.Elapsed;
            timeout.CancelAfter(wait > TimeSpan.Zero ? wait : TimeSpan.Zero);
            int got;
            try
            {
                got = await m_Stream.ReadAtLeastAsync(m_Header, m_Header.Length, throwOnEndOfStream: false,
                    timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!m_Cts.IsCancellationRequested)
            {
                m_Logger.LogWarning("Dropping {Remote}: {What}", Remote,
                    m_LoggedIn ? "idle for too long" : "no login in time");
                return;
            }

            if (got == 0)
            {
                return;
            }

            if (got < m_Header.Length)
            {
                m_Logger.LogWarning("Dropping {Remote}: disconnected inside a frame header", Remote);
                return;
            }

            var (length, id) = FrameCodec.ReadHeader(m_Header);
            if (length < FrameCodec.MinLength)
            {
                Fatal(ErrorCode.ErrBadFrame, $"length field {length} is below {FrameCodec.MinLength}", id);
                return;
            }

            if (length > m_Options.MaxFrameLength)
            {
                Fatal(ErrorCode.ErrFrameTooBig, $"length field {length} exceeds {m_Options.MaxFrameLength}", id);
                return;
            }

            var payloadLength = length - FrameCodec.MinLength;
            if (payloadLength > 0)
            {
                try
                {
                    got = await m_Stream.ReadAtLeastAsync(m_Payload.AsMemory(0, payloadLength), payloadLength,
                        throwOnEndOfStream: false, timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!m_Cts.IsCancellationRequested)
                {
                    m_Logger.LogWarning("Dropping {Remote}: frame body never arrived", Remote);
                    return;
                }

                if (got < payloadLength)
                {
                    m_Logger.LogWarning("Dropping {Remote}: disconnected inside a frame ({Got} of {Length} bytes)",
                        Remote, got, payloadLength);
                    return;
                }
            }

            // A client that floods requests is paced by how fast it reads its own replies, rather
            // than cut off for a queue its own requests filled.
            while (m_Out.Reader.Count > m_DrainedLevel)
            {
                try
                {
                    await m_Drained.WaitAsync(timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!m_Cts.IsCancellationRequested)
                {
                    m_Logger.LogWarning("Dropping {Remote}: sends requests but reads no replies", Remote);
                    return;
                }
            }

            Dispatch(id, m_Payload.AsSpan(0, payloadLength));
            if (m_Flooded)
            {
                return;
            }

            if (m_Errors >= m_Options.MaxProtocolErrors)
            {
                Fatal(ErrorCode.ErrTooManyErrors, $"{m_Errors} protocol errors", id);
                return;
            }
        }
    }

    private void Dispatch(int id, ReadOnlySpan<byte> payload)
    {
        try
        {
            switch ((MsgId)id)
            {
                case MsgId.HeartbeatReq:
                    var beat = HeartbeatReq.Parser.ParseFrom(payload);
                    Send(FrameCodec.Encode((int)MsgId.HeartbeatAck, new HeartbeatAck
                    {
                        ClientTimeMs = beat.ClientTimeMs,
                        ServerTimeMs = ServerClock.NowMs,
                    }));
                    break;
                case MsgId.LoginReq:
                    Login(LoginReq.Parser.ParseFrom(payload), id);
                    break;
                case MsgId.ChatReq:
                    if (RequireLogin(id) && WithinRate(m_ChatRate, "chat messages", id))
                    {
                        Chat(ChatReq.Parser.ParseFrom(payload), id);
                    }

                    break;
                case MsgId.MoveReq:
                    if (RequireLogin(id) && WithinRate(m_MoveRate, "moves", id))
                    {
                        Move(MoveReq.Parser.ParseFrom(payload), id);
                    }

                    break;
                default:
                    Error(ErrorCode.ErrUnknownMsg, $"unknown message id {id}", id);
                    break;
            }
        }
        catch (InvalidProtocolBufferException ex)
        {
            Error(ErrorCode.ErrBadPayload, $"payload of message {id} does not decode: {ex.Message}", id);
        }
    }

    private void Login(LoginReq req, int id)
    {
        if (m_LoggedIn)
        {
            Error(ErrorCode.ErrAlreadyLoggedIn, "already logged in", id);
            return;
        }

        // Counted before anything else: a client trying names in a loop is held to the rate too.
        if (!m_LoginRate.TryTake(Remote?.Address))
        {
            Fatal(ErrorCode.ErrTooManyErrors, $"more than {m_LoginRate.PerSecond(Remote?.Address)} logins per second from this address", id);
            m_Flooded = true;
            return;
        }

        if (++m_LoginAttempts > m_Options.MaxLoginAttempts)
        {
            Fatal(ErrorCode.ErrTooManyErrors, $"more than {m_Options.MaxLoginAttempts} login attempts on one connection", id);
            m_Flooded = true;
            return;
        }

        if (PlayerNames.Normalise(req.Name, m_Options.MaxNameLength, out var why) is not { } name)
        {
            Error(ErrorCode.ErrBadName, $"a name needs 1 to {m_Options.MaxNameLength} visible characters: {why}", id);
            return;
        }

        if (!float.IsFinite(req.Dye) || req.Dye < 0f || req.Dye > 1f)
        {
            Error(ErrorCode.ErrBadPayload, "the dye colour must lie in 0..1", id);
            return;
        }

        if (!m_World.TryJoin(this, name, req.Dye))
        {
            Error(ErrorCode.ErrBadName, $"the name \"{name}\" is already online", id);
            return;
        }

        m_Logger.LogInformation("{Remote} logged in as {Name} (player {Id})", Remote, name, PlayerId);
    }

    private void Chat(ChatReq req, int id)
    {
        if (req.Text.Length > m_Options.MaxChatLength)
        {
            Error(ErrorCode.ErrTextTooLong, $"chat text longer than {m_Options.MaxChatLength} characters", id);
            return;
        }

        if (req.Media != MediaKind.MediaNone)
        {
            if (!Enum.IsDefined(req.Media) || !IsMediaLink(req.MediaUrl))
            {
                Error(ErrorCode.ErrBadPayload, $"a voice or picture needs an http(s) link of at most {m_Options.MaxMediaUrlLength} characters", id);
                return;
            }

            m_World.Chat(this, req.Text, req.Media, req.MediaUrl);
            return;
        }

        if (req.Text.Length > 0)
        {
            m_World.Chat(this, req.Text);
        }
    }

    private void Move(MoveReq req, int id)
    {
        var pos = req.Pos;
        if (pos is null || !float.IsFinite(pos.X) || !float.IsFinite(pos.Z))
        {
            Error(ErrorCode.ErrBadPayload, "a move needs a finite position", id);
            return;
        }

        if (!m_World.OnMap(pos))
        {
            Error(ErrorCode.ErrOffMap, $"({pos.X}, {pos.Z}) is outside the map", id);
            return;
        }

        m_World.Move(this, pos);
    }

    /// <summary>A flooder is dropped: its broadcasts would otherwise swamp every other player's queue.</summary>
    private bool WithinRate(RateLimit rate, string what, int id)
    {
        if (rate.TryTake())
        {
            return true;
        }

        Fatal(ErrorCode.ErrTooManyErrors, $"more than {rate.PerSecond} {what} per second", id);
        m_Flooded = true;
        return false;
    }

    private bool IsMediaLink(string url) =>
        url.Length <= m_Options.MaxMediaUrlLength
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private bool RequireLogin(int id)
    {
        if (m_LoggedIn)
        {
            return true;
        }

        Error(ErrorCode.ErrNotLoggedIn, "log in first", id);
        return false;
    }

    private void Error(ErrorCode code, string message, int requestId)
    {
        m_Errors++;
        m_Logger.LogWarning("Protocol error from {Remote}: {Message}", Remote, message);
        Send(ErrorFrame(code, message, requestId));
    }

    // The client learns why before the connection closes.
    private void Fatal(ErrorCode code, string message, int requestId)
    {
        m_Logger.LogWarning("Dropping {Remote}: {Message}", Remote, message);
        m_Out.Writer.TryWrite(ErrorFrame(code, message, requestId));
    }

    private static byte[] ErrorFrame(ErrorCode code, string message, int requestId) =>
        FrameCodec.Encode((int)MsgId.ErrorNtf, new ErrorNtf
        {
            Code = code,
            Message = message,
            RequestId = (uint)requestId,
        });

    private async Task WriteLoopAsync()
    {
        try
        {
            var reader = m_Out.Reader;
            var batch = new byte[WriteBatchBytes];
            while (await reader.WaitToReadAsync(m_Cts.Token).ConfigureAwait(false))
            {
                if (m_Flusher is { } flusher)
                {
                    // What else arrives until the tick goes out in the same write.
                    await flusher.NextTick.ConfigureAwait(false);
                }

                // Everything queued goes out in as few writes as fit the batch: one system call for a
                // burst of broadcasts instead of one per frame.
                var used = 0;
                while (reader.TryRead(out var frame))
                {
                    if (frame.Length > batch.Length - used && used > 0)
                    {
                        await m_Stream.WriteAsync(batch.AsMemory(0, used), m_Cts.Token).ConfigureAwait(false);
                        used = 0;
                    }

                    if (frame.Length > batch.Length)
                    {
                        await m_Stream.WriteAsync(frame, m_Cts.Token).ConfigureAwait(false);
                        continue;
                    }

                    frame.CopyTo(batch, used);
                    used += frame.Length;
                }

                if (used > 0)
                {
                    await m_Stream.WriteAsync(batch.AsMemory(0, used), m_Cts.Token).ConfigureAwait(false);
                }

                if (reader.Count <= m_DrainedLevel && m_Drained.CurrentCount == 0)
                {
                    try
                    {
                        m_Drained.Release();
                    }
                    catch (SemaphoreFullException)
                    {
                        // Already signalled.
                    }
                }
            }

            // Everything queued went out: tell the client we are done sending.
            m_Socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException
                                       or ObjectDisposedException)
        {
            // A write that fails ends the reads too.
            await m_Cts.CancelAsync().ConfigureAwait(false);
        }
    }
}
