using System.Text;
using Fernwork.Runtime.Net;
using static Fernwork.Runtime.Tests.Net.NetTestKit;

namespace Fernwork.Runtime.Tests.Net;

/// <summary>The socket on its own: a receiver that copies what it gets, reads simulated by filling the buffer.</summary>
public sealed class GameSocketTests
{
    private sealed class Receiver : INetEventReceiver
    {
        public List<(NetEvent Kind, int Id, byte[]? Payload)> Events { get; } = new();

        public void OnEvent(GameSocket gameSocket, NetEvent e, int pbid, byte[]? bytes, int len) =>
            Events.Add((e, pbid, bytes?.AsSpan(0, len).ToArray()));
    }

    /// <summary>What one completed read does: the bytes land after the unparsed ones and the parser runs.</summary>
    private static bool Feed(GameSocket socket, ReadOnlySpan<byte> chunk)
    {
        if (!socket.MakeRoomForRead()) return false;
        chunk.CopyTo(socket.m_Buffer.AsSpan(socket.m_BufferRightPos));
        socket.m_BufferRightPos += chunk.Length;
        socket.HandleRead(chunk.Length);
        return true;
    }

    private static void AssertPositions(GameSocket s) =>
        Assert.True(0 <= s.m_BufferLeftPos && s.m_BufferLeftPos <= s.m_BufferRightPos && s.m_BufferRightPos <= s.m_Buffer.Length,
            $"positions {s.m_BufferLeftPos}..{s.m_BufferRightPos} of {s.m_Buffer.Length}");

    private static string? PendingFailure(GameSocket s)
    {
        var failures = s.m_Events.Where(e => e.e == NetEvent.Exception).ToList();
        Assert.True(failures.Count <= 1 && failures.Count == s.m_Events.Count, "one failure replaces everything pending");
        return failures.Count == 0 ? null : Encoding.UTF8.GetString(failures[0].bytes!);
    }

    [Fact]
    public void A_failure_replaces_the_events_still_waiting()
    {
        var receiver = new Receiver();
        var socket = new GameSocket(receiver);
        socket.m_Events.Enqueue(GameSocket.NewEventInfo(NetEvent.Connect, 0));
        socket.m_Events.Enqueue(GameSocket.NewEventInfo(NetEvent.Read, 10));
        socket.OnException("boom");
        socket.Pump();
        socket.Pump();
        var only = Assert.Single(receiver.Events);
        Assert.Equal((NetEvent.Exception, 0, "boom"), (only.Kind, only.Id, Encoding.UTF8.GetString(only.Payload!)));
        Assert.False(socket.m_Connected);
    }

    [Fact]
    public void The_pump_handles_every_waiting_event_in_order()
    {
        var receiver = new Receiver();
        using var socket = new GameSocket(receiver);
        Frame(1, "a"u8).CopyTo(socket.m_Buffer, 0);
        socket.m_BufferRightPos = 5;
        socket.m_Events.Enqueue(GameSocket.NewEventInfo(NetEvent.Connect, 0));
        socket.m_Events.Enqueue(GameSocket.NewEventInfo(NetEvent.Read, 5));
        socket.m_Events.Enqueue(GameSocket.NewEventInfo(NetEvent.Read, 0));
        socket.Dispose();
        // A disposed socket delivers nothing more.
        socket.Pump();
        Assert.Empty(receiver.Events);

        using var live = new GameSocket(receiver);
        Frame(1, "a"u8).CopyTo(live.m_Buffer, 0);
        live.m_BufferRightPos = 5;
        live.m_Events.Enqueue(GameSocket.NewEventInfo(NetEvent.Read, 5));
        live.m_Events.Enqueue(GameSocket.NewEventInfo(NetEvent.Exception, "gone"u8.ToArray()));
        live.Pump();
        Assert.Equal([(NetEvent.Read, 1, "a"), (NetEvent.Exception, 0, "gone")],
            receiver.Events.Select(e => (e.Kind, e.Id, Encoding.UTF8.GetString(e.Payload!))));
        Assert.Empty(live.m_Events);
    }

    /// <summary>A handler that spends time on every message, to run the delivery budget out.</summary>
    private sealed class SlowReceiver(TimeSpan perMessage) : INetEventReceiver
    {
        public List<(int Id, int Pump)> Events { get; } = new();
        public int PumpNumber;

        public void OnEvent(GameSocket gameSocket, NetEvent e, int pbid, byte[]? bytes, int len)
        {
            Events.Add((e == NetEvent.Read ? pbid : -1 - (int)e, PumpNumber));
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(perMessage.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            while (System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
        }
    }

    [Fact]
    public void Frames_beyond_the_delivery_budget_follow_at_the_next_pumps_in_order_before_later_events()
    {
        var saved = GameSocket.DeliveryBudget;
        GameSocket.DeliveryBudget = TimeSpan.FromMilliseconds(2);
        try
        {
            var receiver = new SlowReceiver(TimeSpan.FromMilliseconds(0.5));
            using var socket = new GameSocket(receiver);
            var burst = Enumerable.Range(0, 40).SelectMany(i => Frame(i, ""u8)).ToArray();
            burst.CopyTo(socket.m_Buffer, 0);
            socket.m_BufferRightPos = burst.Length;
            socket.m_Events.Enqueue(GameSocket.NewEventInfo(NetEvent.Read, burst.Length));
            socket.m_Events.Enqueue(GameSocket.NewEventInfo(NetEvent.Exception, "closed"u8.ToArray()));
            var pumps = 0;
            while (receiver.Events.Count < 41 && pumps < 100)
            {
                receiver.PumpNumber = ++pumps;
                socket.Pump();
                Assert.True(receiver.Events.Count(e => e.Pump == pumps) <= 6, "a pump keeps to its budget (plus the message that crossed it)");
            }
            Assert.Equal(Enumerable.Range(0, 40).Append(-1 - (int)NetEvent.Exception), receiver.Events.Select(e => e.Id));
            Assert.True(pumps >= 7, $"40 messages of 0.5 ms need several 2 ms pumps, took {pumps}");
            Assert.False(socket.HasBacklog);
            Assert.False(socket.m_Connected);
        }
        finally
        {
            GameSocket.DeliveryBudget = saved;
        }
    }

    [Fact]
    public void Too_big_package_doubles_the_buffer_of_the_next_socket_only()
    {
        var saved = GameSocket.BUFF_SIZE;
        try
        {
            GameSocket.BUFF_SIZE = 8192;
            using var socket = new GameSocket(new Receiver());
            var header = new byte[] { 0xFF, 0xFF, 0x00, 0x01 };
            Assert.True(Feed(socket, header));
            var filler = new byte[GameSocket.READ_SIZE];
            while (Feed(socket, filler))
            {
            }
            Assert.Equal("too big package", PendingFailure(socket));
            Assert.Equal(0, socket.m_BufferLeftPos);
            Assert.Equal(16384, GameSocket.BUFF_SIZE);
            Assert.Equal(8192, socket.m_Buffer.Length);
            using var next = new GameSocket();
            Assert.Equal(16384, next.m_Buffer.Length);
        }
        finally
        {
            GameSocket.BUFF_SIZE = saved;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(GameSocket.MinBufferSize)]
    public void The_largest_frame_fits_and_compaction_keeps_the_bytes(int bufferSize)
    {
        var receiver = new Receiver();
        using var socket = new GameSocket(receiver, bufferSize);
        var payload = new byte[65533];
        new Random(3).NextBytes(payload);
        var stream = Enumerable.Range(0, 20).SelectMany(i => Frame(i, payload)).ToArray();
        for (var at = 0; at < stream.Length; at += GameSocket.READ_SIZE)
            Assert.True(Feed(socket, stream.AsSpan(at, Math.Min(GameSocket.READ_SIZE, stream.Length - at))));
        Assert.Equal(20, receiver.Events.Count);
        Assert.All(receiver.Events, e => Assert.Equal(payload, e.Payload));
        Assert.Null(PendingFailure(socket));
    }

    [Fact]
    public void A_buffer_too_small_for_the_largest_frame_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameSocket(null, GameSocket.MinBufferSize - 1));
    }

    /// <summary>Random frame streams cut at random places, some ending in a bad header or garbage.</summary>
    [Fact]
    public void Fuzz_parser_keeps_order_positions_and_one_failure_per_bad_header()
    {
        var saved = GameSocket.BUFF_SIZE;
        var random = new Random(20240613);
        try
        {
            GameSocket.BUFF_SIZE = 16384;
            for (var round = 0; round < 300; round++)
            {
                var receiver = new Receiver();
                using var socket = new GameSocket(receiver);
                var sent = new List<(int Id, byte[] Payload)>();
                var stream = new List<byte>();
                for (var i = random.Next(1, 60); i > 0; i--)
                {
                    var payload = new byte[random.Next(4) == 0 ? 0 : random.Next(1, 4000)];
                    random.NextBytes(payload);
                    var id = random.Next(0, 65536);
                    sent.Add((id, payload));
                    stream.AddRange(Frame(id, payload));
                }

                var tail = random.Next(3);
                if (tail == 1) stream.AddRange([0x00, (byte)random.Next(2), 0x12, 0x34]);
                var garbage = tail == 2 ? new byte[random.Next(1, 3000)] : [];
                random.NextBytes(garbage);
                stream.AddRange(garbage);

                var bytes = stream.ToArray();
                for (var at = 0; at < bytes.Length;)
                {
                    var n = Math.Min(random.Next(1, GameSocket.READ_SIZE + 1), bytes.Length - at);
                    if (!Feed(socket, bytes.AsSpan(at, n))) break;
                    at += n;
                    AssertPositions(socket);
                }

                var delivered = receiver.Events;
                Assert.True(delivered.Count >= sent.Count, "every sent frame arrives");
                for (var i = 0; i < sent.Count; i++)
                {
                    Assert.Equal(NetEvent.Read, delivered[i].Kind);
                    Assert.Equal(sent[i].Id, delivered[i].Id);
                    Assert.Equal(sent[i].Payload.Length == 0 ? null : sent[i].Payload, delivered[i].Payload);
                }

                var failure = PendingFailure(socket);
                switch (tail)
                {
                    case 0:
                        Assert.Equal(sent.Count, delivered.Count);
                        Assert.Equal(socket.m_BufferLeftPos, socket.m_BufferRightPos);
                        Assert.Null(failure);
                        break;
                    case 1:
                        Assert.Equal(sent.Count, delivered.Count);
                        Assert.Equal("msglen < 2", failure);
                        Assert.Equal(4, socket.m_BufferRightPos - socket.m_BufferLeftPos);
                        Assert.Equal(0, socket.m_Buffer[socket.m_BufferLeftPos]);
                        break;
                    default:
                        // Garbage parses as whatever frames it spells; a failure names a header it really met.
                        if (failure == "msglen < 2")
                            Assert.True(socket.m_Buffer[socket.m_BufferLeftPos] == 0 && socket.m_Buffer[socket.m_BufferLeftPos + 1] < 2);
                        else
                            Assert.True(failure is null or "too big package", failure);
                        break;
                }
            }
        }
        finally
        {
            GameSocket.BUFF_SIZE = saved;
        }
    }
}
