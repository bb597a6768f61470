using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Fernwork.Runtime.Debugging;

namespace Fernwork.Runtime.Tests.Debugging;

/// <summary>The debugger's wire on a real loopback socket: framing, and what a hostile client cannot do.</summary>
public sealed class DapTransportTests
{
    private static byte[] Frame(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        return [.. Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"), .. body];
    }

    private static JsonObject Take(DapTransport t)
    {
        Assert.True(t.TryTake(out var m, 5000), "no message arrived");
        return m;
    }

    private static string ReadReply(NetworkStream s)
    {
        var header = new StringBuilder();
        while (!header.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal)) header.Append((char)s.ReadByte());
        var length = int.Parse(header.ToString().Split(':')[1].Trim());
        var body = new byte[length];
        s.ReadExactly(body);
        return Encoding.UTF8.GetString(body);
    }

    [Fact]
    public void Messages_split_or_joined_in_any_way_arrive_whole_and_replies_are_framed()
    {
        using var t = new DapTransport(0, _ => { });
        using var c = new TcpClient("127.0.0.1", t.Port);
        var s = c.GetStream();
        var two = Frame("""{"seq":1,"type":"request","command":"threads"}""").Concat(Frame("""{"seq":2,"type":"request","command":"pause","arguments":{"threadId":1}}""")).ToArray();
        // Byte by byte for the first, then the rest in one write.
        foreach (var b in two[..10]) s.WriteByte(b);
        s.Write(two, 10, two.Length - 10);
        var first = Take(t);
        Assert.Equal("threads", (string?)first["command"]);
        Assert.Equal("pause", (string?)Take(t)["command"]);
        t.SendResponse(first, true, new JsonObject { ["threads"] = new JsonArray() });
        var reply = JsonNode.Parse(ReadReply(s))!;
        Assert.Equal(1, (int)reply["request_seq"]!);
        Assert.Equal("response", (string?)reply["type"]);
        Assert.True((bool)reply["success"]!);
    }

    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "oversized length", Encoding.ASCII.GetBytes($"Content-Length: {DapTransport.MaxMessageBytes + 1}\r\n\r\n") },
        { "negative length", Encoding.ASCII.GetBytes("Content-Length: -5\r\n\r\n") },
        { "no length", Encoding.ASCII.GetBytes("X-Other: 1\r\n\r\n") },
        { "endless header", Encoding.ASCII.GetBytes(new string('a', 5000)) },
        { "not JSON", Frame("{nope") },
        { "JSON but not an object", Frame("[1,2]") },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_client_sending_garbage_is_dropped_and_the_next_one_is_served(string why, byte[] garbage)
    {
        var log = new List<string>();
        using var t = new DapTransport(0, l => { lock (log) log.Add(l); });
        var left = new ManualResetEventSlim();
        t.Disconnected += left.Set;
        using (var bad = new TcpClient("127.0.0.1", t.Port))
        {
            bad.GetStream().Write(garbage);
            Assert.True(left.Wait(5000), why + ": the client was not dropped");
        }
        Assert.False(t.TryTake(out _, 0));
        using var good = new TcpClient("127.0.0.1", t.Port);
        good.GetStream().Write(Frame("""{"seq":1,"type":"request","command":"threads"}"""));
        Assert.Equal("threads", (string?)Take(t)["command"]);
    }

    [Fact]
    public void A_second_client_is_closed_while_one_is_connected()
    {
        using var t = new DapTransport(0, _ => { });
        using var first = new TcpClient("127.0.0.1", t.Port);
        first.GetStream().Write(Frame("""{"seq":1,"type":"request","command":"threads"}"""));
        Take(t);
        using var second = new TcpClient("127.0.0.1", t.Port);
        var s = second.GetStream();
        s.ReadTimeout = 5000;
        Assert.Equal(0, s.Read(new byte[1]));
    }
}
