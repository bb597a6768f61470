using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Tests;

/// <summary>A fresh engine plus fresh runtime statics (folder caches, modes, settings) over a temporary client folder.</summary>
public sealed class RuntimeTestHost : IDisposable
{
    // A booting GameManager limits the whole process's thread pool, as a client does; the test process gets
    // its own limits back afterwards, so later tests are not run on a client's eight threads.
    private readonly (int Workers, int Io) _maxThreads;
    private readonly (int Workers, int Io) _minThreads;

    public RuntimeTestHost(bool mobile = false)
    {
        ThreadPool.GetMaxThreads(out var maxWorkers, out var maxIo);
        ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
        _maxThreads = (maxWorkers, maxIo);
        _minThreads = (minWorkers, minIo);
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
        Environment.SetEnvironmentVariable(DeploymentSettings.ConfigUrlVariable, null);
        DeploymentSettings.Reload();
        GameConst.ResetForTests();
        ThreadPool.SetMaxThreads(_maxThreads.Workers, _maxThreads.Io);
        ThreadPool.SetMinThreads(_minThreads.Workers, _minThreads.Io);
    }
}
