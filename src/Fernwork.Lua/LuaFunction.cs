using System.Runtime.CompilerServices;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua;

/// <summary>
/// A reference to a Lua function. Calls are protected: a Lua error comes back as
/// <see cref="LuaScriptException"/> with the Lua message and traceback. Numbers, booleans and
/// registered structs are passed without managed allocation. A released reference is skipped:
/// no call is made and results are default.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    // The handler and the function go on the stack; the call then addresses them from the top.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Begin(out IntPtr L)
    {
        L = State.Handle;
        var reference = Reference;
        if (reference <= 0 || L == IntPtr.Zero) return false;
        if (!State.OnOwnerThread) State.CheckThread();
        State.PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return true;
    }

    private bool Begin(out IntPtr L, out int top)
    {
        L = State.Handle;
        var reference = Reference;
        if (reference <= 0 || L == IntPtr.Zero)
        {
            top = 0;
            return false;
        }
        if (!State.OnOwnerThread) State.CheckThread();
        top = State.PushErrorHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call()
    {
        if (!Begin(out var L)) return;
        State.FinishCallAbove(L, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call<T1>(T1 a1)
    {
        if (!Begin(out var L)) return;
        LuaMarshal.Push(State, L, a1);
        State.FinishCallAbove(L, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin(out var L)) return;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        State.FinishCallAbove(L, 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out var L)) return;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        State.FinishCallAbove(L, 3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(out var L)) return;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        LuaMarshal.Push(State, L, a4);
        State.FinishCallAbove(L, 4);
    }

    /// <summary>
    /// Calls with two values and then <paramref name="bytes"/> as a Lua string of exactly its length
    /// (embedded zero bytes included); the bytes are copied into Lua, so a reused buffer is fine.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CallWithBytes<T1, T2>(T1 a1, T2 a2, ReadOnlySpan<byte> bytes)
    {
        // Two numbers and a payload (a socket message): one native call does the whole delivery.
        if (typeof(T1) == typeof(int) && typeof(T2) == typeof(int) && State.UsesTrampoline)
        {
            Deliver(Unsafe.As<T1, int>(ref a1), Unsafe.As<T2, int>(ref a2), bytes);
            return;
        }
        if (!Begin(out var L)) return;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.PushBytes(L, bytes);
        State.FinishCallAbove(L, 3);
    }

    private unsafe void Deliver(int a1, int a2, ReadOnlySpan<byte> bytes)
    {
        var L = State.Handle;
        var reference = Reference;
        if (reference <= 0 || L == IntPtr.Zero) return;
        if (!State.OnOwnerThread) State.CheckThread();
        State.Deliver(L, reference, a1, a2, bytes);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult Invoke<TResult>()
    {
        if (!Begin(out var L)) return default!;
        return State.FinishCallAbove<TResult>(L, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult Invoke<T1, TResult>(T1 a1)
    {
        if (!Begin(out var L)) return default!;
        LuaMarshal.Push(State, L, a1);
        return State.FinishCallAbove<TResult>(L, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        if (!Begin(out var L)) return default!;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        return State.FinishCallAbove<TResult>(L, 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out var L)) return default!;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        return State.FinishCallAbove<TResult>(L, 3);
    }

    /// <summary>
    /// A call with any number of arguments and results: <paramref name="pushArgs"/> pushes the arguments
    /// and returns their count, <paramref name="readResults"/> reads <paramref name="results"/> values
    /// (at -results .. -1) before they are popped.
    /// </summary>
    public void CallWith(Func<LuaArgs, int> pushArgs, int results, Action<LuaArgs>? readResults = null)
    {
        if (!Begin(out var L, out var top)) return;
        int n;
        try { n = pushArgs(new LuaArgs(L, State)); }
        catch
        {
            lua_settop(L, top - 1);
            throw;
        }
        State.FinishCallKeep(L, top, n, results);
        try { readResults?.Invoke(new LuaArgs(L, State)); }
        finally { lua_settop(L, top - 1); }
    }
}
