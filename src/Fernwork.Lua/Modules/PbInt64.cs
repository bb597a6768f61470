using System.Globalization;
using System.Text;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Modules;

/// <summary>
/// Integers between scripts and the wire. A Lua number holds integers exactly up to 2^53, so 64-bit
/// values also travel as strings: "#" followed by a decimal or 0x hexadecimal number (the "#" keeps Lua
/// from turning the string into a lossy number), plain decimal strings, and LuaJIT's int64_t / uint64_t
/// cdata. The form handed to scripts follows the state's int64 option.
/// </summary>
internal static unsafe class PbInt64
{
    /// <summary>LuaJIT's type tag for FFI cdata (beyond the Lua 5.1 tags).</summary>
    public const int LUA_TCDATA = 10;

    private const double TwoTo53 = 9007199254740992.0;

    /// <summary>
    /// The 64 bits of the integer at <paramref name="i"/>: numbers must be whole and in range, strings
    /// are parsed exactly. <paramref name="cdataKind"/> tells what a cdata value is (0 other, 1 int64_t, 2 uint64_t).
    /// </summary>
    public static ulong Read(IntPtr L, int i, Func<int, int> cdataKind, out string? error)
    {
        error = null;
        switch (lua_type(L, i))
        {
            case LUA_TNUMBER:
            {
                var d = lua_tonumber(L, i);
                if (d != Math.Floor(d) || double.IsInfinity(d)) { error = $"number {Format(d)} has no integer representation"; return 0; }
                if (d >= 18446744073709551616.0 || d < -9223372036854775808.0) { error = $"number {Format(d)} is out of the 64-bit range"; return 0; }
                return d >= 9223372036854775808.0 ? (ulong)d : (ulong)(long)d;
            }
            case LUA_TSTRING:
            {
                var p = lua_tolstring(L, i, out var len);
                var text = Encoding.UTF8.GetString(p, (int)len);
                if (TryParse(text, out var v)) return v;
                error = $"'{text}' is not an integer";
                return 0;
            }
            case LUA_TCDATA:
                if (cdataKind(i) is 1 or 2) return *(ulong*)lua_topointer(L, i);
                error = "cdata is not an int64_t or uint64_t";
                return 0;
            default:
                error = "number expected, got " + TypeName(lua_type(L, i));
                return 0;
        }
    }

    /// <summary>Parses "#123", "#-0x1f", "123", "0x1f"; negative values become their two's complement bits.</summary>
    public static bool TryParse(string text, out ulong value)
    {
        value = 0;
        var s = text.AsSpan().Trim();
        if (s.StartsWith("#")) s = s[1..];
        var negative = false;
        if (s.StartsWith("-")) { negative = true; s = s[1..]; }
        else if (s.StartsWith("+")) s = s[1..];
        ulong magnitude;
        if (s.StartsWith("0x") || s.StartsWith("0X"))
        {
            if (!ulong.TryParse(s[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude)) return false;
        }
        else if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude))
        {
            // A plain Lua number text such as "1e3" is accepted when it names a whole number exactly.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != Math.Floor(d) || d >= TwoTo53) return false;
            magnitude = (ulong)d;
        }
        if (negative)
        {
            if (magnitude > 9223372036854775808UL) return false;
            value = (ulong)-(long)magnitude;
        }
        else value = magnitude;
        return true;
    }

    /// <summary>Pushes a signed or unsigned 64-bit value in the form the option asks for.</summary>
    public static void Push(IntPtr L, ulong bits, bool signed, PbInt64Form form)
    {
        var fits32 = signed ? (long)bits is >= int.MinValue and <= uint.MaxValue : bits <= uint.MaxValue;
        // Compared as integers: converting first would round 2^53 + 1 down and call it exact.
        const long limit = 1L << 53;
        var exact = signed ? (long)bits is >= -limit and <= limit : bits <= limit;
        if (fits32 || (form == PbInt64Form.Number && exact))
        {
            lua_pushnumber(L, signed ? (long)bits : (double)bits);
            return;
        }
        string text;
        if (form == PbInt64Form.HexString)
        {
            text = signed && (long)bits < 0
                ? "#-0x" + ((ulong)-(long)bits).ToString("x", CultureInfo.InvariantCulture)
                : "#0x" + bits.ToString("x", CultureInfo.InvariantCulture);
        }
        else
        {
            text = "#" + (signed ? ((long)bits).ToString(CultureInfo.InvariantCulture) : bits.ToString(CultureInfo.InvariantCulture));
        }
        LuaMarshal.PushString(L, text);
    }

    public static string Format(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    public static string TypeName(int t) => t switch
    {
        LUA_TNIL or LUA_TNONE => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA or LUA_TLIGHTUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        LUA_TCDATA => "cdata",
        _ => "value",
    };
}
