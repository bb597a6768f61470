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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
        if (!Begin(out var L, out var top)) return;
        State.FinishCall(L, top, 0, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call<T1>(T1 a1)
    {
        if (!Begin(out var L, out var top)) return;
        LuaMarshal.Push(State, L, a1);
        State.FinishCall(L, top, 1, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin(out var L, out var top)) return;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        State.FinishCall(L, top, 2, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out var L, out var top)) return;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        State.FinishCall(L, top, 3, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(out var L, out var top)) return;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        LuaMarshal.Push(State, L, a4);
        State.FinishCall(L, top, 4, 0);
    }

    /// <summary>
    /// Calls with two values and then <paramref name="bytes"/> as a Lua string of exactly its length
    /// (embedded zero bytes included); the bytes are copied into Lua, so a reused buffer is fine.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CallWithBytes<T1, T2>(T1 a1, T2 a2, ReadOnlySpan<byte> bytes)
    {
        if (!Begin(out var L, out var top)) return;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.PushBytes(L, bytes);
        State.FinishCall(L, top, 3, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult Invoke<TResult>()
    {
        if (!Begin(out var L, out var top)) return default!;
        return State.FinishCall<TResult>(L, top, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult Invoke<T1, TResult>(T1 a1)
    {
        if (!Begin(out var L, out var top)) return default!;
        LuaMarshal.Push(State, L, a1);
        return State.FinishCall<TResult>(L, top, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        if (!Begin(out var L, out var top)) return default!;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        return State.FinishCall<TResult>(L, top, 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out var L, out var top)) return default!;
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        return State.FinishCall<TResult>(L, top, 3);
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
