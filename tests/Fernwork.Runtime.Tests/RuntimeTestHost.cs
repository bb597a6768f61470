/*
 * Gives a test its own engine and clears the static state that would otherwise leak from one test
 * into the next. The engine is created before the statics are reset. Build it before touching
 * GameConst or any component, and dispose it at the end.
 */
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Tests;

/// <summary>A fresh engine plus fresh runtime statics (folder caches, modes, settings) over a temporary client folder.</summary>
public sealed class RuntimeTestHost : IDisposable
{
    public RuntimeTestHost(bool mobile = false)
    {
        Engine = new EngineTestHost();
        Application.isMobilePlatform = mobile;
        DeploymentSettings.Reload();
        GameConst.ResetForTests();
        Main.Instance = null;
        GameManager.Instance = null;
        LogManager.Instance = null;
    }

    public EngineTestHost Engine { get; }

    public string AppRoot => Engine.AppRoot;

    public string DataFolder => Application.dataPath;

    public void WriteUserFile(string name, string text)
    {
        Directory.CreateDirectory(GameConst.UserPath);
        File.WriteAllText(Path.Combine(GameConst.UserPath, name), text);
    }

    public void Dispose()
    {
        Engine.Dispose();
        // Cleared before Reload(), so that the reloaded settings cannot pick up a value the test
        // put in the environment.
        Environment.SetEnvironmentVariable(DeploymentSettings.ConfigUrlVariable, null);
        DeploymentSettings.Reload();
        GameConst.ResetForTests();
    }
}
