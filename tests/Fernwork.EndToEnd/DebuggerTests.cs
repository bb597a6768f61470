using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Fernwork.EndToEnd;

/// <summary>
/// `fernwork lua --debug` driven by a real debug client: npm's @vscode/debugadapter-testsupport, which
/// scripts/bootstrap.sh installs into tests/dap-client. The scenarios and their checks are in
/// tests/dap-client/session.js; the game they debug is Debugging/game.lua.
/// </summary>
public sealed partial class DebuggerTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private static string Fixtures => Path.Combine(FernworkCli.RepoRoot, "tests", "Fernwork.EndToEnd", "Debugging");
    private static string ClientFolder => Path.Combine(FernworkCli.RepoRoot, "tests", "dap-client");

    [GeneratedRegex(@"debugger listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    [Theory]
    // Breakpoint with a condition, stack, scopes, tables, engine object, evaluate, setVariable, steps,
    // a log point, print output, an exception stop; then disconnect: the game runs on to its own os.exit(7).
    [InlineData("full", new[] { "conditional breakpoint hit", "step over", "step into", "step out", "log point", "exception stop", "disconnected" })]
    // A coroutine at a breakpoint is a thread of its own; stepping over coroutine.wait; pause; exited with 7.
    [InlineData("threads", new[] { "its own thread", "resumes in the coroutine", "pause", "exited with the exit code" })]
    // The uncaught-errors filter stops at the raising line with its locals; continuing ends the run with 1.
    [InlineData("uncaught", new[] { "stops where it is raised", "ends the run" }, "uncaught.lua", 1)]
    // The JIT compiled the loop before the breakpoint was set: it hits all the same.
    [InlineData("hot", new[] { "in compiled code hits" }, "hot.lua", 5)]
    public async Task A_real_client_debugs_a_script(string scenario, string[] checks, string script = "game.lua", int exitCode = 7)
    {
        var game = FernworkCli.Built("lua", "--debug", "0", "--frames", "100000", Path.Combine(Fixtures, script));
        await Drive(game, scenario, checks, Fixtures, exitCode);
    }

    [Fact]
    public async Task Breakpoints_in_the_content_folder_hit_in_a_built_game()
    {
        var output = Path.Combine(Path.GetTempPath(), "fernwork-debug-build-" + Guid.NewGuid().ToString("N"));
        try
        {
            var demo = Path.Combine(FernworkCli.RepoRoot, "content", "demo");
            var built = FernworkCli.Run(TimeSpan.FromMinutes(5), "build-content", demo, output);
            Assert.True(built.ExitCode == 0, built.StdErr);
            var game = FernworkCli.Built("run", "--app", Path.Combine(output, "app"), "--headless", "--debug", "0");
            await Drive(game, "bundled", ["hits in the built game", "terminate ends the game"], Path.Combine(demo, "lua"), 0);
        }
        finally
        {
            if (Directory.Exists(output)) Directory.Delete(output, true);
        }
    }

    private static async Task Drive(ProcessStartInfo game, string scenario, string[] checks, string folder, int exitCode)
    {
        Assert.True(File.Exists(Path.Combine(ClientFolder, "node_modules", "@vscode", "debugadapter-testsupport", "package.json")),
            "the test client is not installed: run scripts/bootstrap.sh (it runs npm install in tests/dap-client)");
        game.RedirectStandardError = true;
        game.RedirectStandardOutput = true;
        using var p = Process.Start(game)!;
        var stderr = new StringBuilder();
        var port = new TaskCompletionSource<int>();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stderr) stderr.AppendLine(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) port.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            var listening = await port.Task.WaitAsync(Timeout);
            var node = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = ClientFolder };
            foreach (var a in new[] { "session.js", scenario, listening.ToString(), folder }) node.ArgumentList.Add(a);
            using var client = Process.Start(node)!;
            var output = client.StandardOutput.ReadToEndAsync();
            var errors = client.StandardError.ReadToEndAsync();
            if (!client.WaitForExit(Timeout))
            {
                client.Kill();
                Assert.Fail("the client did not finish:\n" + await output + await errors + "\n--- game:\n" + stderr);
            }
            var said = await output + await errors;
            Assert.True(client.ExitCode == 0, said + "\n--- game:\n" + stderr);
            foreach (var check in checks) Assert.Contains(check, said);
            await p.WaitForExitAsync().WaitAsync(Timeout);
            Assert.Equal(exitCode, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
