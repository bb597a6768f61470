using System.Collections.Concurrent;
using System.Net;
using Fernwork.Servers.Demo;
using Fernwork.Servers.Game;
using Microsoft.Extensions.Logging;

namespace Fernwork.Servers.Tests;

/// <summary>Hostile clients cannot lock real players out, impersonate them, or get them dropped.</summary>
public sealed class GameServerFairnessTests
{
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.1");
    private static readonly IPAddress Player = IPAddress.Parse("127.0.0.2");

    private static GameServerOptions Small(int chatPerSecond = 10) => new()
    {
        MaxClients = 40,
        MaxUnauthenticated = 8,
        MaxUnauthenticatedPerAddress = 4,
        MaxConnectionsPerAddress = 10,
        ChatPerSecond = chatPerSecond,
    };

    [Theory]
    [InlineData("idle strangers", 4)]
    [InlineData("logged-in squatters", 10)]
    public async Task An_address_filling_the_slots_leaves_room_for_a_real_player(string attack, int admitted)
    {
        await using var server = GameServer.Start(Small(), TestLogging.Factory);
        var held = new List<DemoClient>();
        var kept = 0;
        try
        {
            for (var i = 0; i < 60; i++)
            {
                if (attack == "idle strangers")
                {
                    held.Add(await DemoClient.ConnectAsync(server.Host, server.Port, Attacker));
                    continue;
                }
                try
                {
                    held.Add(await DemoClient.LoginAsync(server, "squatter" + i, Attacker));
                    kept++;
                }
                catch (Exception e) when (e is Xunit.Sdk.XunitException or IOException)
                {
                    // Refused: the server closed the connection at once.
                }
            }

            await WaitUntil(() => server.ConnectionCount == admitted);
            if (attack != "idle strangers") Assert.Equal(admitted, kept);

            await using var real = await DemoClient.LoginAsync(server, "real player", Player);
            Assert.Equal(attack == "idle strangers" ? 1 : admitted + 1, server.PlayerCount);
        }
        finally
        {
            foreach (var c in held) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_name_already_online_is_refused_with_the_bad_name_error()
    {
        await using var server = GameServer.Start(new GameServerOptions(), TestLogging.Factory);
        await using var alice = await DemoClient.LoginAsync(server, "alice");
        await using var impostor = await DemoClient.ConnectAsync(server.Host, server.Port);
        await impostor.SendAsync(MsgId.LoginReq, new LoginReq { Name = " ALICE " });
        var error = ErrorNtf.Parser.ParseFrom(await impostor.ExpectAsync(MsgId.ErrorNtf));
        Assert.Equal(ErrorCode.ErrBadName, error.Code);
        Assert.Equal(1, server.PlayerCount);

        await alice.SendAsync(MsgId.HeartbeatReq, new HeartbeatReq { ClientTimeMs = 5 });
        Assert.Equal(5L, (long)HeartbeatAck.Parser.ParseFrom(await alice.ExpectAsync(MsgId.HeartbeatAck)).ClientTimeMs);
    }

    [Fact]
    public async Task A_chat_flooder_is_dropped_and_the_players_it_flooded_stay()
    {
        await using var server = GameServer.Start(new GameServerOptions(), TestLogging.Factory);
        await using var victim = await DemoClient.LoginAsync(server, "victim");
        await using var flooder = await DemoClient.LoginAsync(server, "flooder");
        var burst = Enumerable.Range(0, 2000).SelectMany(i => FrameCodec.Encode((int)MsgId.ChatReq, new ChatReq { Text = "spam " + i })).ToArray();
        try
        {
            await flooder.SendRawAsync(burst);
        }
        catch (IOException)
        {
            // Cut off while still sending.
        }

        // The error notice may be lost to the reset that unread requests cause; the cut itself is what counts.
        var seen = await flooder.ReadUntilClosedAsync();
        Assert.True(seen.Count(id => id == MsgId.ChatNtf) <= 2 * new GameServerOptions().ChatPerSecond + 5);
        await WaitUntil(() => server.PlayerCount == 1);

        await victim.SendAsync(MsgId.HeartbeatReq, new HeartbeatReq { ClientTimeMs = 9 });
        while (await victim.ReceiveAsync() is { } frame)
        {
            if (frame.Id == MsgId.HeartbeatAck) return;
        }
        Assert.Fail("the victim was disconnected");
    }

    [Fact]
    public async Task A_player_that_does_not_read_is_dropped_and_logged_once()
    {
        var logs = new LineLogger();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        await using var server = GameServer.Start(new GameServerOptions { ChatPerSecond = 1_000_000, SendQueueCapacity = 16 }, factory);
        await using var sleeper = await DemoClient.LoginAsync(server, "sleeper");
        await using var talker = await DemoClient.LoginAsync(server, "talker");
        var text = new string('x', 400);
        // Writes go out in batches, which the kernel buffers hold far more of than single small frames: send
        // until the sleeper's buffers and queue are surely full.
        for (var round = 0; round < 400 && server.PlayerCount == 2; round++)
        {
            await talker.SendRawAsync(Enumerable.Range(0, 200).SelectMany(_ => FrameCodec.Encode((int)MsgId.ChatReq, new ChatReq { Text = text })).ToArray());
            // The talker reads its echoes; the sleeper never reads.
            for (var echoes = 0; echoes < 200 && await talker.ReceiveAsync() is { } frame && frame.Id != MsgId.LeaveNtf;)
            {
                if (frame.Id == MsgId.ChatNtf) echoes++;
            }
        }

        await WaitUntil(() => server.PlayerCount == 1);
        Assert.Equal(1, logs.Lines.Count(l => l.Contains("does not read its frames")));
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        for (var i = 0; i < 1000 && !condition(); i++) await Task.Delay(10);
        Assert.True(condition());
    }

    private sealed class LineLogger : ILoggerProvider, ILogger
    {
        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception));

        public void Dispose()
        {
        }
    }
}
