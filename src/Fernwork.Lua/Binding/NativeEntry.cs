using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwork.Lua.Native;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Binding;

/// <summary>One candidate signature of a bound function; typed subclasses read and push without delegates in between.</summary>
internal abstract class Overload(int arity, Func<LuaState, IntPtr, int, bool>[] checks, int results)
{
    public int Arity { get; } = arity;
    /// <summary>Fixed result count (0 or 1), or -1 when the body decides.</summary>
    public int Results { get; } = results;

    public abstract int Invoke(LuaArgs a);

    public bool Accepts(LuaState s, IntPtr L, int count)
    {
        if (count != Arity) return false;
        for (var i = 0; i < checks.Length; i++)
            if (!checks[i](s, L, i + 1)) return false;
        return true;
    }
}

/// <summary>A body that reads its own arguments.</summary>
internal sealed class CallbackOverload(int arity, Func<LuaState, IntPtr, int, bool>[] checks, LuaCallback body, int results = -1)
    : Overload(arity, checks, results)
{
    public CallbackOverload(LuaCallback body) : this(-1, [], body) { }

    public override int Invoke(LuaArgs a)
    {
        var n = body(a);
        // Claiming more results than were pushed would make LuaJIT read outside the frame.
        if (n < 0 || n > a.Top) throw new LuaException($"returned {n} results but pushed {a.Top}");
        return n;
    }
}

/// <summary>
/// A managed function reachable from Lua. Every such function is the same C entry point with the
/// entry's number as its upvalue; the entry runs the body and turns any exception into a failure
/// marker plus message, which the Lua-side wrapper raises with <c>error</c>. Lua errors are never
/// raised from a managed frame: LuaJIT cannot unwind through one.
/// </summary>
internal sealed unsafe class NativeEntry
{
    private static NativeEntry?[] s_entries = new NativeEntry?[256];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1;
    private static readonly Lock s_gate = new();

    private readonly List<Overload> _overloads = [];

    private NativeEntry(LuaState state, string name)
    {
        State = state;
        Name = name;
    }

    public LuaState State { get; }
    public string Name { get; }
    public int Id { get; private set; }
    public IReadOnlyList<Overload> Overloads => _overloads;

    public static IntPtr EntryPoint => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Enter;

    public static NativeEntry Create(LuaState state, string name)
    {
        var e = new NativeEntry(state, name);
        lock (s_gate)
        {
            var id = s_free.Count > 0 ? s_free.Pop() : s_next++;
            if (id >= s_entries.Length)
            {
                var grown = new NativeEntry?[s_entries.Length * 2];
                s_entries.CopyTo(grown, 0);
                Volatile.Write(ref s_entries, grown);
            }
            s_entries[id] = e;
            e.Id = id;
        }
        return e;
    }

    public static void Free(NativeEntry e)
    {
        lock (s_gate)
        {
            if (e.Id <= 0 || s_entries[e.Id] != e) return;
            s_entries[e.Id] = null;
            s_free.Push(e.Id);
            e.Id = 0;
        }
    }

    public void Add(Overload o)
    {
        _overloads.Add(o);
        _single = _overloads.Count == 1 ? o : null;
    }

    private Overload? _single;

    /// <summary>Pushes the C closure for this entry.</summary>
    public void PushClosure(IntPtr L)
    {
        lua_pushlightuserdata(L, (void*)Id);
        lua_pushcclosure(L, EntryPoint, 1);
    }

    // Full optimisation from the first call: the entry point is on every Lua -> C# call. The common case
    // (one overload, no memory limit in force) runs here; everything else is out of line, which keeps
    // this frame small.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Enter(IntPtr L)
    {
        var id = (nint)lua_touserdata(L, lua_upvalueindex(1));
        var entries = Volatile.Read(ref s_entries);
        var entry = (nuint)id < (nuint)entries.Length ? entries[id] : null;
        if (entry is null) return FailSafe(L, null, "bound function is no longer available");
        var single = entry._single;
        var alloc = entry.State.Alloc;
        if (single is null || alloc == null || alloc->LuaRunning != 0) return entry.EnterGeneral(L);
        try
        {
            return single.Invoke(new LuaArgs(L, entry.State));
        }
        catch (Exception ex)
        {
            return FailSafe(L, entry, entry.Describe(ex));
        }
    }

    // Overload choice, and the switch to LuaJIT's own allocator while C# runs under a memory limit:
    // an allocation that failed here would unwind through this frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int EnterGeneral(IntPtr L)
    {
        var alloc = State.Alloc;
        var limited = LuaState.LeaveLua(alloc, L);
        try
        {
            return Invoke(L);
        }
        catch (Exception ex)
        {
            return FailSafe(L, this, Describe(ex));
        }
        finally
        {
            if (limited) LuaState.ReturnToLua(alloc, L);
        }
    }

    private int Invoke(IntPtr L)
    {
        var args = new LuaArgs(L, State);
        if (_single is not null) return _single.Invoke(args);
        var count = lua_gettop(L);
        foreach (var o in _overloads)
            if (o.Accepts(State, L, count)) return o.Invoke(args);
        throw new LuaException($"invalid arguments to method: {Name}");
    }

    private string Describe(Exception ex) => ex switch
    {
        LuaArgumentException a => $"bad argument #{a.Index} to '{Name}' ({a.Message})",
        LuaDeadObjectException => $"attempt to access {Name} through a destroyed object",
        LuaScriptException s => s.LuaMessage,
        LuaException l => l.Message,
        _ => $"{Name}: {ex.GetType().Name}: {ex.Message}",
    };

    /// <summary>Leaves the failure marker and the message as the only results.</summary>
    private static int FailSafe(IntPtr L, NativeEntry? entry, string message)
    {
        try
        {
            lua_settop(L, 0);
            if (entry is null || entry.State.IsDisposed)
            {
                lua_pushnil(L);
                LuaMarshal.PushString(L, message);
                return 2;
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, entry.State.MarkerRef);
            LuaMarshal.PushString(L, message);
            return 2;
        }
        catch
        {
            // Nothing may escape into LuaJIT; a failure here only loses the message text.
            return 0;
        }
    }
}
