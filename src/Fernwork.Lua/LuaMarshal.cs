using System.Runtime.CompilerServices;
using System.Text;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua;

/// <summary>Typed reads and pushes between the Lua stack and C# values.</summary>
/// <remarks>
/// The typeof(T) tests fold away when the JIT specialises for a value type, so numbers, booleans
/// and registered structs cross without boxing.
/// </remarks>
internal static unsafe class LuaMarshal
{
    public static string TypeName(IntPtr L, int i) => lua_type(L, i) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        _ => "thread",
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int i)
    {
        var d = lua_tonumber(L, i);
        if (d == 0 && lua_type(L, i) != LUA_TNUMBER && lua_isnumber(L, i) == 0)
            throw new LuaArgumentException(i, "number", TypeName(L, i));
        return d;
    }

    public static bool CheckBoolean(IntPtr L, int i)
    {
        var t = lua_type(L, i);
        if (t != LUA_TBOOLEAN && t != LUA_TNIL && t != LUA_TNONE)
            throw new LuaArgumentException(i, "boolean", TypeName(L, i));
        return lua_toboolean(L, i) != 0;
    }

    /// <summary>The bytes of a string (or number) argument, valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> CheckSpan(IntPtr L, int i)
    {
        var t = lua_type(L, i);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw new LuaArgumentException(i, "string", TypeName(L, i));
        var p = lua_tolstring(L, i, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string? ToStringOrNull(IntPtr L, int i)
    {
        var t = lua_type(L, i);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw new LuaArgumentException(i, "string", TypeName(L, i));
        var p = lua_tolstring(L, i, out var len);
        return Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buf = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        PushBytes(L, bytes);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaState s, IntPtr L, int i)
    {
        if (typeof(T) == typeof(double)) { var v = CheckNumber(L, i); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)CheckNumber(L, i); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = (int)CheckNumber(L, i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = (long)CheckNumber(L, i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = (uint)CheckNumber(L, i); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { var v = (ulong)CheckNumber(L, i); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = (short)CheckNumber(L, i); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = (ushort)CheckNumber(L, i); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)CheckNumber(L, i); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = (sbyte)CheckNumber(L, i); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = CheckBoolean(L, i); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T).IsValueType)
        {
            if (typeof(T).IsEnum) return EnumFromNumber<T>((long)CheckNumber(L, i));
            if (LuaStruct<T>.Codec is { } codec) return codec.Read(L, i);
            throw new LuaException($"{typeof(T).Name} is not a registered struct type");
        }
        if (typeof(T) == typeof(string)) return (T)(object)ToStringOrNull(L, i)!;
        if (typeof(T) == typeof(byte[]))
        {
            var t = lua_type(L, i);
            return t is LUA_TNIL or LUA_TNONE ? default! : (T)(object)CheckSpan(L, i).ToArray();
        }
        if (typeof(T) == typeof(LuaFunction)) return (T)(object)s.ReadFunction(L, i)!;
        if (typeof(T) == typeof(LuaTable)) return (T)(object)s.ReadTable(L, i)!;
        if (typeof(T) == typeof(object)) return (T)s.ReadAny(L, i)!;
        var o = s.ReadObject(L, i);
        if (o is null) return default!;
        if (o is T typed) return typed;
        throw new LuaArgumentException(i, s.ClassNameOf(typeof(T)), s.ClassNameOf(o.GetType()));
    }

    /// <summary>Fast path for number and boolean results: false when T is another type or the value does not fit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryReadNumeric<T>(IntPtr L, int i, out T value)
    {
        if (typeof(T) == typeof(double) || typeof(T) == typeof(int) || typeof(T) == typeof(float) || typeof(T) == typeof(long))
        {
            var d = lua_tonumber(L, i);
            if (d != 0 || lua_type(L, i) == LUA_TNUMBER)
            {
                if (typeof(T) == typeof(double)) value = Unsafe.As<double, T>(ref d);
                else if (typeof(T) == typeof(int)) { var n = (int)d; value = Unsafe.As<int, T>(ref n); }
                else if (typeof(T) == typeof(float)) { var f = (float)d; value = Unsafe.As<float, T>(ref f); }
                else { var l = (long)d; value = Unsafe.As<long, T>(ref l); }
                return true;
            }
        }
        else if (typeof(T) == typeof(bool) && lua_type(L, i) is LUA_TBOOLEAN or LUA_TNIL)
        {
            var b = lua_toboolean(L, i) != 0;
            value = Unsafe.As<bool, T>(ref b);
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Whether the value at <paramref name="i"/> fits a parameter of type T (overload choice).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Accepts<T>(LuaState s, IntPtr L, int i)
    {
        var t = lua_type(L, i);
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) ||
            typeof(T) == typeof(long) || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) ||
            typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) ||
            typeof(T) == typeof(sbyte) || typeof(T).IsEnum)
            return t == LUA_TNUMBER;
        if (typeof(T) == typeof(bool)) return t == LUA_TBOOLEAN;
        if (typeof(T).IsValueType) return t == LUA_TTABLE;
        if (t == LUA_TNIL) return true;
        if (typeof(T) == typeof(string) || typeof(T) == typeof(byte[])) return t == LUA_TSTRING;
        if (typeof(T) == typeof(LuaFunction)) return t == LUA_TFUNCTION;
        if (typeof(T) == typeof(LuaTable)) return t == LUA_TTABLE;
        if (typeof(T) == typeof(object)) return true;
        return t == LUA_TUSERDATA && s.PeekObject(L, i) is T;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushnumber(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(uint)) { lua_pushnumber(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(ulong)) { lua_pushnumber(L, Unsafe.As<T, ulong>(ref value)); return; }
        if (typeof(T) == typeof(short)) { lua_pushnumber(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushnumber(L, Unsafe.As<T, ushort>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushnumber(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T).IsValueType)
        {
            if (typeof(T).IsEnum) { lua_pushnumber(L, EnumToNumber(value)); return; }
            if (LuaStruct<T>.Codec is { } codec) { codec.Push(L, value); return; }
            throw new LuaException($"{typeof(T).Name} is not a registered struct type");
        }
        s.PushAny(L, value);
    }

    private static T EnumFromNumber<T>(long v)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { var b = (byte)v; return Unsafe.As<byte, T>(ref b); }
            case 2: { var b = (short)v; return Unsafe.As<short, T>(ref b); }
            case 4: { var b = (int)v; return Unsafe.As<int, T>(ref b); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    private static double EnumToNumber<T>(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };
}
