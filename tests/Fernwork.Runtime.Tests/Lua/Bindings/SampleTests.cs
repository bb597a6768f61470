/*
 * Runs each Lua sample as its own theory case and requires a quit with exit code 0 and a printed
 * line containing " ok". The samples are found by walking up from the test binaries, and those
 * that mention the installed-client command are left out. Printed lines are collected through the
 * static print sink, so that a failure message can show them.
 */
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Tests.Lua.Bindings;

/// <summary>Every sample script runs headless to its own os.exit(0).</summary>
public sealed class SampleTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly List<string> _printed = new();

    public SampleTests() => LuaManager.PrintSink = _printed.Add;

    public void Dispose()
    {
        // The sink and the entry override are static and would outlive this test, so both are put
        // back.
        LuaManager.PrintSink = static t => Log.Info(t);
        LuaManager.EntryFileOverride = null;
        _host.Dispose();
    }

    // Samples that run in an installed client ("fernwork lua --app ...") need built content: the end-to-end tests run those.
    public static TheoryData<string> Samples() => new(Directory.GetFiles(SamplesFolder(), "*.lua")
        .Where(static f => !File.ReadAllText(f).Contains("fernwork lua --app", StringComparison.Ordinal))
        .Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sample_exits_with_success(string sample)
    {
        ScriptRunner.Start(_host.AppRoot, Path.Combine(SamplesFolder(), sample), []);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The script advances only while frames are stepped here. The deadline turns a sample that
        // never quits into a failure that shows its output.
        while (!Application.QuitRequested && DateTime.UtcNow < deadline)
        {
            _host.Engine.Step();
            Thread.Sleep(1);
        }
        Assert.True(Application.QuitRequested, $"{sample} did not finish: {string.Join(" | ", _printed)}");
        Assert.True(Application.ExitCode == 0, $"{sample} failed: {string.Join(" | ", _printed)}");
        Assert.Contains(_printed, l => l.Contains(" ok", StringComparison.Ordinal));
    }

    private static string SamplesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples");
            // The solution file must sit beside the folder, so an unrelated "samples" directory
            // lower down is not picked.
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Fernwork.sln"))) return candidate;
        }
        throw new DirectoryNotFoundException("samples folder not found above " + AppContext.BaseDirectory);
    }
}
