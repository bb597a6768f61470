using System.Collections.Concurrent;
using System.Diagnostics;

namespace Fernwork.EndToEnd;

/// <summary>A new game from `fernwork new`, taken through the whole cycle a developer goes through.</summary>
// Every play shares build/play: one at a time.
[Collection(DemoAutoplay.Name)]
public sealed class NewCommandTests
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromMinutes(4);

    [Fact]
    public void A_new_game_builds_publishes_and_plays_online_as_written()
    {
        var root = Directory.CreateTempSubdirectory("fernwork-new-").FullName;
        var game = Path.Combine(root, "mygame");
        try
        {
            var r = FernworkCli.Run(s_Timeout, "new", game);
            Assert.True(r.ExitCode == 0, r.StdErr);
            foreach (var file in new[] { "content.json", "version.json", "config.json", "lua/main.lua", "lua/game/app.lua", "maps/Map1/map.json",
                         "maps/Map1/house.png", "assets/UI/Panel.tpl", "sounds/click.wav", ".luarc.json", ".luacheckrc", "README.md" })
                Assert.True(File.Exists(Path.Combine(game, file)), file);
            var main = File.ReadAllText(Path.Combine(game, "lua", "main.lua"));
            foreach (var entry in new[] { "function Init()", "function Main()", "function Update()" }) Assert.Contains(entry, main);

            r = FernworkCli.Run(s_Timeout, "build-content", game, Path.Combine(root, "out"));
            Assert.True(r.ExitCode == 0, r.StdErr);
            // The runtime's own update screen and emoji configuration, and the map with its building.
            foreach (var bundle in new[] { "update", "persist_emoji", "map1", "ui", "world", "lua" })
                Assert.True(File.Exists(Path.Combine(root, "out", "app", "Fernwork_Data", "package", "data", "assetbundles", bundle)), bundle);
            r = FernworkCli.Run(s_Timeout, "publish", game, Path.Combine(root, "releases"));
            Assert.True(r.ExitCode == 0, r.StdErr);

            r = FernworkCli.Run(s_Timeout, "play", "--content", game, "--headless", "--fresh", "--frames", "900");
            Assert.True(r.ExitCode == 0, r.StdErr);
            var lines = r.StdOut.Split('\n').Select(l => l.TrimEnd()).ToList();
            Assert.Contains("[Info] [game] map 1 loaded (40 x 30 units): click the ground to walk", lines);
            Assert.Contains(lines, l => l.StartsWith("[Info] [game] online: connected to 127.0.0.1:", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void New_never_writes_into_a_folder_that_holds_anything()
    {
        var root = Directory.CreateTempSubdirectory("fernwork-new-").FullName;
        File.WriteAllText(Path.Combine(root, "notes.txt"), "mine");
        try
        {
            var r = FernworkCli.Run(s_Timeout, "new", root);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("is not empty", r.StdErr);
            Assert.Equal(["notes.txt"], Directory.EnumerateFileSystemEntries(root).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

/// <summary>
/// A new game under `fernwork dev`: each content folder has a dev folder of its own (build/dev), so these
/// run beside the plays.
/// </summary>
public sealed class NewGameDevTests
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromMinutes(4);

    [Fact]
    public void Dev_runs_a_new_game_online_reloads_a_module_and_a_picture_keeps_saved_data_and_leaves_nothing_behind_on_ctrl_c()
    {
        var root = Directory.CreateTempSubdirectory("fernwork-newdev-").FullName;
        var game = Path.Combine(root, "devgame");
        var tempBefore = TempFolders();
        try
        {
            Assert.Equal(0, FernworkCli.Run(s_Timeout, "new", game).ExitCode);
            // The game saves a counter each start; a second run reads what the first saved.
            var app = Path.Combine(game, "lua", "game", "app.lua");
            var source = File.ReadAllText(app);
            var end = source.LastIndexOf("return M", StringComparison.Ordinal);
            File.WriteAllText(app, source[..end] + """

                local rm = Game.ResourceManager.Instance
                local runs = tonumber(rm:LoadUserData("runs.txt") or "0") or 0
                rm:SaveUserData("runs.txt", tostring(runs + 1))
                print("[game] run " .. (runs + 1))
                function M.Probe() return "first" end
                UpdateBeat:Add(function() if M.Probe() ~= M.lastProbe then M.lastProbe = M.Probe() print("[game] probe " .. M.lastProbe) end end)

                """ + source[end..]);
            using (var dev = DevRun.Start(game))
            {
                dev.WaitFor("[Info] [game] online: connected to 127.0.0.1:", prefix: true);
                dev.WaitFor("[Info] [game] run 1");
                dev.WaitFor("[Info] [game] probe first");
                dev.WaitFor("[Info] [InitllFileModifyTime] cost time:", prefix: true);
                File.WriteAllText(app, File.ReadAllText(app).Replace("return \"first\"", "return \"second\"", StringComparison.Ordinal));
                File.SetLastWriteTimeUtc(app, DateTime.UtcNow.AddSeconds(5));
                dev.WaitFor("[Info] [game] probe second");
                var hero = Path.Combine(game, "assets", "World", "hero.png");
                var red = Enumerable.Range(0, 32 * 48 * 4).Select(i => (byte)(i % 4 is 0 or 3 ? 255 : 0)).ToArray();
                using (var png = File.Create(hero))
                    new StbImageWriteSharp.ImageWriter().WritePng(red, 32, 48, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
                dev.WaitFor("[Info] DEV: reloaded bundle world: world/hero.png");
                dev.Interrupt();
                Assert.Equal(0, dev.WaitForExit());
            }
            using (var again = DevRun.Start(game))
            {
                // run 1 at the first start, run 2 when the reload ran the edited module again.
                again.WaitFor("[Info] [game] run 3");
                again.Interrupt();
                Assert.Equal(0, again.WaitForExit());
            }
            Assert.DoesNotContain(TempFolders().Except(tempBefore), LeftByDev);
            // What the developer made is untouched: only the edits the test made.
            Assert.True(File.Exists(Path.Combine(game, "README.md")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task Dev_with_server_uses_that_configuration_server_instead_of_starting_its_own()
    {
        var root = Directory.CreateTempSubdirectory("fernwork-newsrv-").FullName;
        var game = Path.Combine(root, "srvgame");
        try
        {
            Assert.Equal(0, FernworkCli.Run(s_Timeout, "new", game).ExitCode);
            Assert.Equal(0, FernworkCli.Run(s_Timeout, "build-content", game, Path.Combine(root, "out")).ExitCode);
            await using var servers = await Servers.LocalServers.StartAsync(new Servers.LocalServersOptions
            {
                ReleaseRoot = Path.Combine(root, "out", "server"),
                MediaRoot = Path.Combine(root, "media"),
            });
            var url = servers.GameConfigUrl(1).ToString();
            var r = await Task.Run(() => FernworkCli.Run(s_Timeout, "dev", game, "--headless", "--frames", "900", "--server", url));
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Contains($"fernwork: game configuration from {url}", r.StdErr);
            Assert.DoesNotContain("embedded servers", r.StdErr);
            Assert.Contains($"[Info] [game] online: connected to {servers.GameServerHost}:{servers.GameServerPort}", r.StdOut);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static HashSet<string> TempFolders() => Directory.EnumerateDirectories(Path.GetTempPath()).ToHashSet();

    // Tests running beside this one (here and in other checkouts) make their own fernwork-dev-src- and
    // fernwork-devkey- folders in the same temporary folder.
    private static bool LeftByDev(string folder)
    {
        var name = Path.GetFileName(folder);
        return name.StartsWith("fernwork-dev", StringComparison.Ordinal)
            && !name.StartsWith("fernwork-dev-src-", StringComparison.Ordinal) && !name.StartsWith("fernwork-devkey-", StringComparison.Ordinal);
    }

    /// <summary>A `fernwork dev` process whose standard output is read line by line.</summary>
    private sealed class DevRun : IDisposable
    {
        private readonly Process _process;
        private readonly BlockingCollection<string> _lines = new();
        private readonly List<string> _seen = new();

        private DevRun(Process process) => _process = process;

        public static DevRun Start(string game)
        {
            var psi = FernworkCli.Built("dev", game, "--headless", "--frames", "20000");
            // Started through env with SIGINT at its default, so Ctrl+C reaches dev as from a terminal even
            // when this test process runs as a script's background job (started with SIGINT ignored, which
            // a program and its children then keep ignoring).
            psi.ArgumentList.Insert(0, psi.FileName);
            psi.ArgumentList.Insert(0, "--default-signal=INT");
            psi.FileName = "/usr/bin/env";
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            var run = new DevRun(Process.Start(psi)!);
            run._process.OutputDataReceived += (_, e) => { if (e.Data is not null) run._lines.Add(e.Data); };
            run._process.ErrorDataReceived += (_, e) => { if (e.Data is not null) run._lines.Add("stderr: " + e.Data); };
            run._process.BeginOutputReadLine();
            run._process.BeginErrorReadLine();
            return run;
        }

        /// <summary>Waits for a line, or finds it among those already read (lines of one start come in no promised order).</summary>
        public void WaitFor(string expected, bool prefix = false)
        {
            if (_seen.Any(l => prefix ? l.StartsWith(expected, StringComparison.Ordinal) : l == expected)) return;
            var until = DateTime.UtcNow.AddSeconds(90);
            while (DateTime.UtcNow < until)
            {
                if (!_lines.TryTake(out var line, TimeSpan.FromSeconds(1))) continue;
                line = line.TrimEnd();
                _seen.Add(line);
                if (prefix ? line.StartsWith(expected, StringComparison.Ordinal) : line == expected) return;
            }
            Assert.Fail($"never saw \"{expected}\"; saw:\n{string.Join("\n", _seen.TakeLast(40))}");
        }

        /// <summary>Ctrl+C, as a terminal sends it.</summary>
        public void Interrupt()
        {
            using var kill = Process.Start("kill", ["-INT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        public int WaitForExit()
        {
            // Generous: stopping saves, closes the servers and disposes the Lua state, slow on a loaded machine.
            if (!_process.WaitForExit(90_000))
            {
                while (_lines.TryTake(out var line)) _seen.Add(line.TrimEnd());
                Assert.Fail($"dev did not stop on Ctrl+C; its last lines:\n{string.Join("\n", _seen.TakeLast(40))}");
            }
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
