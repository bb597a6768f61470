using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Boot;

namespace Fernwork.Cli.Commands;

/// <summary>Opening a frame host and starting and stopping a client in it, shared by the commands that run a game.</summary>
internal static class ClientSession
{
    public static IFrameHost OpenHost(bool headless)
    {
        if (headless) return Watched(new HeadlessHost { PaceToRealTime = true });
        try
        {
            return new WindowHost(1280, 720, "Fernwork");
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            throw new CliException($"cannot open a window ({e.Message}); use --headless or run under xvfb-run", CliErrors.Failure);
        }
    }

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
        _ = SkipStartupSplash.Run();
        StartupScene.Create(DeploymentSettings.Current);
    }

    public static void Stop() => Scene.Quit();

    /// <summary>Steps frames until the boot handed over (0) or failed (1); 3 when the frame limit ran out first.</summary>
    public static int RunUntilBootEnds(IFrameHost host, int? maxFrames)
    {
        for (var i = 0; maxFrames is null || i < maxFrames; i++)
        {
            if (!host.Step()) return Application.ExitCode;
            var gm = GameManager.Instance;
            if (gm is null) continue;
            if (gm.m_Init) return 0;
            if (gm.m_InitFail || gm.m_InitRoutine is { IsDone: true }) return 1;
        }
        return 3;
    }
}
