using System.Text.Json.Nodes;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Lua;
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Debugging;

/// <summary>
/// The runtime's debug adapter: serves the Debug Adapter Protocol on 127.0.0.1 for the game's Lua
/// state. Requests are answered on the main thread: between frames while the game runs, and from
/// inside the stopped script while it is paused (the agent's wait), where the window keeps
/// repainting. Created only for --debug; without it nothing listens.
/// </summary>
public sealed partial class DebugSession : IDisposable
{
    private readonly DapTransport _transport;
    private LuaState? _lua;
    private LuaTable? _agent;
    private LuaFunction? _dispatch;
    private LuaFunction? _detach;
    private LuaFunction? _uncaught;
    private readonly List<object?[]> _rows = [];
    private (JsonObject Request, Func<List<object?[]>, JsonObject?> Finish)? _pending;
    private JsonArray? _pendingBreakpoints;
    private bool _paused;
    private int _stoppedThread = 1;
    private volatile bool _clientLeft;
    private bool _configured;

    /// <summary>The session of this process, when --debug started one.</summary>
    public static DebugSession? Current { get; private set; }

    private DebugSession(int port)
    {
        _transport = new DapTransport(port, static line => Log.Warning(line));
        _transport.Disconnected += () => _clientLeft = true;
        Log.MessageReceivedThreaded += OnLog;
    }

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0 picks a free port).</summary>
    public static DebugSession Start(int port)
    {
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), "a port is 0 to 65535");
        Current?.Dispose();
        Current = new DebugSession(port);
        return Current;
    }

    public int Port => _transport.Port;

    /// <summary>Whether the client sent configurationDone since it connected.</summary>
    public bool Configured => _configured;

    /// <summary>Puts the agent into a new Lua state (the script host calls this before the entry script).</summary>
    public void Attach(LuaState lua)
    {
        DetachState();
        _lua = lua;
        SourcePaths.Load(Application.dataPath);
        using var host = lua.NewTable();
        using var emit = lua.CreateFunction(Emit, "debugger.emit");
        using var wait = lua.CreateFunction(Wait, "debugger.wait");
        using var path = lua.CreateFunction(PathOf, "debugger.path");
        using var members = lua.CreateFunction(MembersOf, "debugger.members");
        using var output = lua.CreateFunction(Output, "debugger.output");
        using var bp = lua.CreateFunction(NextBreakpoint, "debugger.breakpoint");
        using var printed = lua.CreateFunction(OnPrint, "debugger.printed");
        host.Set("printed", printed);
        host.Set("emit", emit);
        host.Set("wait", wait);
        host.Set("path", path);
        host.Set("members", members);
        host.Set("output", output);
        host.Set("breakpoint", bp);
        host.Set("exitSentinel", LuaErrors.ExitSentinel);
        using var chunk = lua.Load(System.Text.Encoding.UTF8.GetBytes(DebugAgentScript.Source), DebugAgentScript.ChunkName[1..]);
        _agent = chunk.Invoke<LuaTable, LuaTable>(host);
        _dispatch = _agent.Get<LuaFunction?>("dispatch");
        _detach = _agent.Get<LuaFunction?>("detach");
        _uncaught = _agent.Get<LuaFunction?>("uncaught");
        lua.ObserveUncaughtErrors(_uncaught);
        Fernwork.Engine.Core.EngineLoop.FrameEnded -= Poll;
        Fernwork.Engine.Core.EngineLoop.FrameEnded += Poll;
        // A client that set breakpoints before this state existed (a restart, a reload) gets them again.
        foreach (var (file, request) in _breakpointsByFile) ApplyBreakpoints(file, request);
        if (_exceptions is { } ex) Dispatch("exceptions", ex.Uncaught, ex.Raised);
    }

    private void DetachState()
    {
        _dispatch?.Dispose();
        _detach?.Dispose();
        _uncaught?.Dispose();
        _agent?.Dispose();
        _dispatch = _detach = _uncaught = null;
        _agent = null;
        _lua = null;
    }

    /// <summary>
    /// Blocks until the client sent configurationDone, answering its requests meanwhile (the lua command,
    /// so that a breakpoint on the first line hits).
    /// </summary>
    public void WaitForConfiguration(Action<string> say)
    {
        if (_configured) return;
        say($"fernwork: waiting for a debugger on 127.0.0.1:{Port} (configurationDone)");
        while (!_configured && !Application.QuitRequested)
        {
            PausedFrames.Step();
            if (_transport.TryTake(out var m, 50)) HandleRunning(m);
            CheckClientLeft();
        }
    }

    /// <summary>Answers what arrived since the last frame; runs once per frame at the end of the frame's steps.</summary>
    public void Poll()
    {
        CheckClientLeft();
        var budget = 64;
        while (budget-- > 0 && _transport.TryTake(out var m, 0)) HandleRunning(m);
    }

    private void CheckClientLeft()
    {
        if (!_clientLeft) return;
        _clientLeft = false;
        ForgetClient();
    }

    private void ForgetClient()
    {
        _breakpointsByFile.Clear();
        _exceptions = null;
        _configured = false;
        if (_detach is { IsAlive: true } d) CallAgent(() => d.Call());
    }

    /// <summary>Tells the client the run ended; the command that ran the game calls this with its exit code.</summary>
    public void Finish(int exitCode)
    {
        if (!_transport.HasClient) return;
        _transport.SendEvent("terminated");
        _transport.SendEvent("exited", new JsonObject { ["exitCode"] = exitCode });
    }

    public void Dispose()
    {
        Log.MessageReceivedThreaded -= OnLog;
        Fernwork.Engine.Core.EngineLoop.FrameEnded -= Poll;
        if (_lua is { IsDisposed: false } lua)
        {
            // The state may live on without a debugger: take the hook off and give pcall back.
            if (_detach is { IsAlive: true } d) CallAgent(() => d.Call());
            try
            {
                lua.ObserveUncaughtErrors(null);
            }
            catch (LuaException)
            {
                // The state is going away anyway.
            }
        }
        DetachState();
        _transport.Dispose();
        if (Current == this) Current = null;
    }

    // ---- output -------------------------------------------------------------------------------

    /// <summary>host.printed(text): the agent's print hands each line over before printing it.</summary>
    private int OnPrint(LuaArgs a)
    {
        if (_transport.HasClient) _transport.SendEvent("output", new JsonObject { ["category"] = "stdout", ["output"] = (a.String(1) ?? "") + "\n" });
        return 0;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (!_transport.HasClient || LuaManager.IsPrinting) return;
        var category = type is LogType.Error or LogType.Exception or LogType.Assert ? "stderr" : "console";
        var text = stack.Length > 0 && type is LogType.Exception or LogType.Error ? message + "\n" + stack : message;
        _transport.SendEvent("output", new JsonObject { ["category"] = category, ["output"] = text + "\n" });
    }

    private int Output(LuaArgs a)
    {
        if (_transport.HasClient) _transport.SendEvent("output", new JsonObject { ["category"] = "console", ["output"] = a.String(1) ?? "" });
        return 0;
    }
}
