using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua;

/// <summary>
/// A memory limit for the state: growth past <see cref="MemoryLimit"/> while Lua code runs fails, and
/// LuaJIT raises "not enough memory" in the script. While C# code runs (the host, or a bound function
/// called from Lua) nothing is refused: a failure there would unwind through a C# frame.
/// With the bridge's C library its allocator counts every allocation from the state's start and stays
/// in place; entering and leaving Lua only flips <see cref="AllocContext.LuaRunning"/>. Without it,
/// <see cref="LimitedAlloc"/> is a managed callback, so it is put in place only while Lua runs (the
/// bridge's fastest API calls skip the GC transition and must never reach managed code) and the count
/// is taken again from LuaJIT on each entry.
/// </summary>
public sealed unsafe partial class LuaState
{
    // Native/trampoline.c reads and writes this record (struct fw_alloc): keep the two layouts alike.
    [StructLayout(LayoutKind.Sequential)]
    internal struct AllocContext
    {
        public IntPtr Original;
        public IntPtr OriginalUd;
        public long Used;
        public long Limit;
        public int LuaRunning;
        /// <summary>1 when <see cref="Limited"/> is the C library's allocator, which stays in place.</summary>
        public int Stays;
        /// <summary>The allocator in force while Lua runs: <see cref="LimitedAlloc"/>, or the C library's twin of it.</summary>
        public IntPtr Limited;
    }

    private static readonly IntPtr s_LimitedAlloc = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&LimitedAlloc;

    private AllocContext* _alloc;

    /// <summary>Bytes the state may hold; growth past it fails in the script with "not enough memory". No limit by default.</summary>
    public long MemoryLimit
    {
        get => _alloc->Limit;
        set => _alloc->Limit = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    internal AllocContext* Alloc => _alloc;

    /// <param name="stays">Whether <paramref name="limited"/> is native and counts from now on, in place for the state's life.</param>
    private void InstallAllocator(IntPtr L, IntPtr limited, bool stays)
    {
        _alloc = (AllocContext*)NativeMemory.AllocZeroed((nuint)sizeof(AllocContext));
        _alloc->Original = lua_getallocf(L, out var ud);
        _alloc->OriginalUd = ud;
        _alloc->Limit = long.MaxValue;
        _alloc->Limited = limited;
        if (!stays) return;
        _alloc->Stays = 1;
        Resync(_alloc, L);
        lua_setallocf(L, limited, (IntPtr)_alloc);
    }

    private void FreeAllocator()
    {
        NativeMemory.Free(_alloc);
        _alloc = null;
    }

    // What C# allocated meanwhile went past the counter: start again from LuaJIT's own figure.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Resync(AllocContext* ctx, IntPtr L) =>
        ctx->Used = lua_gccount(L, LUA_GCCOUNT, 0) * 1024L + lua_gccount(L, LUA_GCCOUNTB, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr LimitedAlloc(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var ctx = (AllocContext*)ud;
        var grow = (long)nsize - (long)osize;
        if (grow > 0 && ctx->Used + grow > ctx->Limit) return IntPtr.Zero;
        var result = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)ctx->Original)(ctx->OriginalUd, ptr, osize, nsize);
        if (result != IntPtr.Zero || nsize == 0) ctx->Used += grow;
        return result;
    }

    /// <summary>Before a protected call from C#: the limit applies while Lua runs. Returns the previous mark.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int BeginLua(IntPtr L)
    {
        var ctx = _alloc;
        var previous = ctx->LuaRunning;
        if (previous == 0 && ctx->Limit != long.MaxValue)
        {
            if (ctx->Stays == 0)
            {
                Resync(ctx, L);
                lua_setallocf(L, ctx->Limited, (IntPtr)ctx);
            }
            ctx->LuaRunning = 1;
        }
        return previous;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EndLua(IntPtr L, int previous)
    {
        var ctx = _alloc;
        if (previous == 0 && ctx->LuaRunning != 0)
        {
            if (ctx->Stays == 0) lua_setallocf(L, ctx->Original, ctx->OriginalUd);
            ctx->LuaRunning = 0;
        }
    }

    /// <summary>On entry to a bound C# function called from Lua: the limit lifted while C# runs. Returns whether to put it back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool LeaveLua(AllocContext* ctx, IntPtr L)
    {
        if (ctx is null || ctx->LuaRunning == 0) return false;
        if (ctx->Stays == 0) lua_setallocf(L, ctx->Original, ctx->OriginalUd);
        ctx->LuaRunning = 0;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void ReturnToLua(AllocContext* ctx, IntPtr L)
    {
        if (ctx->Stays == 0)
        {
            Resync(ctx, L);
            lua_setallocf(L, ctx->Limited, (IntPtr)ctx);
        }
        ctx->LuaRunning = 1;
    }
}
