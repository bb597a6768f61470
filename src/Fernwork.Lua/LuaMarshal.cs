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

    /// <summary>Whether values of <paramref name="t"/> cross as a Lua number (enums and booleans do not count).</summary>
    public static bool IsNumber(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(uint) ||
        t == typeof(ulong) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumberType<T>() => IsNumber<T>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsNumber<T>() =>
        typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long) ||
        typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) ||
        typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte);

    /// <summary>A Lua number as a parameter of numeric type T (C#'s conversion, as for any argument).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T FromNumber<T>(double d)
    {
        if (typeof(T) == typeof(double)) return Unsafe.As<double, T>(ref d);
        if (typeof(T) == typeof(float)) { var v = (float)d; return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = (int)d; return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = (long)d; return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = (uint)d; return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { var v = (ulong)d; return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = (short)d; return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = (ushort)d; return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)d; return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = (sbyte)d; return Unsafe.As<sbyte, T>(ref v); }
        throw NotANumberType(typeof(T));
    }

    /// <summary>A numeric or boolean result as the number the trampoline pushes (a boolean as 1 or 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber<T>(T value)
    {
        if (typeof(T) == typeof(double)) return Unsafe.As<T, double>(ref value);
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref value);
        if (typeof(T) == typeof(int)) return Unsafe.As<T, int>(ref value);
        if (typeof(T) == typeof(long)) return Unsafe.As<T, long>(ref value);
        if (typeof(T) == typeof(uint)) return Unsafe.As<T, uint>(ref value);
        if (typeof(T) == typeof(ulong)) return Unsafe.As<T, ulong>(ref value);
        if (typeof(T) == typeof(short)) return Unsafe.As<T, short>(ref value);
        if (typeof(T) == typeof(ushort)) return Unsafe.As<T, ushort>(ref value);
        if (typeof(T) == typeof(byte)) return Unsafe.As<T, byte>(ref value);
        if (typeof(T) == typeof(sbyte)) return Unsafe.As<T, sbyte>(ref value);
        if (typeof(T) == typeof(bool)) return Unsafe.As<T, bool>(ref value) ? 1 : 0;
        throw NotANumberType(typeof(T));
    }

    // Out of line: a message built in the converters above would keep the JIT from inlining them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException NotANumberType(Type t) => new($"{t.Name} is not a number type");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException NotAStructType(Type t) => new($"{t.Name} is not a registered struct type");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaState s, IntPtr L, int i)
    {
        if (IsNumber<T>()) return FromNumber<T>(CheckNumber(L, i));
        if (typeof(T) == typeof(bool)) { var v = CheckBoolean(L, i); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T).IsValueType)
        {
            if (typeof(T).IsEnum) return EnumFromNumber<T>((long)CheckNumber(L, i));
            if (LuaStruct<T>.Codec is { } codec) return codec.Read(L, i);
            throw NotAStructType(typeof(T));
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
                value = FromNumber<T>(d);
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
        if (IsNumber<T>() || typeof(T).IsEnum) return t == LUA_TNUMBER;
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
        if (IsNumber<T>()) { lua_pushnumber(L, ToNumber(value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T).IsValueType)
        {
            if (typeof(T).IsEnum) { lua_pushnumber(L, EnumToNumber(value)); return; }
            if (LuaStruct<T>.Codec is { } codec) { codec.Push(L, value); return; }
            throw NotAStructType(typeof(T));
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
