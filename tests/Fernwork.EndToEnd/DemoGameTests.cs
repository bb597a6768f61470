using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Fernwork.Servers.Demo;
using Fernwork.Servers.Game;
using Google.Protobuf;

namespace Fernwork.EndToEnd;

/// <summary>
/// The demo game played headless against the embedded servers: it logs in, greets the square and
/// hears its own line back; a second player on a raw socket shows up and chats live.
/// </summary>
[Collection(DemoAutoplay.Name)]
public sealed partial class DemoGameTests
{
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(4);

    [Fact]
    public void Headless_demo_logs_in_and_receives_its_greeting()
    {
        FernworkCli.Result r;
        Environment.SetEnvironmentVariable(DemoAutoplay.Variable, "1");
        try
        {
            r = FernworkCli.Run(Guard, "play", "--headless", "--fresh", "--frames", "900");
        }
        finally
        {
            Environment.SetEnvironmentVariable(DemoAutoplay.Variable, null);
        }

        Assert.True(r.ExitCode == 0, r.StdErr);
        var lines = r.StdOut.Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains("[Info] [demo] login panel shown", lines);
        var login = lines.Select(l => LoggedIn().Match(l)).FirstOrDefault(m => m.Success);
        Assert.True(login is not null, r.StdOut);
        var name = login.Groups["name"].Value;
        Assert.Contains($"[Info] [demo] chat {name}: 大家好 #01 我刚刚来到#G聊天广场#n！", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.Contains(" failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_second_player_entering_and_chatting_shows_up_live()
    {
        var psi = new ProcessStartInfo(Path.Combine(FernworkCli.RepoRoot, "fernwork"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = FernworkCli.RepoRoot,
        };
        foreach (var a in new[] { "play", "--headless", "--fresh", "--frames", "3000" }) psi.ArgumentList.Add(a);
        psi.Environment[DemoAutoplay.Variable] = "1";
        using var game = Process.Start(psi)!;
        var log = new BlockingCollection<string>();
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) log.Add(e.Data); };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var seen = new List<string>();
        try
        {
            var port = int.Parse(WaitFor(log, seen, ConnectingTo()).Groups["port"].Value);
            WaitFor(log, seen, LoggedIn());

            using var bob = new TcpClient();
            await bob.ConnectAsync("127.0.0.1", port);
            var stream = bob.GetStream();
            await stream.WriteAsync(FrameCodec.Encode((int)MsgId.LoginReq, new LoginReq { Name = "bob" }));
            var ack = await ReadFrameAsync(stream);
            Assert.Equal((int)MsgId.LoginAck, ack.Id);
            Assert.Single(LoginAck.Parser.ParseFrom(ack.Payload).Players);
            WaitFor(log, seen, new Regex(@"\[demo\] player entered: bob$"));

            await stream.WriteAsync(FrameCodec.Encode((int)MsgId.ChatReq, new ChatReq { Text = "hi #02 from #Bbob#n" }));
            WaitFor(log, seen, new Regex(@"\[demo\] chat bob: hi #02 from #Bbob#n$"));

            bob.Close();
            WaitFor(log, seen, new Regex(@"\[demo\] player left: bob$"));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
        Assert.DoesNotContain(seen, l => l.StartsWith("[Error]", StringComparison.Ordinal));
    }

    private static Match WaitFor(BlockingCollection<string> log, List<string> seen, Regex pattern)
    {
        var deadline = DateTime.UtcNow + Guard;
        while (DateTime.UtcNow < deadline)
        {
            if (!log.TryTake(out var line, TimeSpan.FromSeconds(1))) continue;
            seen.Add(line);
            var m = pattern.Match(line);
            if (m.Success) return m;
        }
        throw new TimeoutException($"no line matching {pattern} in:\n{string.Join('\n', seen)}");
    }

    private static async Task<(int Id, byte[] Payload)> ReadFrameAsync(NetworkStream stream)
    {
        var header = new byte[4];
        await stream.ReadExactlyAsync(header);
        var length = BinaryPrimitives.ReadUInt16BigEndian(header);
        var payload = new byte[length - 2];
        await stream.ReadExactlyAsync(payload);
        return (BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)), payload);
    }

    [GeneratedRegex(@"\[demo\] logged in as (?<name>.+) \(id (?<id>\d+)\)$")]
    private static partial Regex LoggedIn();

    [GeneratedRegex(@"\[demo\] connecting to 127\.0\.0\.1:(?<port>\d+) as ")]
    private static partial Regex ConnectingTo();
}

/// <summary>
/// The demo presses "进入游戏" by itself when this variable is set. One test sets it for its own
/// process, so the collection runs alone and no other test's client inherits it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DemoAutoplay
{
    public const string Name = "demo autoplay";
    public const string Variable = "FERNWORK_DEMO_AUTOPLAY";
}
