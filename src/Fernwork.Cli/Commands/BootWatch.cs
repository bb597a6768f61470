using Fernwork.Engine.Core;
using Fernwork.Runtime.Boot;

namespace Fernwork.Cli.Commands;

/// <summary>
/// Watches a client's boot for the commands that run a game: remembers the first error logged while
/// it runs, and turns a boot that stopped on a failure into exit code 1 with that error as the reason.
/// </summary>
internal sealed class BootWatch : IDisposable
{
    private string? _firstError;

    public BootWatch() => Log.MessageReceived += OnLog;

    /// <summary>The boot stopped on a failure (the step's text is on the update screen, the reason in the log).</summary>
    public static bool Failed => GameManager.Instance is { m_Init: false } gm && (gm.m_InitFail || gm.m_InitRoutine is { IsDone: true });

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (_firstError is not null || type is not (LogType.Error or LogType.Exception or LogType.Assert)) return;
        if (GameManager.Instance is { m_Init: true }) return;
        _firstError = condition.Split('\n')[0];
    }

    /// <summary>
    /// Runs up to <paramref name="frames"/> frames. A headless run also stops once the boot failed: no one
    /// is there to press the repair button. A window stays open to show the failure until it is closed.
    /// </summary>
    public int Run(Engine.Hosting.IFrameHost host, int? frames, bool headless)
    {
        var ran = 0;
        while ((frames is null || ran < frames) && host.Step())
        {
            ran++;
            if (headless && Failed) break;
        }
        return ran;
    }

    /// <summary>1 with one line on standard error when the boot failed; otherwise <paramref name="exitCode"/>.</summary>
    public int ExitCode(int exitCode)
    {
        if (!Failed) return exitCode;
        Console.Error.WriteLine($"fernwork: the boot failed: {_firstError ?? "a boot step stopped without a message (see the log)"}");
        return CliErrors.Failure;
    }

    public void Dispose() => Log.MessageReceived -= OnLog;
}
