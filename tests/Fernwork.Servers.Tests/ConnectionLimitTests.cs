using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Fernwork.Servers.Hosting;
using Fernwork.Servers.Update;

namespace Fernwork.Servers.Tests;

/// <summary>One peer cannot hold the embedded HTTP servers' connections: idle ones are closed, and each address has a cap.</summary>
public sealed class ConnectionLimitTests
{
    private static async Task<(UpdateServer Server, TempFolder Tree)> StartAsync(HttpConnectionLimits limits)
    {
        var tree = new TempFolder();
        tree.Write("rq5_test/android/version.json", """{"resver":1}"""u8.ToArray());
        var server = await UpdateServer.StartAsync(new UpdateServerOptions { ReleaseRoot = tree.Path, ConnectionLimits = limits }, TestLogging.Factory);
        return (server, tree);
    }

    [Fact]
    public async Task Connections_past_the_cap_of_one_address_are_answered_busy_and_closed()
    {
        var (server, tree) = await StartAsync(new HttpConnectionLimits { MaxConnectionsPerAddress = 4 });
        await using var _ = server;
        using var __ = tree;
        var held = new List<TcpClient>();
        try
        {
            // Four connections sit open; each has answered one request, so all four are counted.
            for (var i = 0; i < 4; i++)
            {
                var tcp = new TcpClient();
                held.Add(tcp);
                await tcp.ConnectAsync(server.BaseAddress.Host, server.Port);
                Assert.StartsWith("HTTP/1.1 200", await AskAsync(tcp, keepAlive: true));
            }

            using var fifth = new TcpClient();
            await fifth.ConnectAsync(server.BaseAddress.Host, server.Port);
            Assert.StartsWith("HTTP/1.1 503", await AskAsync(fifth, keepAlive: false));

            // A slot freed is a slot again.
            held[0].Dispose();
            held.RemoveAt(0);
            await WaitUntil(async () =>
            {
                using var again = new TcpClient();
                await again.ConnectAsync(server.BaseAddress.Host, server.Port);
                return (await AskAsync(again, keepAlive: false)).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
            });
        }
        finally
        {
            foreach (var tcp in held) tcp.Dispose();
        }
    }

    [Fact]
    public async Task An_idle_kept_connection_is_closed_after_the_idle_time()
    {
        var (server, tree) = await StartAsync(new HttpConnectionLimits { IdleTimeout = TimeSpan.FromSeconds(1) });
        await using var _ = server;
        using var __ = tree;
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.BaseAddress.Host, server.Port);
        Assert.StartsWith("HTTP/1.1 200", await AskAsync(tcp, keepAlive: true));
        var clock = Stopwatch.StartNew();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The server's close reads as the end of the stream.
        Assert.Equal(0, await tcp.GetStream().ReadAsync(new byte[16], cts.Token));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 10);
    }

    private static async Task WaitUntil(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await condition()) return;
            await Task.Delay(50);
        }
        Assert.Fail("the freed slot was never given again");
    }

    // One request; reads the head and the small body of its answer.
    private static async Task<string> AskAsync(TcpClient tcp, bool keepAlive)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var stream = tcp.GetStream();
        var close = keepAlive ? "" : "Connection: close\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /rq5_test/android/version.json HTTP/1.1\r\nHost: x\r\n{close}\r\n"), cts.Token);
        var buffer = new byte[4096];
        var text = new StringBuilder();
        while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) || (text.ToString().Contains(" 200 ", StringComparison.Ordinal) && !text.ToString().EndsWith("}", StringComparison.Ordinal)))
        {
            var n = await stream.ReadAsync(buffer, cts.Token);
            if (n == 0) break;
            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return text.ToString();
    }
}
