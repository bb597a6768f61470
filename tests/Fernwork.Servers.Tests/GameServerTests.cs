using System.Text;
using Fernwork.Servers.Demo;
using Fernwork.Servers.Game;

namespace Fernwork.Servers.Tests;

public sealed class GameServerTests : IAsyncLifetime
{
    private GameServer m_Server = null!;

    public Task InitializeAsync()
    {
        m_Server = GameServer.Start(new GameServerOptions { MaxFrameLength = 1024, MaxProtocolErrors = 3, MaxChatLength = 2000 },
            TestLogging.Factory);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    [Theory]
    [InlineData(1001, "abc", new byte[] { 0x00, 0x05, 0x03, 0xE9, 0x61, 0x62, 0x63 })]
    [InlineData(7, "", new byte[] { 0x00, 0x02, 0x00, 0x07 })]
    [InlineData(0xFFFF, "", new byte[] { 0x00, 0x02, 0xFF, 0xFF })]
    public void Frame_length_counts_id_and_payload_but_not_itself(int id, string payload, byte[] expected)
    {
        var frame = FrameCodec.Encode(id, Encoding.ASCII.GetBytes(payload));
        Assert.Equal(expected, frame);
        Assert.Equal((expected.Length - 2, id), FrameCodec.ReadHeader(frame));
    }

    [Fact]
    public void Descriptor_set_names_every_message_id()
    {
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(DemoProtocol.DescriptorSet());
        var file = Assert.Single(set.File);
        Assert.Equal(("demo.proto", "demo"), (file.Name, file.Package));
        var ids = file.EnumType.Single(e => e.Name == "MsgId").Value.ToDictionary(v => v.Name, v => v.Number);
        Assert.Equal((1, 2, 6, 8), (ids["LOGIN_REQ"], ids["LOGIN_ACK"], ids["CHAT_NTF"], ids["MOVE_NTF"]));
        Assert.Contains(file.MessageType, m => m.Name == "ChatNtf");
    }

    [Fact]
    public async Task Two_players_log_in_see_each_other_and_both_receive_chat()
    {
        await using var alice = await DemoClient.LoginAsync(m_Server, "alice");
        Assert.Empty(alice.LastLogin!.Players);

        await using var bob = await DemoClient.LoginAsync(m_Server, "  鲍勃  ");
        Assert.NotEqual(alice.PlayerId, bob.PlayerId);
        var listed = Assert.Single(bob.LastLogin!.Players);
        Assert.Equal((alice.PlayerId, "alice"), (listed.Id, listed.Name));

        var enter = EnterNtf.Parser.ParseFrom(await alice.ExpectAsync(MsgId.EnterNtf));
        Assert.Equal((bob.PlayerId, "鲍勃"), (enter.Player.Id, enter.Player.Name));

        await alice.SendAsync(MsgId.ChatReq, new ChatReq { Text = "你好 #1 bob" });
        foreach (var client in new[] { alice, bob })
        {
            var chat = ChatNtf.Parser.ParseFrom(await client.ExpectAsync(MsgId.ChatNtf));
            Assert.Equal((alice.PlayerId, "alice", "你好 #1 bob"), (chat.SenderId, chat.SenderName, chat.Text));
        }
    }

    [Fact]
    public async Task Heartbeat_echoes_client_time_and_adds_server_time()
    {
        await using var client = await DemoClient.ConnectAsync(m_Server.Host, m_Server.Port);
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await client.SendAsync(MsgId.HeartbeatReq, new HeartbeatReq { ClientTimeMs = 123456789 });
        var ack = HeartbeatAck.Parser.ParseFrom(await client.ExpectAsync(MsgId.HeartbeatAck));
        Assert.Equal(123456789, ack.ClientTimeMs);
        Assert.InRange(ack.ServerTimeMs, before - 1000, before + 60_000);
    }

    [Fact]
    public async Task Move_goes_to_the_others_only_and_leave_is_announced()
    {
        await using var alice = await DemoClient.LoginAsync(m_Server, "alice");
        var bob = await DemoClient.LoginAsync(m_Server, "bob");
        await alice.ExpectAsync(MsgId.EnterNtf);

        await bob.SendAsync(MsgId.MoveReq, new MoveReq { Pos = new Vec2 { X = 12.5f, Z = 3f } });
        var move = MoveNtf.Parser.ParseFrom(await alice.ExpectAsync(MsgId.MoveNtf));
        Assert.Equal((bob.PlayerId, 12.5f, 3f), (move.PlayerId, move.Pos.X, move.Pos.Z));

        // Frames arrive in order, so bob's next frame shows he got no echo of his own move.
        await bob.SendAsync(MsgId.HeartbeatReq, new HeartbeatReq());
        await bob.ExpectAsync(MsgId.HeartbeatAck);

        await using (var carol = await DemoClient.LoginAsync(m_Server, "carol"))
        {
            var bobSeen = carol.LastLogin!.Players.Single(p => p.Id == bob.PlayerId);
            Assert.Equal((12.5f, 3f), (bobSeen.Pos.X, bobSeen.Pos.Z));
        }

        await alice.ExpectAsync(MsgId.EnterNtf);
        await alice.ExpectAsync(MsgId.LeaveNtf);
        await bob.DisposeAsync();
        var leave = LeaveNtf.Parser.ParseFrom(await alice.ExpectAsync(MsgId.LeaveNtf));
        Assert.Equal(bob.PlayerId, leave.PlayerId);
    }

    public static TheoryData<float, float> OffMapPoints => new() { { -0.5f, 10f }, { 10f, 40.01f }, { 60.5f, 1f }, { float.MaxValue, 2f } };

    [Theory]
    [MemberData(nameof(OffMapPoints))]
    public async Task A_move_off_the_map_is_refused_and_not_relayed(float x, float z)
    {
        await using var alice = await DemoClient.LoginAsync(m_Server, "alice");
        await using var bob = await DemoClient.LoginAsync(m_Server, "bob");
        await alice.ExpectAsync(MsgId.EnterNtf);

        await bob.SendAsync(MsgId.MoveReq, new MoveReq { Pos = new Vec2 { X = x, Z = z } });
        var error = ErrorNtf.Parser.ParseFrom(await bob.ExpectAsync(MsgId.ErrorNtf));
        Assert.Equal((ErrorCode.ErrOffMap, (uint)MsgId.MoveReq), (error.Code, error.RequestId));

        // The corner itself is on the map; alice hears that move and never the refused one.
        await bob.SendAsync(MsgId.MoveReq, new MoveReq { Pos = new Vec2 { X = 60f, Z = 40f } });
        var move = MoveNtf.Parser.ParseFrom(await alice.ExpectAsync(MsgId.MoveNtf));
        Assert.Equal((60f, 40f), (move.Pos.X, move.Pos.Z));
    }

    [Fact]
    public async Task Dye_colour_and_media_links_reach_the_others_and_bad_ones_are_refused()
    {
        await using var alice = await DemoClient.LoginAsync(m_Server, "alice");
        await using var bob = await DemoClient.ConnectAsync(m_Server.Host, m_Server.Port);
        await bob.SendAsync(MsgId.LoginReq, new LoginReq { Name = "bob", Dye = 1.5f });
        Assert.Equal(ErrorCode.ErrBadPayload, ErrorNtf.Parser.ParseFrom(await bob.ExpectAsync(MsgId.ErrorNtf)).Code);
        await bob.SendAsync(MsgId.LoginReq, new LoginReq { Name = "bob", Dye = 0.6f });
        await bob.ExpectAsync(MsgId.LoginAck);
        var entered = EnterNtf.Parser.ParseFrom(await alice.ExpectAsync(MsgId.EnterNtf));
        Assert.Equal(0.6f, entered.Player.Dye);

        await bob.SendAsync(MsgId.ChatReq, new ChatReq { Media = MediaKind.MediaVoice, MediaUrl = "file:///etc/passwd" });
        Assert.Equal(ErrorCode.ErrBadPayload, ErrorNtf.Parser.ParseFrom(await bob.ExpectAsync(MsgId.ErrorNtf)).Code);
        const string link = "http://127.0.0.1:9/media/ab12.wav";
        await bob.SendAsync(MsgId.ChatReq, new ChatReq { Media = MediaKind.MediaVoice, MediaUrl = link });
        var chat = ChatNtf.Parser.ParseFrom(await alice.ExpectAsync(MsgId.ChatNtf));
        Assert.Equal((MediaKind.MediaVoice, link, "bob"), (chat.Media, chat.MediaUrl, chat.SenderName));
    }

    public static TheoryData<string, byte[]> HostileInputs => new()
    {
        { "length 0", [0x00, 0x00, 0x00, 0x01] },
        { "length 1", [0x00, 0x01, 0x00, 0x01, 0x55] },
        { "length above the limit", [0xFF, 0xFF, 0x00, 0x05, 1, 2, 3, 4] },
        { "text instead of frames", Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x\r\n\r\n") },
    };

    [Theory]
    [MemberData(nameof(HostileInputs))]
    public async Task Hostile_client_is_dropped_and_others_keep_playing(string what, byte[] bytes)
    {
        await using var good = await DemoClient.LoginAsync(m_Server, "good");
        await using var hostile = await DemoClient.ConnectAsync(m_Server.Host, m_Server.Port);

        await hostile.SendRawAsync(bytes);
        var seen = await hostile.ReadUntilClosedAsync();
        Assert.True(seen.All(id => id == MsgId.ErrorNtf), what);

        await good.SendAsync(MsgId.ChatReq, new ChatReq { Text = "still here" });
        var chat = ChatNtf.Parser.ParseFrom(await good.ExpectAsync(MsgId.ChatNtf));
        Assert.Equal("still here", chat.Text);
    }

    [Fact]
    public async Task Bad_requests_get_error_frames_until_the_limit_then_the_client_is_dropped()
    {
        await using var client = await DemoClient.ConnectAsync(m_Server.Host, m_Server.Port);

        await client.SendAsync(MsgId.ChatReq, new ChatReq { Text = "before login" });
        Assert.Equal(ErrorCode.ErrNotLoggedIn, ErrorNtf.Parser.ParseFrom(await client.ExpectAsync(MsgId.ErrorNtf)).Code);

        // 0xFF is not a valid protobuf tag start: the payload cannot decode.
        await client.SendRawAsync(FrameCodec.Encode((int)MsgId.LoginReq, [0xFF, 0xFF, 0xFF]));
        var bad = ErrorNtf.Parser.ParseFrom(await client.ExpectAsync(MsgId.ErrorNtf));
        Assert.Equal((ErrorCode.ErrBadPayload, (uint)MsgId.LoginReq), (bad.Code, bad.RequestId));

        await client.SendRawAsync(FrameCodec.Encode(4242, ReadOnlySpan<byte>.Empty));
        Assert.Equal(ErrorCode.ErrUnknownMsg, ErrorNtf.Parser.ParseFrom(await client.ExpectAsync(MsgId.ErrorNtf)).Code);

        Assert.Equal(ErrorCode.ErrTooManyErrors,
            ErrorNtf.Parser.ParseFrom(await client.ExpectAsync(MsgId.ErrorNtf)).Code);
        Assert.Null(await client.ReceiveAsync());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a\u0001b")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")]
    public async Task Bad_names_are_refused_without_logging_in(string name)
    {
        await using var client = await DemoClient.ConnectAsync(m_Server.Host, m_Server.Port);
        await client.SendAsync(MsgId.LoginReq, new LoginReq { Name = name });
        Assert.Equal(ErrorCode.ErrBadName, ErrorNtf.Parser.ParseFrom(await client.ExpectAsync(MsgId.ErrorNtf)).Code);
        Assert.Equal(0, m_Server.PlayerCount);
    }

    [Fact]
    public async Task Disconnect_inside_a_frame_removes_the_player_and_the_others_hear_it()
    {
        await using var watcher = await DemoClient.LoginAsync(m_Server, "watcher");
        var quitter = await DemoClient.LoginAsync(m_Server, "quitter");
        await watcher.ExpectAsync(MsgId.EnterNtf);

        // Header announces 16 bytes, only one arrives before the connection closes.
        await quitter.SendRawAsync([0x00, 0x12, 0x00, 0x05, 0x0A]);
        await quitter.DisposeAsync();

        Assert.Equal(quitter.PlayerId, LeaveNtf.Parser.ParseFrom(await watcher.ExpectAsync(MsgId.LeaveNtf)).PlayerId);
    }

    [Fact]
    public async Task Overlong_chat_is_refused_and_not_broadcast()
    {
        await using var server = GameServer.Start(new GameServerOptions { MaxChatLength = 10 }, TestLogging.Factory);
        await using var client = await DemoClient.LoginAsync(server, "talker");
        await client.SendAsync(MsgId.ChatReq, new ChatReq { Text = new string('y', 11) });
        Assert.Equal(ErrorCode.ErrTextTooLong, ErrorNtf.Parser.ParseFrom(await client.ExpectAsync(MsgId.ErrorNtf)).Code);
        await client.SendAsync(MsgId.ChatReq, new ChatReq { Text = new string('y', 10) });
        Assert.Equal(10, ChatNtf.Parser.ParseFrom(await client.ExpectAsync(MsgId.ChatNtf)).Text.Length);
    }

    [Fact]
    public async Task Client_that_never_reads_is_cut_off_without_stalling_the_others()
    {
        await using var server = GameServer.Start(new GameServerOptions
        {
            SendQueueCapacity = 8,
            MaxChatLength = 2000,
            MaxFrameLength = 4096,
            ChatPerSecond = 1_000_000, // a fast talker here, not a flooder
        }, TestLogging.Factory);
        await using var sleeper = await DemoClient.LoginAsync(server, "sleeper");
        await using var talker = await DemoClient.LoginAsync(server, "talker");

        var line = new ChatReq { Text = new string('z', 2000) };
        using var stop = new CancellationTokenSource();
        var spam = Task.Run(async () =>
        {
            // Bounded so a broken server fails the test instead of hanging it.
            for (var i = 0; i < 200_000 && !stop.IsCancellationRequested; i++)
            {
                await talker.SendAsync(MsgId.ChatReq, line);
            }
        });

        // The talker keeps reading throughout, so only the sleeper falls behind.
        uint left = 0;
        var reader = Task.Run(async () =>
        {
            while (await talker.ReceiveAsync() is { } frame)
            {
                if (frame.Id == MsgId.LeaveNtf)
                {
                    left = LeaveNtf.Parser.ParseFrom(frame.Payload).PlayerId;
                    await stop.CancelAsync();
                }
                else if (frame.Id == MsgId.HeartbeatAck)
                {
                    return true;
                }
            }

            return false;
        });

        await spam;
        Assert.Equal(sleeper.PlayerId, left);
        await talker.SendAsync(MsgId.HeartbeatReq, new HeartbeatReq());
        Assert.True(await reader);
        Assert.Equal(1, server.PlayerCount);
    }

    [Fact]
    public async Task Silent_client_is_dropped_after_the_login_timeout()
    {
        await using var server = GameServer.Start(new GameServerOptions { LoginTimeout = TimeSpan.FromMilliseconds(200) },
            TestLogging.Factory);
        await using var silent = await DemoClient.ConnectAsync(server.Host, server.Port);
        Assert.Empty(await silent.ReadUntilClosedAsync());

        // Heartbeats without a login do not extend the deadline.
        await using var beating = await DemoClient.ConnectAsync(server.Host, server.Port);
        var acks = 0;
        while (true)
        {
            try
            {
                await beating.SendAsync(MsgId.HeartbeatReq, new HeartbeatReq());
            }
            catch (IOException)
            {
                break;
            }

            if (await beating.ReceiveAsync() is not { Id: MsgId.HeartbeatAck })
            {
                break;
            }

            Assert.True(++acks < 2_000, "a client that never logs in was kept forever");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task Frame_at_the_size_limit_is_served_and_one_byte_more_drops_the_client()
    {
        await using var client = await DemoClient.LoginAsync(m_Server, "big");

        // Tag, two-byte length and 1019 characters: 1022 payload bytes, length field 1024 = the limit.
        var atLimit = FrameCodec.Encode((int)MsgId.ChatReq, new ChatReq { Text = new string('x', 1019) });
        Assert.Equal((1024, (int)MsgId.ChatReq), FrameCodec.ReadHeader(atLimit));
        await client.SendRawAsync(atLimit);
        Assert.Equal(1019, ChatNtf.Parser.ParseFrom(await client.ExpectAsync(MsgId.ChatNtf)).Text.Length);

        await client.SendAsync(MsgId.ChatReq, new ChatReq { Text = new string('x', 1020) });
        var seen = await client.ReadUntilClosedAsync();
        Assert.True(seen.All(id => id == MsgId.ErrorNtf));
    }
}
