using System.CommandLine;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Runtime.Profiling;

namespace Fernwork.Cli.Commands;

/// <summary>
/// --profile FILE: records the run's frames into FILE (a Chrome trace, or speedscope's format for
/// ".speedscope.json"); F2 in a window stops a recording, or starts one into a time-stamped file.
/// </summary>
internal sealed class ProfileOption : IDisposable
{
    private ProfileOption(string? path)
    {
        WindowHost.ProfileKeyPressed += Toggle;
        if (path is not null) Begin(path);
    }

    public static Option<FileInfo?> Create() => new("--profile")
    {
        Description = "record frames (engine phases and sampled Lua) into FILE: a Chrome trace for Perfetto, or speedscope's format when it ends in .speedscope.json",
        HelpName = "FILE",
    };

    /// <summary>Starts recording when --profile was given, and listens for F2 either way.</summary>
    public static ProfileOption Start(FileInfo? file)
    {
        if (file is not null)
        {
            var folder = file.Directory;
            if (folder is { Exists: false }) throw new CliException($"--profile: folder {folder.FullName} does not exist");
        }
        return new ProfileOption(file?.FullName);
    }

    private static void Begin(string path)
    {
        FrameProfiler.Start(path);
        Console.Error.WriteLine($"fernwork: recording a profile into {path}");
    }

    private void Toggle()
    {
        if (FrameProfiler.Current is { } p)
        {
            End(p);
            return;
        }
        var path = Path.GetFullPath($"fernwork-profile-{DateTime.Now:yyyyMMdd-HHmmss}.json");
        Begin(path);
        Log.Info($"PROFILE: recording into {path}; F2 stops");
    }

    private static void End(FrameProfiler p)
    {
        string line;
        try
        {
            line = p.Stop();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            line = $"cannot write the profile {p.Path}: {e.Message}";
        }
        Console.Error.WriteLine("fernwork: " + line);
        Log.Info("PROFILE: " + line);
    }

    /// <summary>Writes a recording still under way (the run ended) and stops listening for F2.</summary>
    public void Dispose()
    {
        WindowHost.ProfileKeyPressed -= Toggle;
        if (FrameProfiler.Current is { } p) End(p);
    }
}
