using System.Diagnostics;

namespace Fernwork.EndToEnd;

/// <summary>Runs the repository's ./fernwork command as a user would, capturing its output.</summary>
public static class FernworkCli
{
    public static string RepoRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fernwork.sln"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(TimeSpan timeout, params string[] args) => RunWith(timeout, new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run(TimeSpan, string[])"/>, with environment variables set (or removed, when null) for the command.</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args) => RunWith(timeout, environment, args);

    /// <summary>Runs with environment variables set (a null value removes the variable).</summary>
    public static Result RunWith(TimeSpan timeout, IReadOnlyDictionary<string, string?> env, params string[] args) =>
        RunIn(RepoRoot, timeout, env, args);

    /// <summary>Runs from <paramref name="folder"/> instead of the checkout, as a user anywhere else would.</summary>
    public static Result RunIn(string folder, TimeSpan timeout, IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(RepoRoot, "fernwork"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        NoFileDialog(psi);
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"fernwork {string.Join(' ', args)} did not finish in {timeout}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts what ./fernwork built (the native binary, or the fallback's fernwork.dll under dotnet) without
    /// the script in between, so the process is the client itself. ./fernwork must have run once before.
    /// </summary>
    public static ProcessStartInfo Built(params string[] args)
    {
        var native = Path.Combine(RepoRoot, "build", "cli", "fernwork");
        ProcessStartInfo psi;
        if (File.Exists(native)) psi = new ProcessStartInfo(native);
        else
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add(Path.Combine(RepoRoot, "build", "cli", "fernwork.dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // As the script sets them: few C heap arenas, and this checkout as play's home.
        if (!psi.Environment.ContainsKey("MALLOC_ARENA_MAX")) psi.Environment["MALLOC_ARENA_MAX"] = "2";
        psi.Environment["FERNWORK_HOME"] = RepoRoot;
        NoFileDialog(psi);
        return psi;
    }

    /// <summary>A test never opens a real file dialog on a developer's desktop (a test may still name a chooser).</summary>
    private static void NoFileDialog(ProcessStartInfo psi)
    {
        if (!psi.Environment.ContainsKey(Fernwork.Runtime.Media.DesktopPicturePicker.ChooserVariable))
            psi.Environment[Fernwork.Runtime.Media.DesktopPicturePicker.ChooserVariable] = "none";
    }

    /// <summary>A minimal installed client folder: packaged config.json and version.json, optional settings.</summary>
    public static string MakeApp(string? settingsJson = null)
    {
        var app = Path.Combine(Path.GetTempPath(), "fernwork-e2e-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(app, "Fernwork_Data");
        Directory.CreateDirectory(Path.Combine(data, "package", "data"));
        File.WriteAllText(Path.Combine(data, "package", "config.json"), """{"channel":"test"}""");
        File.WriteAllText(Path.Combine(data, "package", "data", "version.json"), """{"enginever":1,"resver":1}""");
        if (settingsJson is not null) File.WriteAllText(Path.Combine(data, "settings.json"), settingsJson);
        return app;
    }
}
