using System.Diagnostics;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Media;

/// <summary>
/// The desktop's "Open Picture" dialog: zenity's file chooser when it is installed, run as its own process so the
/// frame loop never waits on it. Its answer reaches the manager (like <see cref="OpenFileManager.OnSelFiles"/>) from the process's
/// exit thread (the manager takes it under its lock); a closed dialog hands over an empty list.
/// </summary>
public static class DesktopPicturePicker
{
    public const string Title = "Open Picture";
    /// <summary>The name the dialog gives its picture filter, in the player's language.</summary>
    public static string FilterName => Locale.Text(RuntimeText.PictureFilter);
    public const string FilterPatterns = "*.jpg;*.png";
    public const string DefaultExtension = "JPG";

    /// <summary>The chooser program looked up on PATH.</summary>
    public const string Chooser = "zenity";

    /// <summary>The chooser's arguments, as a list so that nothing is parsed by a shell.</summary>
    public static List<string> Arguments(bool multiselect)
    {
        var args = new List<string>
        {
            "--file-selection", "--title=" + Title,
            // zenity separates patterns with spaces; the dialog shows the name
            "--file-filter=" + FilterName + " | " + FilterPatterns.Replace(';', ' ') + " " + FilterPatterns.ToUpperInvariant().Replace(';', ' '),
        };
        if (multiselect) args.AddRange(["--multiple", "--separator=\n"]);
        return args;
    }

    /// <summary>
    /// Names the chooser program instead of looking for zenity on PATH; "none" turns the dialog off (pictures
    /// are then dropped on the window). Test runs set it, so they never open a dialog on a developer's desktop.
    /// </summary>
    public const string ChooserVariable = "FERNWORK_FILE_CHOOSER";

    /// <summary>The chooser's full path (from <see cref="ChooserVariable"/>, else zenity on PATH), or null when there is none.</summary>
    public static string? Find()
    {
        var named = Environment.GetEnvironmentVariable(ChooserVariable);
        if (!string.IsNullOrEmpty(named))
            return named.Equals("none", StringComparison.OrdinalIgnoreCase) || !File.Exists(named) ? null : named;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, Chooser);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Opens the dialog; false when there is no chooser or it cannot start (the pick then waits for a dropped file).</summary>
    public static bool Open(OpenFileManager manager, int pick, bool multiselect)
    {
        if (Application.isMobilePlatform || Find() is not { } chooser) return false;
        var psi = new ProcessStartInfo(chooser) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in Arguments(multiselect)) psi.ArgumentList.Add(a);
        Process? process;
        try
        {
            process = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("OpenFileManager: the file chooser did not start: " + e.Message);
            return false;
        }
        if (process is null) return false;
        _ = Task.Run(() => Wait(process, manager, pick, multiselect));
        return true;
    }

    private static async Task Wait(Process process, OpenFileManager manager, int pick, bool multiselect)
    {
        using (process)
        {
            var output = await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
            _ = await process.StandardError.ReadToEndAsync().ConfigureAwait(false);
            await process.WaitForExitAsync().ConfigureAwait(false);
            // zenity: 0 chosen, 1 closed; anything else is a failure that leaves the pick open for a dropped file.
            if (process.ExitCode is not (0 or 1))
            {
                Log.Warning($"OpenFileManager: the file chooser failed (exit {process.ExitCode}); drop a picture on the window instead");
                return;
            }
            var paths = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (!multiselect && paths.Length > 1) paths = paths[..1];
            foreach (var p in paths) Log.Info("Selected file with full path: " + p);
            manager.OnChooserAnswer(pick, paths);
        }
    }
}
