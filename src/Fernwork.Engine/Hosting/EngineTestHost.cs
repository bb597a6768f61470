using Fernwork.Engine.Core;
using Fernwork.Engine.Platform;

namespace Fernwork.Engine.Hosting;

/// <summary>
/// A fresh headless engine for a test or a scripted scene: scene, clocks, input and application
/// facts reset, a temporary application folder, and a host stepping a fixed virtual frame time.
/// Dispose it at the end to clear the scene and delete the folder.
/// </summary>
public sealed class EngineTestHost : IDisposable
{
    public EngineTestHost(float frameDelta = 1f / 60f)
    {
        EngineLoop.Reset();
        Application.ResetForTests();
        Input.Input.Reset();
        Log.FilterLogType = LogType.Log;
        AppRoot = Path.Combine(Path.GetTempPath(), "fernwork-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(AppRoot, Application.DataFolderName, Application.PackageFolderName));
        Application.Configure(AppRoot);
        Host = new HeadlessHost(frameDelta);
        Log.MessageReceivedThreaded += Record;
    }

    public HeadlessHost Host { get; }

    /// <summary>The temporary installed-client folder.</summary>
    public string AppRoot { get; }

    /// <summary>Every log line seen since the host was made.</summary>
    public List<(string Text, LogType Type)> Logs { get; } = new();

    private void Record(string condition, string stackTrace, LogType type)
    {
        lock (Logs) Logs.Add((condition, type));
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step();
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        Log.MessageReceivedThreaded -= Record;
        EngineLoop.Reset();
        Log.FilterLogType = LogType.Log;
        Host.Dispose();
        try
        {
            Directory.Delete(AppRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
