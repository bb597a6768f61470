using Fernwork.Lua;
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Tests.Lua.Bindings;

/// <summary>
/// A headless runtime with the script host on a service object (file mode), the given services beside it,
/// and every script error and printed line recorded.
/// </summary>
public sealed class ScriptFixture : IDisposable
{
    private readonly string _entry;

    public ScriptFixture(params Type[] services)
    {
        Host = new RuntimeTestHost();
        GameConst.LuaBundleMode = false;
        LuaManager.PrintSink = Printed.Add;
        LuaErrors.ScriptError += OnError;
        Services = new GameObject("Services");
        foreach (var s in services) Services.AddComponent(s);
        _entry = Path.Combine(Host.AppRoot, "entry.lua");
        File.WriteAllText(_entry, "entry_ran = true");
        LuaManager.EntryFileOverride = _entry;
        try
        {
            Manager = Services.AddComponent<LuaManager>();
        }
        finally
        {
            LuaManager.EntryFileOverride = null;
        }
    }

    public RuntimeTestHost Host { get; }
    public GameObject Services { get; }
    public LuaManager Manager { get; }
    public LuaState Lua => Manager.luaState!;
    public List<string> Printed { get; } = new();
    public List<string> Errors { get; } = new();

    private void OnError(string message, string traceback) => Errors.Add(message);

    public void Run(string code) => Lua.DoString(code, "test");

    public T Eval<T>(string expression) => Lua.DoString<T>("return " + expression, "test");

    /// <summary>The Lua error text of running <paramref name="code"/> (it must fail).</summary>
    public string ErrorOf(string code) => Assert.Throws<LuaScriptException>(() => Run(code)).LuaMessage;

    /// <summary>
    /// Steps frames with real time between them until <paramref name="condition"/> holds. Synchronous on
    /// purpose: the Lua state belongs to this thread, and an await could resume the test on another.
    /// </summary>
    public void PumpUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what);
            Host.Engine.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        LuaErrors.ScriptError -= OnError;
        LuaManager.PrintSink = static t => Log.Info(t);
        Host.Dispose();
    }
}
