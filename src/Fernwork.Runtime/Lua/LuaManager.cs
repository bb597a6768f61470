using Fernwork.Lua;

namespace Fernwork.Runtime.Lua;

/// <summary>
/// Owns the application's one Lua state: creates it, opens the native modules, registers the
/// binding surface, runs the entry script "main" and calls the scripts' "Update" every frame.
/// The boot later calls "Init" and "Main"; destruction calls "OnApplicationQuit" once.
/// </summary>
public partial class LuaManager : Behaviour
{
    public static LuaManager? Instance;

    public LuaState? luaState;
    public LuaLooper? loop;
    public LuaFunction? luaupdate;
    public LuaTable? profiler;

    private LuaLoader? _loader;

    /// <summary>Runs this script file instead of "main" (the script runner).</summary>
    public static string? EntryFileOverride { get; set; }

    /// <summary>Runs on the new state after the binding surface is registered and before the entry script.</summary>
    public static Action<LuaState>? Prepare { get; set; }

    /// <summary>Where the scripts' print goes; the engine log by default.</summary>
    public static Action<string> PrintSink { get; set; } = static text => Log.Info(text);

    /// <summary>Keep Lua's own print (standard output, bytes as given, in order with io.write) instead of <see cref="PrintSink"/>.</summary>
    public static bool StandardPrint { get; set; }

    /// <summary>
    /// What os.exit does when set: end the process with the code (the script runner), so that it exits
    /// even inside pcall, as Lua's own os.exit does. Unset, os.exit asks the host to quit and stops the script.
    /// </summary>
    public static Action<int>? ExitProcess { get; set; }

    /// <summary>The entry script's chunk name and its arguments (the main chunk's ...), for the script runner.</summary>
    public static string? EntryChunkName { get; set; }
    public static IReadOnlyList<string> EntryArgs { get; set; } = [];

    /// <summary>True while a print is being written to the log, so a log listener can tell a print from other log lines.</summary>
    public static bool IsPrinting { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        Init();
    }

    public void Init()
    {
        StartupTrace.Mark("script host: start");
        Platform.OverlayFigures.Install();
        _loader = new LuaLoader();
        // A new state runs the scripts afresh: errors of an earlier one are not its repeats.
        LuaErrors.ForgetRepeats();
        luaState = new LuaState(BridgeLog) { MemoryLimit = RuntimeLimits.Current.LuaMemoryLimitBytes };
        // Unloading unused assets first lets go of the objects only collected Lua values still pinned.
        Engine.Assets.AssetMemory.CollectingScriptGarbage -= CollectScriptGarbage;
        Engine.Assets.AssetMemory.CollectingScriptGarbage += CollectScriptGarbage;
        if (_loader.beZip) luaState.ScriptReader = _loader.ReadFile;
        else foreach (var folder in LuaLoader.SearchFolders) luaState.AddSearchPath(folder);
        luaState.OpenNativeModules(LuaConst.openLuaSocket, LuaConst.openLuaCJson);
        if (LuaConst.openLuaDebugger) OpenZbsDebugger("localhost");
        StartupTrace.Mark("script host: state and native modules");
        Bind();
        StartupTrace.Mark("script host: binding surface registered");
        loop = gameObject.AddComponent<LuaLooper>();
        loop.Attach(luaState);
        Debugging.DebugSession.Current?.Attach(luaState);
        Profiling.FrameProfiler.Current?.AttachLua(luaState);
        Prepare?.Invoke(luaState);
        ListenToLifecycle();
        StartMain();
    }

    /// <summary>The bridge's own lines: registration time, missing functions, modules that cannot load.</summary>
    private static void BridgeLog(string line)
    {
        // A missing script, or the bridge running without its native trampoline (slower, still correct).
        if (line.Contains("not exists", StringComparison.Ordinal) || line.StartsWith("LUA: script bridge without", StringComparison.Ordinal)) Log.Warning(line);
        else if (line.Contains("cannot", StringComparison.OrdinalIgnoreCase) || line.Contains("failed", StringComparison.OrdinalIgnoreCase)) Log.Error(line);
        else Log.Info(line);
    }

    protected virtual void Bind()
    {
        var lua = luaState!;
        if (!StandardPrint)
            lua.SetGlobalFunction("__fernwork_print", static a =>
            {
                IsPrinting = true;
                try
                {
                    PrintSink(a.String(1) ?? string.Empty);
                }
                finally
                {
                    IsPrinting = false;
                }
                return 0;
            });
        lua.SetGlobalFunction("__fernwork_exit", static a =>
        {
            var code = a.Count < 1 || a.TypeOf(1) == LuaType.Nil ? 0
                : a.TypeOf(1) == LuaType.Boolean ? (a.Bool(1) ? 0 : 1)
                : a.Int(1);
            Fernwork.Engine.Platform.Application.Quit(code);
            ExitProcess?.Invoke(code);
            throw new LuaException(LuaErrors.ExitSentinel);
        });
        lua.SetGlobalFunction("__fernwork_warn", static a =>
        {
            Log.Warning(a.String(1) ?? string.Empty);
            return 0;
        });
        lua.DoString(LuaPrelude.Source, "=fernwork");
        lua.DoString(LuaHotSwap.Source, "=fernwork.reload");
        lua.Bind(static l => RegisterSurface(l));
    }

    /// <summary>Registers the classes scripts see (module Game, and the engine's classes).</summary>
    static partial void RegisterSurface(LuaState lua);

    protected virtual void StartMain()
    {
        var lua = luaState!;
        if (DevMode.Enabled) lua.DoString(LuaStrictGlobals.Source, "=fernwork.strict");
        else lua.DoString("__fernwork_warn = nil", "=fernwork");
        try
        {
            if (EntryFileOverride is { } file) lua.DoBytes(File.ReadAllBytes(file), EntryChunkName ?? file, EntryArgs);
            else lua.DoFile("main");
        }
        catch (Exception e) when (e is LuaException or IOException or UnauthorizedAccessException)
        {
            LuaErrors.Report(e, EntryFileOverride ?? "main");
        }
        StartupTrace.Mark("script host: main chunk ran");
        luaupdate = lua.GetFunction("Update");
        // A script run on its own (fernwork lua) needs no frame function.
        if (luaupdate is null && EntryFileOverride is null) Log.Warning("Lua function Update not exists");
    }

    /// <summary>
    /// Looks the frame functions up again after scripts were reloaded: a reloaded main chunk defines
    /// a new global Update, and the frame must call that one, not the function it replaced.
    /// </summary>
    public void RefreshFrameFunctions()
    {
        if (luaState is not { IsDisposed: false } lua) return;
        var fresh = lua.GetFunction("Update");
        luaupdate?.Dispose();
        luaupdate = fresh;
        loop?.Attach(lua);
    }

    protected override void Update() => CallUpdate();

    public void CallUpdate()
    {
        if (luaupdate is not { IsAlive: true }) return;
        try
        {
            luaupdate.Call();
        }
        catch (LuaException e)
        {
            LuaErrors.Report(e, "Update", everyFrame: true);
        }
    }

    public void CallInit() => CallGlobal("Init");

    public void CallMain() => CallGlobal("Main");

    private void CallGlobal(string name)
    {
        if (luaState is not { IsDisposed: false } lua) return;
        try
        {
            lua.CallGlobal(name);
        }
        catch (LuaException e)
        {
            LuaErrors.Report(e, name);
        }
    }

    /// <summary>Connects the scripts to a remote debugger at <paramref name="ip"/>: they start its client when they see DebugServerIp.</summary>
    public void OpenZbsDebugger(string ip = "localhost")
    {
        if (!Directory.Exists(LuaConst.zbsDir))
        {
            Log.Warning("ZeroBraneStudio not install or LuaConst.zbsDir not right");
            return;
        }
        if (luaState is null) return;
        if (Directory.EnumerateFileSystemEntries(LuaConst.zbsDir).Any()) luaState.AddSearchPath(LuaConst.zbsDir);
        // Set as a value, not as Lua source built from the text: an address must never run as code.
        luaState.SetGlobal("DebugServerIp", ip);
    }

    public void AttachProfiler()
    {
        if (profiler is not null || luaState is null) return;
        try
        {
            profiler = luaState.DoString<LuaTable>(LuaProfiler.Source, "=fernwork.profiler");
            using var start = profiler.Get<LuaFunction?>("start");
            start?.Call(profiler);
        }
        catch (LuaException e)
        {
            profiler?.Dispose();
            profiler = null;
            LuaErrors.Report(e, "AttachProfiler");
        }
    }

    public void DetachProfiler()
    {
        if (profiler is null) return;
        try
        {
            using var stop = profiler.Get<LuaFunction?>("stop");
            stop?.Call(profiler);
        }
        catch (LuaException e)
        {
            LuaErrors.Report(e, "DetachProfiler");
        }
        profiler.Dispose();
        profiler = null;
    }

    public static LuaState? GetMainState() => Instance?.luaState;

    private static void CollectScriptGarbage()
    {
        // Only the state's own thread may touch it; a request from elsewhere leaves its garbage for the next one.
        if (Instance?.luaState is { IsDisposed: false, OnOwnerThread: true } lua) lua.Collect();
    }

    public LuaLooper? GetLooper() => loop;

    protected override void OnApplicationQuit() => Destroy();

    protected override void OnDestroy() => Destroy();

    /// <summary>Calls the scripts' "OnApplicationQuit" once, then disposes the state.</summary>
    public virtual void Destroy()
    {
        StopListeningToLifecycle();
        if (luaState is not { IsDisposed: false } lua) return;
        try
        {
            using var quit = lua.GetFunction("OnApplicationQuit");
            quit?.Call();
        }
        catch (LuaException e)
        {
            LuaErrors.Report(e, "OnApplicationQuit");
        }
        DetachProfiler();
        luaupdate?.Dispose();
        luaupdate = null;
        luaState = null;
        if (EngineObject.IsLive(loop))
        {
            loop.Detach();
            EngineObject.Destroy(loop);
        }
        loop = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
        // Called from a script: the script still returns into this state, so it is closed after the frame's scripts.
        if (lua.IsRunningLua) DisposeAfterFrame(lua);
        else lua.Dispose();
    }

    private static void DisposeAfterFrame(LuaState lua)
    {
        void Close()
        {
            if (lua.IsRunningLua) return;
            Fernwork.Engine.Core.EngineLoop.FrameEnded -= Close;
            lua.Dispose();
        }
        Fernwork.Engine.Core.EngineLoop.FrameEnded += Close;
    }
}
