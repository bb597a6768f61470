using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Fernwork.Bench;

/// <summary>
/// A headless boot on the no-update path, from process start to the scripts' "Main": the real
/// command (`fernwork run --headless --until-boot`) on the demo content built by the pipeline.
/// Build the command first (`./fernwork --help`).
/// </summary>
public class BootBenchmarks
{
    private string _cli = string.Empty;
    private string _app = string.Empty;
    private string _work = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        string? root = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && root is null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fernwork.sln"))) root = dir.FullName;
        // What ./fernwork built: the native binary, or the fallback's fernwork.dll under dotnet.
        var cli = Path.Combine(root ?? throw new DirectoryNotFoundException("repository root"), "build", "cli");
        _cli = File.Exists(Path.Combine(cli, "fernwork")) ? Path.Combine(cli, "fernwork") : Path.Combine(cli, "fernwork.dll");
        if (!File.Exists(_cli)) throw new FileNotFoundException("build the command first with ./fernwork --help", _cli);
        _work = Path.Combine(Path.GetTempPath(), "fernwork-boot-bench");
        var result = Fernwork.Content.ContentBuilder.Build(Path.Combine(root, "content", "demo"), _work);
        if (!result.Success) throw new InvalidOperationException(string.Join("; ", result.Errors));
        _app = result.AppFolder;
    }

    [Benchmark(Description = "process start to the scripts' Main, no-update path")]
    public int HeadlessBootToMain()
    {
        var native = !_cli.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(native ? _cli : "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        if (!native) psi.ArgumentList.Add(_cli);
        foreach (var a in new[] { "run", "--app", _app, "--headless", "--until-boot" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the boot ended with exit code {p.ExitCode}");
        return p.ExitCode;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_work, true);
}
