using System.Collections.Concurrent;
using System.Text;
using Fernwork.Lua.Binding;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua;

/// <summary>
/// The application's Lua state (LuaJIT). Main thread only: every member checks that it is called from
/// the thread that created the state. Globals are read and written raw (no metamethods), so a C# call
/// can never raise a Lua error outside a protected call.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private readonly int _ownerThread;
    private readonly ConcurrentQueue<int> _pendingReleases = new();
    private readonly List<NativeEntry> _entries = [];
    private IntPtr _L;
    private int _handlerRef;
    private int _wrapRef, _wrap0Ref, _wrap1Ref, _classRef, _observeRef;

    /// <summary>Creates a state with the standard Lua libraries and the bridge's own Lua support.</summary>
    /// <param name="log">Where the bridge writes its log lines (it has no logger of its own).</param>
    public LuaState(Action<string>? log = null) : this(log, nativeTrampoline: true) { }

    /// <param name="log">Where the bridge writes its log lines.</param>
    /// <param name="nativeTrampoline">False keeps this state on the Lua-wrapper path even when the C library is there.</param>
    internal LuaState(Action<string>? log, bool nativeTrampoline)
    {
        Log = log;
        UsesTrampoline = nativeTrampoline && TrampolineAvailable(log);
        _ownerThread = Environment.CurrentManagedThreadId;
        _L = luaL_newstate();
        if (_L == IntPtr.Zero) throw new LuaException("LuaJIT could not create a state (out of memory)");
        InstallAllocator(_L, UsesTrampoline ? Native.BridgeNative.LimitedAlloc : s_LimitedAlloc, stays: UsesTrampoline);
        luaL_openlibs(_L);
        StartBridge();
        StartJitGuard();
    }

    /// <summary>The host's log sink for the bridge's messages.</summary>
    public Action<string>? Log { get; set; }

    public bool IsDisposed => _L == IntPtr.Zero;

    /// <summary>
    /// Whether a Lua function is running on this state now, i.e. the caller was called from a script.
    /// Disposing the state then would free the stack the script returns to.
    /// </summary>
    public bool IsRunningLua
    {
        get
        {
            if (_L == IntPtr.Zero) return false;
            var ar = stackalloc byte[256]; // a lua_Debug record is about 130 bytes
            return lua_getstack(_L, 0, (IntPtr)ar) != 0;
        }
    }

    internal int MarkerRef { get; private set; }

    /// <summary>
    /// Whether bound functions are the C trampoline's closures (failures raised from C) rather than the
    /// managed entry under a Lua wrapper.
    /// </summary>
    internal bool UsesTrampoline { get; }

    private static int s_fallbackReported;

    private static bool TrampolineAvailable(Action<string>? log)
    {
        var why = Native.BridgeNative.Unavailable;
        if (why is null) return true;
        if (log is not null && Interlocked.Exchange(ref s_fallbackReported, 1) == 0)
            log($"LUA: script bridge without its native trampoline ({why}); bound calls go through Lua wrappers");
        return false;
    }

    /// <summary>Number of dropped handles waiting for <see cref="ReleasePending"/>.</summary>
    public int PendingReleaseCount => _pendingReleases.Count;

    internal IntPtr Handle => _L;

    private void StartBridge()
    {
        var L = _L;
        LoadChunk(L, Encoding.UTF8.GetBytes(BridgeScript.Source), "fernwork_bridge");
        if (lua_pcall(L, 0, 1, 0) != 0)
            throw new LuaException("bridge start-up failed: " + LuaMarshal.ToStringOrNull(L, -1));
        var b = lua_gettop(L);
        MarkerRef = RefField(L, b, "mark");
        _handlerRef = RefField(L, b, "handler");
        _wrapRef = RefField(L, b, "wrap");
        _wrap0Ref = RefField(L, b, "wrap0");
        _wrap1Ref = RefField(L, b, "wrap1");
        _classRef = RefField(L, b, "class");
        _observeRef = RefField(L, b, "observe");
        _membersRef = RefField(L, b, "members");
        StartObjects(L, b);
        InstallSearcher(L);
        lua_settop(L, 0);
    }

    private static int RefField(IntPtr L, int table, string key)
    {
        LuaMarshal.PushString(L, key);
        lua_rawget(L, table);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Whether the calling thread is the one that made the state (the only one that may use it).</summary>
    public bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("The Lua state is used from a thread other than the one that created it.");
    }

    /// <summary>Thread and lifetime check before touching the state; returns the main thread's L.</summary>
    internal IntPtr Enter()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread) CheckThread();
        if (_L == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        return _L;
    }

    // ---- chunks ------------------------------------------------------------------------------

    /// <summary>Runs Lua source text; the chunk name appears in error messages and tracebacks.</summary>
    public void DoString(string code, string chunkName = "chunk") => DoBytes(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk given as bytes (source or LuaJIT bytecode).</summary>
    public void DoBytes(ReadOnlySpan<byte> code, string chunkName = "chunk")
    {
        var L = Enter();
        var top = PushErrorHandler(L);
        try { LoadChunk(L, code, chunkName); }
        catch { lua_settop(L, top - 1); throw; }
        FinishCall(L, top, 0, 0);
    }

    /// <summary>
    /// Writes out what scripts wrote through Lua's print and io.write (C's buffered standard output), for a
    /// host about to end the process or to write to the same stream itself.
    /// </summary>
    public static void FlushStandardStreams() => Native.CStdio.FlushAll(IntPtr.Zero);

    /// <summary>Runs a chunk given as bytes with string arguments, which the chunk receives as its <c>...</c>.</summary>
    public void DoBytes(ReadOnlySpan<byte> code, string chunkName, IReadOnlyList<string> args)
    {
        var L = Enter();
        var top = PushErrorHandler(L);
        try { LoadChunk(L, code, chunkName); }
        catch { lua_settop(L, top - 1); throw; }
        if (lua_checkstack(L, args.Count + 1) == 0)
        {
            lua_settop(L, top - 1);
            throw new LuaException("too many arguments for the chunk");
        }
        foreach (var a in args) LuaMarshal.PushString(L, a);
        FinishCall(L, top, args.Count, 0);
    }

    /// <summary>Runs a chunk and returns its first result.</summary>
    public T DoString<T>(string code, string chunkName = "chunk")
    {
        var L = Enter();
        var top = PushErrorHandler(L);
        try { LoadChunk(L, Encoding.UTF8.GetBytes(code), chunkName); }
        catch { lua_settop(L, top - 1); throw; }
        return FinishCall<T>(L, top, 0);
    }

    /// <summary>Compiles a chunk into a function without running it.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> code, string chunkName = "chunk")
    {
        var L = Enter();
        LoadChunk(L, code, chunkName);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    private static void LoadChunk(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
            status = luaL_loadbuffer(L, c, (nuint)code.Length, n);
        if (status != 0)
        {
            var msg = LuaMarshal.ToStringOrNull(L, -1) ?? "syntax error";
            lua_settop(L, -2);
            throw new LuaScriptException(msg, "");
        }
    }

    // ---- protected calls ----------------------------------------------------------------------

    /// <summary>Pushes the traceback handler; its index is the base of the call.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int PushErrorHandler(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        return lua_gettop(L);
    }

    /// <summary>
    /// Pushes only the traceback handler, for calls that address it from the top (the function and its
    /// arguments go above it): no stack-height query per call.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void PushHandler(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);

    /// <summary>pcall of the function and <paramref name="nargs"/> arguments above the handler; pops everything.</summary>
    internal void FinishCallAbove(IntPtr L, int nargs)
    {
        var status = PCall(L, nargs, 0, -(nargs + 2));
        if (status != 0) throw PopErrorAbove(L, status);
        lua_settop(L, -2);
    }

    /// <summary>As <see cref="FinishCallAbove(IntPtr, int)"/>, returning the call's first result.</summary>
    internal T FinishCallAbove<T>(IntPtr L, int nargs)
    {
        var status = PCall(L, nargs, 1, -(nargs + 2));
        if (status != 0) throw PopErrorAbove(L, status);
        if (LuaMarshal.TryReadNumeric(L, -1, out T value))
        {
            lua_settop(L, -3);
            return value;
        }
        try { return ReadResult<T>(L, -1); }
        finally { lua_settop(L, -3); }
    }

    /// <summary>fn(a1, a2, bytes) under the traceback handler, in one native call; a Lua error is thrown as on the other paths.</summary>
    internal void Deliver(IntPtr L, int fnRef, int a1, int a2, ReadOnlySpan<byte> bytes)
    {
        int status;
        fixed (byte* p = bytes)
            status = Native.BridgeNative.Deliver(L, _handlerRef, fnRef, a1, a2, p, (nuint)bytes.Length, _alloc);
        if (status != 0) throw PopErrorAbove(L, status);
    }

    /// <summary>pcall with the function and its args above the handler at <paramref name="handler"/>; pops everything.</summary>
    internal void FinishCall(IntPtr L, int handler, int nargs, int nresults)
    {
        var status = PCall(L, nargs, nresults, handler);
        if (status != 0) throw PopError(L, handler, status);
        lua_settop(L, handler - 1);
    }

    internal T FinishCall<T>(IntPtr L, int handler, int nargs)
    {
        var status = PCall(L, nargs, 1, handler);
        if (status != 0) throw PopError(L, handler, status);
        if (LuaMarshal.TryReadNumeric(L, -1, out T value))
        {
            lua_settop(L, handler - 1);
            return value;
        }
        return ReadResultAndPop<T>(L, handler);
    }

    private T ReadResultAndPop<T>(IntPtr L, int handler)
    {
        try { return ReadResult<T>(L, -1); }
        finally { lua_settop(L, handler - 1); }
    }

    /// <summary>pcall leaving the results on the stack; the caller pops to handler - 1.</summary>
    internal void FinishCallKeep(IntPtr L, int handler, int nargs, int nresults)
    {
        var status = PCall(L, nargs, nresults, handler);
        if (status != 0) throw PopError(L, handler, status);
    }

    /// <summary>lua_pcall with the memory limit in force while the Lua code runs.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int PCall(IntPtr L, int nargs, int nresults, int handler)
    {
        // No limit, or one already in force (a call from inside Lua): nothing to switch.
        var ctx = _alloc;
        if (ctx->Limit == long.MaxValue || ctx->LuaRunning != 0) return lua_pcall(L, nargs, nresults, handler);
        return PCallLimited(L, nargs, nresults, handler);
    }

    private int PCallLimited(IntPtr L, int nargs, int nresults, int handler)
    {
        var previous = BeginLua(L);
        try
        {
            return lua_pcall(L, nargs, nresults, handler);
        }
        finally
        {
            EndLua(L, previous);
        }
    }

    private LuaScriptException PopError(IntPtr L, int handler, int status)
    {
        var e = ReadError(L, status);
        lua_settop(L, handler - 1);
        return e;
    }

    /// <summary>The failure of a call made above a handler pushed with <see cref="PushHandler"/>; pops the error and the handler.</summary>
    private LuaScriptException PopErrorAbove(IntPtr L, int status)
    {
        var top = lua_gettop(L);
        var e = ReadError(L, status);
        lua_settop(L, top - 2);
        return e;
    }

    private static LuaScriptException ReadError(IntPtr L, int status)
    {
        string message, traceback = "";
        var nilError = false;
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgeti(L, -1, 1);
            message = LuaMarshal.ToStringOrNull(L, -1) ?? "nil";
            lua_rawgeti(L, -2, 2);
            traceback = (LuaMarshal.ToStringOrNull(L, -1) ?? "").TrimStart('\n');
            lua_rawgeti(L, -3, 3);
            nilError = lua_toboolean(L, -1) != 0;
        }
        else
        {
            message = status switch
            {
                4 => "not enough memory",
                // The handler makes only protected calls: it fails only when not even its own frame fits.
                5 => "stack overflow (no room was left to describe it)",
                _ => lua_type(L, -1) == LUA_TSTRING ? LuaMarshal.ToStringOrNull(L, -1)! : "error object is not a string",
            };
        }
        return new LuaScriptException(message, traceback) { ErrorObjectIsNil = nilError };
    }

    /// <summary>Reads a result or value; a value of the wrong kind is a <see cref="LuaException"/>.</summary>
    internal T ReadResult<T>(IntPtr L, int i)
    {
        try { return LuaMarshal.Read<T>(this, L, i); }
        catch (LuaArgumentException e) { throw new LuaException($"cannot read a Lua value as {typeof(T).Name}: {e.Message}"); }
    }

    // ---- globals -----------------------------------------------------------------------------

    public T GetGlobal<T>(string name)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            LuaMarshal.PushString(L, name);
            lua_rawget(L, LUA_GLOBALSINDEX);
            return ReadResult<T>(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    public void SetGlobal<T>(string name, T value)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            LuaMarshal.PushString(L, name);
            LuaMarshal.Push(this, L, value);
            lua_rawset(L, LUA_GLOBALSINDEX);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The global function <paramref name="name"/>, or null when there is none.</summary>
    public LuaFunction? GetFunction(string name)
    {
        var L = Enter();
        LuaMarshal.PushString(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
        var f = ReadFunction(L, -1, strict: false);
        lua_settop(L, -2);
        return f;
    }

    public LuaTable NewTable()
    {
        var L = Enter();
        lua_newtable(L);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Wraps a managed callback as a Lua function (errors it throws become script errors).</summary>
    public LuaFunction CreateFunction(LuaCallback body, string name = "function")
    {
        var L = Enter();
        PushBound(L, name, new CallbackOverload(body));
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Sets a global Lua function backed by a managed callback.</summary>
    public void SetGlobalFunction(string name, LuaCallback body)
    {
        var L = Enter();
        LuaMarshal.PushString(L, name);
        PushBound(L, name, new CallbackOverload(body));
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    private int _membersRef;
    private double _membersVersion;

    /// <summary>Tells the class metatables that a member or a base was registered: their lookup caches start afresh.</summary>
    internal void MembersChanged(IntPtr L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _membersRef);
        lua_pushnumber(L, ++_membersVersion);
        lua_rawseti(L, -2, 1);
        lua_settop(L, -2);
    }

    /// <summary>Pushes a managed function that raises its failures as Lua errors.</summary>
    internal NativeEntry PushBound(IntPtr L, string name, Overload first)
    {
        var entry = NativeEntry.Create(this, name);
        _entries.Add(entry);
        entry.Add(first);
        PushWrapper(L, entry, first.Results, first.Arity);
        return entry;
    }

    /// <summary>
    /// Pushes the function scripts call for <paramref name="entry"/>: the trampoline closure, or a Lua
    /// wrapper over the managed entry. A known argument count and result count (0 or 1) get a
    /// fixed-parameter wrapper, which LuaJIT calls markedly faster than a vararg one.
    /// </summary>
    internal void PushWrapper(IntPtr L, NativeEntry entry, int results, int arity = -1)
    {
        if (UsesTrampoline)
        {
            // The trampoline raises failures itself: the closure needs no wrapper.
            entry.PushRaisingClosure(L);
            return;
        }
        var top = PushErrorHandler(L);
        var factory = results is 0 or 1 && arity is >= 0 and <= 8
            ? FixedWrapperFactory(L, arity, results)
            : results switch { 0 => _wrap0Ref, 1 => _wrap1Ref, _ => _wrapRef };
        lua_rawgeti(L, LUA_REGISTRYINDEX, factory);
        entry.PushClosure(L);
        FinishCallKeep(L, top, 1, 1);
        lua_remove(L, top);
    }

    private readonly Dictionary<(int Arity, int Results), int> _fixedWrappers = [];

    private int FixedWrapperFactory(IntPtr L, int arity, int results)
    {
        if (_fixedWrappers.TryGetValue((arity, results), out var r)) return r;
        var ps = string.Join(", ", Enumerable.Range(1, arity).Select(i => "p" + i));
        var source = "local MARK, error = ... return function(raw) return function(" + ps + ") local a, b = raw(" + ps +
            ") if a == MARK then error(b, 2) end" + (results == 1 ? " return a" : "") + " end end";
        var top = PushErrorHandler(L);
        LoadChunk(L, Encoding.UTF8.GetBytes(source), "fernwork_wrapper");
        lua_rawgeti(L, LUA_REGISTRYINDEX, MarkerRef);
        LuaMarshal.PushString(L, "error");
        lua_rawget(L, LUA_GLOBALSINDEX);
        FinishCallKeep(L, top, 2, 1);
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top - 1);
        _fixedWrappers[(arity, results)] = r;
        return r;
    }

    /// <summary>Pushes a raw C closure (for variables, checked by the class metatables).</summary>
    internal NativeEntry PushRawBound(IntPtr L, string name, LuaCallback body) => PushRawBound(L, name, new CallbackOverload(body));

    /// <summary>Pushes a raw C closure over a typed body (variables, checked by the class metatables).</summary>
    internal NativeEntry PushRawBound(IntPtr L, string name, Overload body)
    {
        var entry = NativeEntry.Create(this, name);
        _entries.Add(entry);
        entry.Add(body);
        if (UsesTrampoline) entry.PushMarkedClosure(L);
        else entry.PushClosure(L);
        return entry;
    }

    internal void PushClassRecord(IntPtr L, string fullName)
    {
        var top = PushErrorHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classRef);
        LuaMarshal.PushString(L, fullName);
        FinishCallKeep(L, top, 1, 1);
        lua_remove(L, top);
    }

    // ---- references --------------------------------------------------------------------------

    internal LuaFunction? ReadFunction(IntPtr L, int i, bool strict = true)
    {
        var t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TFUNCTION)
        {
            if (!strict) return null;
            throw new LuaArgumentException(i, "function", LuaMarshal.TypeName(L, i));
        }
        lua_pushvalue(L, i);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal LuaTable? ReadTable(IntPtr L, int i)
    {
        var t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw new LuaArgumentException(i, "table", LuaMarshal.TypeName(L, i));
        lua_pushvalue(L, i);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal void QueueRelease(int reference)
    {
        if (!IsDisposed) _pendingReleases.Enqueue(reference);
    }

    internal void ReleaseNow(int reference)
    {
        if (_L != IntPtr.Zero) luaL_unref(_L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Frees the registry slots of handles that were dropped without release. Call once per frame.</summary>
    /// <returns>How many were freed.</returns>
    public int ReleasePending()
    {
        var L = Enter();
        var n = 0;
        while (_pendingReleases.TryDequeue(out var r))
        {
            luaL_unref(L, LUA_REGISTRYINDEX, r);
            n++;
        }
        return n;
    }

    /// <summary>Runs a full Lua garbage collection.</summary>
    public void Collect() => lua_gc(Enter(), LUA_GCCOLLECT, 0);

    /// <summary>Kilobytes in use by Lua.</summary>
    public int MemoryKb => lua_gc(Enter(), LUA_GCCOUNT, 0);

    public void Dispose()
    {
        if (_L == IntPtr.Zero) return;
        CheckThread();
        var L = _L;
        lua_close(L); // runs the userdata finalisers, which still need the entries and objects
        FreeAllocator();
        _L = IntPtr.Zero;
        foreach (var e in _entries) NativeEntry.Free(e);
        _entries.Clear();
        ClearObjects();
        _pendingReleases.Clear();
    }
}
