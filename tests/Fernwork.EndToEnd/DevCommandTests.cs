using System.Collections.Concurrent;
using System.Diagnostics;
using Fernwork.Runtime.Boot;

namespace Fernwork.EndToEnd;

public sealed class DevCommandTests
{
    [Fact]
    public void An_edited_script_is_reloaded_into_the_running_game()
    {
        var src = Path.Combine(Path.GetTempPath(), "fernwork-dev-src-" + Guid.NewGuid().ToString("N"));
        DataFolders.CopyTree(Path.Combine(FernworkCli.RepoRoot, "content", "demo"), src);
        var windowed = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = FernworkCli.Built("dev", src, "--frames", "7200");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        if (!windowed) psi.ArgumentList.Add("--headless");
        var lines = new BlockingCollection<string>();
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            WaitFor(lines, "[Info] [demo] Main: the game starts");
            WaitFor(lines, "[Info] [InitllFileModifyTime] cost time:", prefix: true);
            File.WriteAllText(Path.Combine(src, "lua", "probe.lua"), "print('[probe] first version')");
            WaitFor(lines, "[Info] [probe] first version");
            File.WriteAllText(Path.Combine(src, "lua", "probe.lua"), "print('[probe] edited version')");
            File.SetLastWriteTimeUtc(Path.Combine(src, "lua", "probe.lua"), DateTime.UtcNow.AddSeconds(5));
            WaitFor(lines, "[Info] [probe] edited version");
            // A reloaded script that defines the frame function: the next frames call the new one.
            File.WriteAllText(Path.Combine(src, "lua", "probe.lua"), "local previous = Update\nfunction Update() if not probed then probed = true print('[probe] new Update') end if previous then previous() end end");
            File.SetLastWriteTimeUtc(Path.Combine(src, "lua", "probe.lua"), DateTime.UtcNow.AddSeconds(10));
            WaitFor(lines, "[Info] [probe] new Update");
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            Directory.Delete(src, true);
        }
    }

    private static void WaitFor(BlockingCollection<string> lines, string expected, bool prefix = false)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            if (!lines.TryTake(out var line, TimeSpan.FromSeconds(1))) continue;
            line = line.TrimEnd();
            if (prefix ? line.StartsWith(expected, StringComparison.Ordinal) : line == expected) return;
        }
        Assert.Fail($"never saw \"{expected}\"");
    }
}
