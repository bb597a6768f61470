/*
 * Drives a LuaManager component with scripts held in memory and checks start-up, per-frame
 * callbacks, shutdown, the profiler and debugger hooks and the native modules. StartInBundleMode
 * fills a ResourceManager's preload table before it adds the LuaManager to the same object,
 * because the main script runs while the component is being added. Script output goes through the
 * static PrintSink into _printed, and host messages are read from _host.Engine.Logs. The sink, the
 * entry override and the search folders are static, so the constructor resets them before the test
 * body runs.
 */
using System.Text;
using Fernwork.Lua;
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Tests.Lua;

public sealed class LuaManagerTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly List<string> _printed = new();

    public LuaManagerTests()
    {
        LuaManager.PrintSink = _printed.Add;
        LuaManager.EntryFileOverride = null;
        LuaLoader.SearchFolders.Clear();
    }

    public void Dispose()
    {
        // PrintSink is static and would otherwise go on adding to this finished instance's list.
        LuaManager.PrintSink = static t => Log.Info(t);
        LuaLoader.SearchFolders.Clear();
        _host.Dispose();
    }

    private static TextAsset Script(string name, string code) => new(name, Encoding.UTF8.GetBytes(code));

    /// <summary>A service object whose resource manager holds the given preloaded scripts, and a script host on it (bundle mode).</summary>
    private LuaManager StartInBundleMode(params (string Key, string Code)[] scripts)
    {
        var go = new GameObject("svc");
        var resources = go.AddComponent<ResourceManager>();
        // The preload table and both mode flags must be set before LuaManager is added: main looks
        // up its modules during that AddComponent call.
        foreach (var (key, code) in scripts) resources.m_PreloadAssets[key] = Script(key, code);
        GameConst.LuaBundleMode = true;
        GameConst.AssetbundleMode = true;
        return go.AddComponent<LuaManager>();
    }

    [Fact]
    public void Main_runs_first_and_require_reads_preloaded_scripts_by_lowercased_key()
    {
        // The dots in 'a.b.c' become folders and the .bytes ending is added, so require ends up at
        // the second entry.
        var lua = StartInBundleMode(
            ("Persist/Lua/main.bytes", "print('main'); local m = require('a.b.c'); print(m.v); function Init() print('init') end"),
            // Stored under its lower-cased key: found by the loader's mixed-case path all the same.
            ("persist/lua/a/b/c.bytes", "return { v = 'abc' }"));
        // No frame has been stepped, so both lines come from start-up. The main chunk only defines
        // Init, which stays silent until CallInit.
        Assert.Equal(new[] { "main", "abc" }, _printed);
        lua.CallInit();
        Assert.Equal("init", _printed[^1]);
    }

    [Fact]
    public void Missing_script_entry_points_are_reported_not_thrown()
    {
        var lua = StartInBundleMode(("Persist/Lua/main.bytes", "x = 1"));
        lua.CallInit();
        lua.CallMain();
        Assert.Contains(_host.Engine.Logs, l => l.Text.Contains("Init") && l.Text.Contains("not exists"));
        // The test never calls Update and steps no frame, so this message comes from start-up or
        // from one of the two calls above.
        Assert.Contains(_host.Engine.Logs, l => l.Text.Contains("Lua function Update not exists"));
    }

    [Fact]
    public void Update_runs_every_frame_and_an_error_in_it_ends_only_that_frame()
    {
        // n is raised before the error is thrown, so the failing second frame still counts: 1, 2
        // (error), 3, 4.
        var lua = StartInBundleMode(("Persist/Lua/main.bytes", "n = 0 function Update() n = n + 1 if n == 2 then error('bad frame') end end"));
        var errors = new List<string>();
        void OnError(string m, string t) => errors.Add(m);
        // ScriptError is a static event. Without the removal in the finally block the handler
        // would stay attached for later tests.
        LuaErrors.ScriptError += OnError;
        try
        {
            _host.Engine.Step(4);
        }
        finally
        {
            LuaErrors.ScriptError -= OnError;
        }
        Assert.Equal(4.0, lua.luaState!.GetGlobal<double>("n"));
        Assert.Single(errors);
        Assert.Contains("bad frame", errors[0]);
    }

    [Fact]
    public void Routines_and_frame_events_run_from_the_looper()
    {
        StartInBundleMode(("Persist/Lua/main.bytes", """
            ticks = 0
            UpdateBeat:Add(function() ticks = ticks + 1 end)
            coroutine.start(function() coroutine.wait(0.05) print('waited') coroutine.step(1) print('stepped') end)
            """));
        // Ten frames must cover the 0.05 s wait and one more frame for both prints to appear.
        // ticks ends at 10 because the beat fires once per frame, the first included.
        _host.Engine.Step(10);
        Assert.Equal(new[] { "waited", "stepped" }, _printed);
        Assert.Equal(10.0, LuaManager.GetMainState()!.GetGlobal<double>("ticks"));
    }

    [Fact]
    public void Destroy_then_quit_calls_on_application_quit_once()
    {
        var lua = StartInBundleMode(("Persist/Lua/main.bytes", "function OnApplicationQuit() print('bye') end"));
        // Destroying the component and quitting can both lead to OnApplicationQuit; the single
        // "bye" shows that the second does not repeat the call.
        EngineObject.DestroyImmediate(lua);
        Scene.Quit();
        Assert.Equal(new[] { "bye" }, _printed);
        Assert.Null(LuaManager.Instance);
    }

    [Fact]
    public void Destroy_called_from_a_script_returns_to_it_and_closes_the_state_after_the_frame()
    {
        var lua = StartInBundleMode(("Persist/Lua/main.bytes", """
            function OnApplicationQuit() print('bye') end
            function Update() Game.LuaManager.Instance:Destroy() print('returned', Game.LuaManager.Instance) end
            """));
        // Taken before the frames run, because the manager is gone by the time the state is
        // checked.
        var state = lua.luaState!;
        _host.Engine.Step(2);
        // "bye" is printed inside the Destroy call, then Update carries on and already sees a nil
        // Instance. The second frame adds nothing.
        Assert.Equal(new[] { "bye", "returned\tnil" }, _printed);
        Assert.True(state.IsDisposed);
        Assert.Null(LuaManager.Instance);
    }

    [Fact]
    public void Profiler_attaches_once_and_debugger_address_is_a_plain_value()
    {
        var lua = StartInBundleMode(("Persist/Lua/main.bytes", "x = 1"));
        lua.AttachProfiler();
        var first = lua.profiler;
        lua.AttachProfiler();
        Assert.Same(first, lua.profiler);
        lua.DetachProfiler();
        Assert.Null(lua.profiler);

        // OpenZbsDebugger depends on this folder: while it exists the address is set as a global,
        // and once it is deleted only the message is logged.
        Directory.CreateDirectory(LuaConst.zbsDir);
        // The quote and bracket would end a string literal in a chunk built by joining text.
        // Reading the value back whole shows it is handed over as data.
        var hostile = "x'); os.exit(9) --";
        lua.OpenZbsDebugger(hostile);
        Assert.Equal(hostile, lua.luaState!.GetGlobal<string>("DebugServerIp"));
        Directory.Delete(LuaConst.zbsDir, true);
        lua.OpenZbsDebugger("localhost");
        Assert.Contains(_host.Engine.Logs, l => l.Text == "ZeroBraneStudio not install or LuaConst.zbsDir not right");
    }

    [Fact]
    public void Native_modules_are_there_for_the_scripts()
    {
        StartInBundleMode(("Persist/Lua/main.bytes", """
            local cjson = require('cjson'); local safe = require('cjson.safe')
            local lpeg = require('lpeg'); local socket = require('socket.core'); local mime = require('mime.core')
            local struct = require('struct'); local pb = require('pb')
            print(cjson.encode({1, 2}), safe.decode('{') == nil, lpeg.match(lpeg.P('ab'), 'abc'),
                  type(socket.gettime()), (mime.b64('hi')), struct.unpack('<i2', struct.pack('<i2', -3)), type(pb.encode))
            """));
        // One print call gives one tab-joined string. lpeg.match returns the position after the
        // match, so 'ab' gives 3. A call in the middle of an argument list yields one value, so
        // struct.unpack adds only -3 and not the next position too.
        Assert.Equal("[1,2]\ttrue\t3\tnumber\taGk=\t-3\tfunction", _printed.Single());
    }
}
