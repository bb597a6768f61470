namespace Fernwork.Runtime.Net;

/// <summary>Reading into the fixed buffer, cutting frames out of it, and writing ready-made frames.</summary>
public sealed partial class GameSocket
{
    public const string SendBufferFull = "send buffer full";

    /// <summary>Bytes (counted by cache array) that writes may hold before the peer took them.</summary>
    public static long SendBufferLimit { get; set; } = 4L * 1024 * 1024;

    private long _queuedBytes;

    private static long s_BytesRead;
    private static long s_BytesWritten;

    /// <summary>Bytes every socket of this process has received (for the developer overlay).</summary>
    public static long TotalBytesRead => Interlocked.Read(ref s_BytesRead);

    /// <summary>Bytes every socket of this process has handed to the network.</summary>
    public static long TotalBytesWritten => Interlocked.Read(ref s_BytesWritten);

    // The read in flight; consumed exactly once, by OnRead.
    private ValueTask<int> m_PendingRead;

    /// <summary>Starts one read unless one is outstanding. Main thread, from the pump.</summary>
    public void Read()
    {
        lock (this)
        {
            if (m_IsReading) return;
            try
            {
                if (!MakeRoomForRead()) return;

                var stream = m_NetworkStream ?? throw new InvalidOperationException("GameSocket.Read: the socket has no stream");
                m_IsReading = true;
                var count = Math.Min(m_Buffer.Length - m_BufferRightPos, MaxReadSize);
                var read = stream.ReadAsync(m_Buffer.AsMemory(m_BufferRightPos, count));
                m_PendingRead = read;
                if (read.IsCompleted)
                    OnRead();
                else
                    read.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(m_OnRead);
            }
            catch (Exception e)
            {
                OnException(e.ToString());
            }
        }
    }

    /// <summary>
    /// Ensures one whole read fits after the unparsed bytes, compacting when the free tail is too small;
    /// false (with the failure posted) when even that cannot make room.
    /// </summary>
    internal bool MakeRoomForRead()
    {
        // Measured against this socket's own buffer: BUFF_SIZE may have been doubled since it was made.
        var size = m_Buffer.Length;
        if (m_BufferRightPos + READ_SIZE < size) return true;
        if (m_BufferLeftPos == 0)
        {
            TooBigPackage();
            return false;
        }

        var left = m_BufferLeftPos;
        var count = m_BufferRightPos - left;
        Buffer.BlockCopy(m_Buffer, left, m_Buffer, 0, count);
        m_BufferRightPos = count;
        m_BufferLeftPos = 0;

        // Still no room for a whole read: the pending frame is larger than this buffer allows.
        if (m_BufferRightPos + READ_SIZE <= size) return true;
        TooBigPackage();
        return false;
    }

    private void TooBigPackage()
    {
        if (BUFF_SIZE <= Array.MaxLength / 2) BUFF_SIZE *= 2;
        OnException("too big package");
    }

    private void OnRead()
    {
        int n;
        try
        {
            var read = m_PendingRead;
            m_PendingRead = default;
            n = read.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // m_IsReading stays set: a failed stream gets no further reads.
            OnException(e.ToString());
            return;
        }

        Interlocked.Add(ref s_BytesRead, n);
        lock (this)
        {
            if (n == 0)
            {
                // The server closed the connection. What it sent before still goes out first, so the
                // close follows the queued reads instead of replacing them; m_IsReading stays set.
                m_Events.Enqueue(NewEventInfo(NetEvent.Exception, ClosedByServerBytes));
                return;
            }
            m_BufferRightPos += n;
            m_Events.Enqueue(NewEventInfo(NetEvent.Read, n));
            m_IsReading = false;
        }
    }

    private static readonly byte[] ClosedByServerBytes = System.Text.Encoding.UTF8.GetBytes(ClosedByServer);

    /// <summary>
    /// Delivers every complete frame in the buffer, in arrival order, until the pump's delivery budget is
    /// spent; the rest stay for the next pump. Main thread, under the socket lock.
    /// </summary>
    public void HandleRead(int readlen)
    {
        _ = readlen;
        lock (this)
        {
            m_Backlog = false;
            var buffer = m_Buffer;
            while (m_BufferRightPos - m_BufferLeftPos >= 4)
            {
                var left = m_BufferLeftPos;
                var length = (buffer[left] << 8) | buffer[left + 1];
                if (length < 2)
                {
                    OnException("msglen < 2");
                    return;
                }
                if (m_BufferRightPos - left - 2 < length) return;
                if (OverBudget())
                {
                    m_Backlog = true;
                    return;
                }

                var id = (buffer[left + 2] << 8) | buffer[left + 3];
                m_BufferLeftPos = left + 4;
                if (length == 2)
                {
                    Deliver(NetEvent.Read, id, null, 0);
                    continue;
                }

                // Consumed before delivery: a handler that re-enters the parser never sees this frame again.
                var n = length - 2;
                m_BufferLeftPos += n;
                DeliverMessage(id, new ReadOnlySpan<byte>(buffer, left + 4, n));
            }
        }
    }

    // The backlog's frames; false while some are still left after this pump's budget.
    private bool ParseBacklog()
    {
        HandleRead(0);
        return !m_Backlog;
    }

    /// <summary>
    /// Sends <paramref name="bytes"/>[0, <paramref name="len"/>), an array taken from <see cref="m_ByteCache"/>,
    /// which gets it back when the write completes. Frames of successive writes go out whole and in order.
    /// </summary>
    public void Write(byte[] bytes, int len)
    {
        // A peer that never reads would otherwise let pending writes pile up without bound.
        if (Interlocked.Add(ref _queuedBytes, bytes.Length) > SendBufferLimit)
        {
            Interlocked.Add(ref _queuedBytes, -bytes.Length);
            m_ByteCache.ReleaseCache(bytes);
            OnException(SendBufferFull);
            return;
        }
        try
        {
            var stream = m_NetworkStream ?? throw new InvalidOperationException("GameSocket.Write: the socket is not connected");
            stream.BeginWrite(bytes, 0, len, m_OnWrite, bytes);
            Interlocked.Add(ref s_BytesWritten, len);
        }
        catch (Exception e)
        {
            OnException(e.ToString());
        }
    }

    private void OnWrite(IAsyncResult ar)
    {
        try
        {
            var bytes = (byte[])ar.AsyncState!;
            Interlocked.Add(ref _queuedBytes, -bytes.Length);
            m_NetworkStream!.EndWrite(ar);
            m_ByteCache.ReleaseCache(bytes);
        }
        catch (Exception e)
        {
            OnException(e.ToString());
        }
    }
}
