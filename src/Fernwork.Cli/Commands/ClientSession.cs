using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Boot;

namespace Fernwork.Cli.Commands;

/// <summary>Opening a frame host and starting and stopping a client in it, shared by the commands that run a game.</summary>
internal static class ClientSession
{
    /// <summary>Fails at once, before anything is built or started, when a window was asked for and no display can show it.</summary>
    public static void RequireDisplay(bool headless)
    {
        if (!headless && !Engine.Platform.X11.X11Display.CanOpen())
            throw new CliException(new DisplayUnavailableException(Engine.Platform.X11.X11Display.Name).Message, CliErrors.UsageError);
    }

    public static IFrameHost OpenHost(bool headless)
    {
        if (headless) return Watched(new HeadlessHost { PaceToRealTime = true, Unpaced = Booting });
        try
        {
            // An error left from before this window (a test, an earlier run in-process) is not this game's.
            ErrorPanel.Clear();
            return new WindowHost(1280, 720, "Fernwork") { ShowScriptErrors = true };
        }
        catch (DisplayUnavailableException e)
        {
            throw new CliException(e.Message, CliErrors.UsageError);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            throw new CliException($"cannot open a window ({e.Message}); use --headless or run under xvfb-run", CliErrors.Failure);
        }
    }

    /// <summary>Nothing is shown while the boot runs, so its frames need not wait for the frame time.</summary>
    private static bool Booting() => GameManager.Instance?.IsBooting == true;

    /// <summary>A headless run that stops completing frames ends with exit code 1 and one line naming the stuck callback.</summary>
    public static HeadlessHost Watched(HeadlessHost host)
    {
        host.Watchdog = new FrameWatchdog(static () => TimeSpan.FromSeconds(RuntimeLimits.Current.WatchdogSeconds), static line =>
        {
            Console.Error.WriteLine("fernwork: " + line);
            Console.Error.Flush();
            Environment.Exit(CliErrors.Failure);
        });
        return host;
    }

    /// <summary>Prints every text the update screen shows as "[Progress] text fraction", so a headless boot can be followed.</summary>
    public static IDisposable PrintProgress()
    {
        string? last = null;
        void Print(string text, float progress)
        {
            var line = $"[Progress] {text} {GameManager.FormatFraction(progress)}";
            // The bar is set every frame; a line is printed only when what it shows changes.
            if (line == last) return;
            last = line;
            Console.Out.WriteLine(line);
        }

        GameManager.ProgressShown += Print;
        return new Unsubscribe(() => GameManager.ProgressShown -= Print);
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public static void Start(string appRoot)
    {
        Application.Configure(appRoot);
        DeploymentSettings.Reload();
        WarnWhenUnsigned();
        _ = SkipStartupSplash.Run();
        StartupScene.Create(DeploymentSettings.Current);
        FrameAllocationReport.StartFromEnvironment();
    }

    public static void Stop() => Scene.Quit();

    /// <summary>A client built with --unsigned says so on every start.</summary>
    private static void WarnWhenUnsigned()
    {
        if (!PackagedReleaseKeys.Read().Unsigned || DeploymentSettings.Current.ReleasePublicKeys.Count > 0) return;
        Console.Error.WriteLine("fernwork: warning: this client was built with --unsigned: it installs whatever its update server sends, "
            + "and downloaded scripts run with full Lua (os, io, ffi); build it signed before giving it to anyone");
        Console.Error.Flush();
    }

    /// <summary>Steps frames until the boot handed over (0) or failed (1); 3 when the frame limit ran out first.</summary>
    /// <remarks>A script error while the scripts start (their main chunk, Init or Main) is a failed boot too.</remarks>
    public static int RunUntilBootEnds(IFrameHost host, int? maxFrames)
    {
        string? scriptError = null;
        void OnScriptError(string message, string traceback) => scriptError ??= message;
        Runtime.Lua.LuaErrors.ScriptError += OnScriptError;
        try
        {
            for (var i = 0; maxFrames is null || i < maxFrames; i++)
            {
                if (!host.Step()) return Application.ExitCode;
                if (StartupTrace.Enabled) StartupTrace.Mark($"frame {i + 1} done");
                if (scriptError is not null)
                {
                    Console.Error.WriteLine($"fernwork: the scripts failed to start: {scriptError.Split('\n')[0]}");
                    return 1;
                }
                var gm = GameManager.Instance;
                if (gm is null) continue;
                if (gm.m_Init) return 0;
                if (gm.m_InitFail || gm.m_InitRoutine is { IsDone: true }) return 1;
            }
            return 3;
        }
        finally
        {
            Runtime.Lua.LuaErrors.ScriptError -= OnScriptError;
        }
    }
}
