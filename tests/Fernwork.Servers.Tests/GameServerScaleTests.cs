using System.Net;
using Fernwork.Servers.Demo;
using Fernwork.Servers.Game;

namespace Fernwork.Servers.Tests;

/// <summary>
/// What keeps the game server fair with many players: names that cannot pass for each other, logins
/// held to a rate, moves and chat only to those around, loopback limits raised only when asked.
/// </summary>
public sealed class GameServerScaleTests
{
    public static TheoryData<string, string?> Names => new()
    {
        { "Alice", "Alice" },
        { "  Ｂｏｂ  ", "Bob" },                 // full-width letters read as the letters they show
        { "ﬁsh", "fish" },                       // a ligature is two letters
        { "李雷", "李雷" },
        { "Al\u200Bice", null },                 // zero-width space
        { "Al\u200Dice", null },                 // zero-width joiner
        { "\u202Eecila", null },                 // right-to-left override
        { "Alice\uFEFF", null },                 // byte-order mark
        { "A\u0007", null },                     // a control character
        { "\u3164", null },                      // a filler that shows as blank
        { "a  b", null },                        // two spaces look like one
        { "Zoë", "Zoë" },
        { "Zoe\u0308", "Zoë" },                  // the same letter, composed
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_are_normalised_or_refused(string raw, string? expected)
    {
        var name = PlayerNames.Normalise(raw, 24, out var why);
        Assert.Equal(expected, name);
        Assert.Equal(expected is null, why.Length > 0);
    }

    [Theory]
    [InlineData("Alice", "Al\u200Bice", ErrorCode.ErrBadName)]
    [InlineData("Alice", "ＡＬＩＣＥ", ErrorCode.ErrBadName)]
    [InlineData("Zoë", "Zoe\u0308", ErrorCode.ErrBadName)]
    public async Task A_name_that_looks_like_one_online_is_refused(string first, string second, ErrorCode code)
    {
        await using var server = GameServer.Start(new GameServerOptions(), TestLogging.Factory);
        await using var a = await DemoClient.LoginAsync(server, first);
        await using var b = await DemoClient.ConnectAsync(server.Host, server.Port);
        await b.SendAsync(MsgId.LoginReq, new LoginReq { Name = second });
        Assert.Equal(code, ErrorNtf.Parser.ParseFrom(await b.ExpectAsync(MsgId.ErrorNtf)).Code);
        Assert.Equal(1, server.PlayerCount);
    }

    [Fact]
    public async Task Logins_from_one_address_are_held_to_the_rate_however_many_connections()
    {
        await using var server = GameServer.Start(new GameServerOptions { LoginsPerSecondPerAddress = 2 }, TestLogging.Factory);
        var from = IPAddress.Parse("127.0.0.3");
        var accepted = 0;
        var refused = 0;
        // Log in, drop, reconnect: as fast as the client can.
        for (var i = 0; i < 12; i++)
        {
            await using var c = await DemoClient.ConnectAsync(server.Host, server.Port, from);
            await c.SendAsync(MsgId.LoginReq, new LoginReq { Name = "looper" + i });
            var frame = await c.ReceiveAsync();
            if (frame is { Id: MsgId.LoginAck }) accepted++;
            else
            {
                Assert.True(frame is { Id: MsgId.ErrorNtf }, "a refused login is told why");
                Assert.Contains("logins per second", ErrorNtf.Parser.ParseFrom(frame.Value.Payload).Message);
                Assert.Null(await c.ReceiveAsync());
                refused++;
            }
        }

        Assert.InRange(accepted, 4, 6); // a burst of two seconds' worth, and what refilled meanwhile
        Assert.Equal(12 - accepted, refused);

        // Another address is not held to this one's rate.
        await using var other = await DemoClient.LoginAsync(server, "neighbour", IPAddress.Parse("127.0.0.4"));
    }

    [Fact]
    public async Task A_connection_trying_names_is_dropped_after_its_attempts()
    {
        await using var server = GameServer.Start(new GameServerOptions { MaxLoginAttempts = 2, MaxProtocolErrors = 100 }, TestLogging.Factory);
        await using var taken = await DemoClient.LoginAsync(server, "taken");
        await using var c = await DemoClient.ConnectAsync(server.Host, server.Port);
        for (var i = 0; i < 2; i++)
        {
            await c.SendAsync(MsgId.LoginReq, new LoginReq { Name = "taken" });
            Assert.Equal(ErrorCode.ErrBadName, ErrorNtf.Parser.ParseFrom(await c.ExpectAsync(MsgId.ErrorNtf)).Code);
        }

        await c.SendAsync(MsgId.LoginReq, new LoginReq { Name = "free" });
        Assert.Equal(ErrorCode.ErrTooManyErrors, ErrorNtf.Parser.ParseFrom(await c.ExpectAsync(MsgId.ErrorNtf)).Code);
        Assert.Null(await c.ReceiveAsync());
    }

    [Theory]
    [InlineData(null, 4)]
    [InlineData(100, 30)]
    public async Task Loopback_takes_a_swarm_only_when_its_limit_is_raised(int? loopback, int admitted)
    {
        await using var server = GameServer.Start(new GameServerOptions
        {
            MaxUnauthenticatedPerAddress = 4,
            MaxUnauthenticated = 8,
            MaxConnectionsPerAddress = 10,
            LoopbackPerAddressLimit = loopback,
        }, TestLogging.Factory);
        var held = new List<DemoClient>();
        try
        {
            for (var i = 0; i < 30; i++) held.Add(await DemoClient.ConnectAsync(server.Host, server.Port));
            for (var i = 0; i < 200 && server.ConnectionCount != admitted; i++) await Task.Delay(10);
            await Task.Delay(100);
            Assert.Equal(admitted, server.ConnectionCount);
        }
        finally
        {
            foreach (var c in held) await c.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("203.0.113.7", 16)]
    [InlineData("2001:db8::1", 16)]
    [InlineData("127.0.0.1", 500)]
    [InlineData("::1", 500)]
    public void Only_loopback_gets_the_raised_limit(string address, int expected)
    {
        var options = new GameServerOptions { LoopbackPerAddressLimit = 500 };
        Assert.Equal(expected, options.PerAddress(IPAddress.Parse(address), 16));
    }

    [Fact]
    public async Task Moves_and_chat_reach_only_players_within_the_radius_and_walking_near_brings_positions()
    {
        await using var server = GameServer.Start(new GameServerOptions { InterestRadius = 10f, MapWidth = 100f, MapHeight = 40f, SpawnX = 5f, SpawnZ = 5f }, TestLogging.Factory);
        await using var near = await DemoClient.LoginAsync(server, "near");
        await using var far = await DemoClient.LoginAsync(server, "far");
        await using var me = await DemoClient.LoginAsync(server, "me");
        // Everyone hears who entered: the roster is the whole map's.
        await near.ExpectAsync(MsgId.EnterNtf);
        await near.ExpectAsync(MsgId.EnterNtf);
        await far.ExpectAsync(MsgId.EnterNtf);

        await far.SendAsync(MsgId.MoveReq, new MoveReq { Pos = new Vec2 { X = 90f, Z = 30f } });
        // near and me stood within the radius of where far was: they see it walk off.
        Assert.Equal(far.PlayerId, MoveNtf.Parser.ParseFrom(await near.ExpectAsync(MsgId.MoveNtf)).PlayerId);
        Assert.Equal(far.PlayerId, MoveNtf.Parser.ParseFrom(await me.ExpectAsync(MsgId.MoveNtf)).PlayerId);

        await me.SendAsync(MsgId.ChatReq, new ChatReq { Text = "hello" });
        Assert.Equal("hello", ChatNtf.Parser.ParseFrom(await me.ExpectAsync(MsgId.ChatNtf)).Text);
        Assert.Equal("hello", ChatNtf.Parser.ParseFrom(await near.ExpectAsync(MsgId.ChatNtf)).Text);

        // far hears nothing of it; its next frame is the answer to its own heartbeat.
        await far.SendAsync(MsgId.HeartbeatReq, new HeartbeatReq { ClientTimeMs = 1 });
        Assert.Equal(MsgId.HeartbeatAck, (await far.ReceiveAsync())!.Value.Id);

        // me walks over to far: far sees it arrive, me learns where far stands.
        await me.SendAsync(MsgId.MoveReq, new MoveReq { Pos = new Vec2 { X = 85f, Z = 30f } });
        Assert.Equal(me.PlayerId, MoveNtf.Parser.ParseFrom(await far.ExpectAsync(MsgId.MoveNtf)).PlayerId);
        var there = MoveNtf.Parser.ParseFrom(await me.ExpectAsync(MsgId.MoveNtf));
        Assert.Equal((far.PlayerId, 90f, 30f), (there.PlayerId, there.Pos.X, there.Pos.Z));
        // near saw me leave (me was within its radius before the move).
        Assert.Equal(me.PlayerId, MoveNtf.Parser.ParseFrom(await near.ExpectAsync(MsgId.MoveNtf)).PlayerId);
    }
}
