namespace Fernwork.Cli.Commands;

/// <summary>Checks a --screenshot path up front, so a long run does not end in a lost picture.</summary>
internal static class ScreenshotPath
{
    public static void RequireWritable(FileInfo? screenshot, bool headless)
    {
        if (screenshot is null) return;
        var folder = screenshot.Directory;
        if (folder is null || !folder.Exists)
            throw new CliException($"cannot write screenshot {screenshot.FullName}: folder {folder?.FullName} does not exist", CliErrors.Failure);
        var probe = Path.Combine(folder.FullName, $".fernwork-write-{Environment.ProcessId}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CliException($"cannot write screenshot {screenshot.FullName}: the folder is not writable", CliErrors.Failure);
        }
        if (headless) throw new CliException("--screenshot needs a window: a headless run draws no pixels (leave out --headless, or run under xvfb-run)");
    }
}
