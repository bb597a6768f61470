using System.Collections;
using System.Numerics;
using Fernwork.Engine.Platform;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>
/// Value types as scripts see them (tables of number fields with a shared metatable), their Lua-side
/// constructors and operators, and conversions between runtime collections and Lua tables.
/// </summary>
public static class LuaValues
{
    public static void RegisterStructs(LuaState lua)
    {
        lua.RegisterStruct("Vector2", ["x", "y"],
            (in Vector2 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; },
            f => new Vector2((float)f[0], (float)f[1]));
        lua.RegisterStruct("Vector3", ["x", "y", "z"],
            (in Vector3 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; },
            f => new Vector3((float)f[0], (float)f[1], (float)f[2]));
        lua.RegisterStruct("Vector4", ["x", "y", "z", "w"],
            (in Vector4 v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; f[3] = v.W; },
            f => new Vector4((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        lua.RegisterStruct("Quaternion", ["x", "y", "z", "w"],
            (in Quaternion v, Span<double> f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; f[3] = v.W; },
            f => new Quaternion((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        lua.RegisterStruct("Color", ["r", "g", "b", "a"],
            (in Color v, Span<double> f) => { f[0] = Channel(v.r); f[1] = Channel(v.g); f[2] = Channel(v.b); f[3] = Channel(v.a); },
            f => new Color((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        lua.RegisterStruct("Color32", ["r", "g", "b", "a"],
            (in Color32 v, Span<double> f) => { f[0] = v.r; f[1] = v.g; f[2] = v.b; f[3] = v.a; },
            f => new Color32(Byte(f[0]), Byte(f[1]), Byte(f[2]), Byte(f[3])));
        lua.RegisterStruct("Rect", ["x", "y", "width", "height"],
            (in Rect v, Span<double> f) => { f[0] = v.x; f[1] = v.y; f[2] = v.width; f[3] = v.height; },
            f => new Rect((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        lua.RegisterStruct("LocationInfo", ["latitude", "longitude", "altitude", "horizontalAccuracy", "verticalAccuracy", "timestamp"],
            (in LocationInfo v, Span<double> f) =>
            {
                f[0] = v.latitude; f[1] = v.longitude; f[2] = v.altitude;
                f[3] = v.horizontalAccuracy; f[4] = v.verticalAccuracy; f[5] = v.timestamp;
            },
            f => new LocationInfo(f[0], f[1], f[2], (float)f[3], (float)f[4], f[5]));
    }

    private static byte Byte(double d) => (byte)Math.Clamp(Math.Round(d), 0, 255);

    // A channel that is exactly the float of k/255 (from a hex code, a byte colour, a texture) crosses as
    // k/255 itself, so scripts can compare it with 128/255; it reads back as the same float.
    private static double Channel(float c)
    {
        var k = MathF.Round(c * 255f);
        var exact = k / 255.0;
        return (float)exact == c ? exact : c;
    }

    /// <summary>
    /// Constructors (Engine.Vector3.New), constants and operators, written in Lua so that vector
    /// arithmetic in scripts never crosses into C#. Values made here are the same tables the bridge reads.
    /// </summary>
    public const string Source = """
local reg = debug.getregistry()
local sqrt, setmetatable, rawget = math.sqrt, setmetatable, rawget
local E = Engine

local function methods(meta, m)
  meta.__index = m
  return m
end

local V2, V3, V4, Q, C, R = reg.Vector2, reg.Vector3, reg.Vector4, reg.Quaternion, reg.Color, reg.Rect

-- A component left out at the end takes its default; one given as nil (a typo, a value never set)
-- or as anything but a number is an error at the caller's line, never a silent 0.
local function num(ctor, i, n, v, default)
  if i > n then return default end
  if type(v) ~= "number" then
    error(string.format("%s: argument %d is %s, a number expected", ctor, i, v == nil and "nil" or type(v)), 3)
  end
  return v
end

local function v2(...)
  local n, x, y = select("#", ...), ...
  return setmetatable({ x = num("Vector2.New", 1, n, x, 0), y = num("Vector2.New", 2, n, y, 0) }, V2)
end
local function v3(...)
  local n, x, y, z = select("#", ...), ...
  return setmetatable({ x = num("Vector3.New", 1, n, x, 0), y = num("Vector3.New", 2, n, y, 0), z = num("Vector3.New", 3, n, z, 0) }, V3)
end
local function v4(...)
  local n, x, y, z, w = select("#", ...), ...
  return setmetatable({ x = num("Vector4.New", 1, n, x, 0), y = num("Vector4.New", 2, n, y, 0), z = num("Vector4.New", 3, n, z, 0), w = num("Vector4.New", 4, n, w, 0) }, V4)
end

local function vector(meta, new, keys)
  local n = #keys
  meta.__add = function(a, b) local r = {} for i = 1, n do local k = keys[i] r[k] = a[k] + b[k] end return setmetatable(r, meta) end
  meta.__sub = function(a, b) local r = {} for i = 1, n do local k = keys[i] r[k] = a[k] - b[k] end return setmetatable(r, meta) end
  meta.__unm = function(a) local r = {} for i = 1, n do local k = keys[i] r[k] = -a[k] end return setmetatable(r, meta) end
  meta.__mul = function(a, b)
    if type(a) == "number" then a, b = b, a end
    local r = {} for i = 1, n do local k = keys[i] r[k] = a[k] * b end return setmetatable(r, meta)
  end
  meta.__div = function(a, b) local r = {} for i = 1, n do local k = keys[i] r[k] = a[k] / b end return setmetatable(r, meta) end
  meta.__eq = function(a, b) for i = 1, n do local k = keys[i] if a[k] ~= b[k] then return false end end return true end
  meta.__tostring = function(a)
    local parts = {} for i = 1, n do parts[i] = string.format("%.2f", a[keys[i]]) end
    return "(" .. table.concat(parts, ", ") .. ")"
  end
  local m = methods(meta, {})
  function m.Magnitude(a) local s = 0 for i = 1, n do local v = a[keys[i]] s = s + v * v end return sqrt(s) end
  function m.Normalize(a) local l = m.Magnitude(a) if l < 1e-6 then return new() end return a / l end
  function m.Clone(a) local r = {} for i = 1, n do local k = keys[i] r[k] = a[k] end return setmetatable(r, meta) end
  return m
end

local m2 = vector(V2, v2, { "x", "y" })
local m3 = vector(V3, v3, { "x", "y", "z" })
vector(V4, v4, { "x", "y", "z", "w" })

E.Vector2.New = v2
E.Vector2.zero = function() return v2(0, 0) end
E.Vector2.one = function() return v2(1, 1) end
E.Vector2.Distance = function(a, b) return m2.Magnitude(a - b) end

E.Vector3.New = v3
E.Vector3.zero = function() return v3(0, 0, 0) end
E.Vector3.one = function() return v3(1, 1, 1) end
E.Vector3.up = function() return v3(0, 1, 0) end
E.Vector3.forward = function() return v3(0, 0, 1) end
E.Vector3.Distance = function(a, b) return m3.Magnitude(a - b) end
E.Vector3.Dot = function(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
E.Vector3.Lerp = function(a, b, t) return a + (b - a) * t end

E.Vector4.New = v4

E.Quaternion.New = function(...)
  local n, x, y, z, w = select("#", ...), ...
  return setmetatable({ x = num("Quaternion.New", 1, n, x, 0), y = num("Quaternion.New", 2, n, y, 0), z = num("Quaternion.New", 3, n, z, 0), w = num("Quaternion.New", 4, n, w, 1) }, Q)
end
E.Quaternion.identity = function() return E.Quaternion.New(0, 0, 0, 1) end
Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Q.__tostring = function(a) return string.format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end

E.Color.New = function(...)
  local n, r, g, b, a = select("#", ...), ...
  return setmetatable({ r = num("Color.New", 1, n, r, 0), g = num("Color.New", 2, n, g, 0), b = num("Color.New", 3, n, b, 0), a = num("Color.New", 4, n, a, 1) }, C)
end
C.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
C.__tostring = function(c) return string.format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
for name, v in pairs({ white = { 1, 1, 1, 1 }, black = { 0, 0, 0, 1 }, clear = { 0, 0, 0, 0 }, red = { 1, 0, 0, 1 }, green = { 0, 1, 0, 1 }, blue = { 0, 0, 1, 1 } }) do
  E.Color[name] = function() return E.Color.New(v[1], v[2], v[3], v[4]) end
end

E.Rect.New = function(...)
  local n, x, y, w, h = select("#", ...), ...
  return setmetatable({ x = num("Rect.New", 1, n, x, 0), y = num("Rect.New", 2, n, y, 0), width = num("Rect.New", 3, n, w, 0), height = num("Rect.New", 4, n, h, 0) }, R)
end
R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(r) return string.format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end
methods(R, {
  Contains = function(r, p) return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height end,
})
""";

    /// <summary>Pushes one collection element with its proper Lua form (value types as their tables).</summary>
    public static void PushElement(LuaArgs a, object? value)
    {
        switch (value)
        {
            case Vector2 v: a.Push(v); break;
            case Vector3 v: a.Push(v); break;
            case Vector4 v: a.Push(v); break;
            case Quaternion v: a.Push(v); break;
            case Color v: a.Push(v); break;
            case Color32 v: a.Push(v); break;
            case Rect v: a.Push(v); break;
            case LocationInfo v: a.Push(v); break;
            default: a.Push(value); break;
        }
    }

    /// <summary>
    /// Pushes a snapshot of a collection as a Lua table: a dictionary by its keys, anything else
    /// enumerable as a 1-based list. Nested collections stay bound objects.
    /// </summary>
    public static int PushTable(LuaArgs a, object? collection)
    {
        switch (collection)
        {
            case null:
                a.PushNil();
                return 1;
            case IDictionary dict:
                a.NewTable(0, dict.Count);
                foreach (DictionaryEntry e in dict)
                {
                    a.EnsureStack(3);
                    PushElement(a, e.Key);
                    PushElement(a, e.Value);
                    a.RawSet(-3);
                }
                return 1;
            case string or byte[]:
                a.Push(collection);
                return 1;
            case IEnumerable list:
                a.NewTable();
                var i = 0;
                foreach (var item in list)
                {
                    a.EnsureStack(2);
                    PushElement(a, item);
                    a.SetIndex(-2, ++i);
                }
                return 1;
            default:
                throw new LuaException($"{collection.GetType().Name} is not a collection");
        }
    }

    /// <summary>An array from a Lua table (1-based list) or the same array object; null stays null.</summary>
    public static T[] ToArray<T>(object? value, string member)
    {
        switch (value)
        {
            case null:
                return [];
            case T[] array:
                return array;
            case LuaTable table:
                try
                {
                    var n = table.Length;
                    var result = new T[n];
                    for (var i = 0; i < n; i++) result[i] = table.Get<T>(i + 1);
                    return result;
                }
                finally
                {
                    table.Dispose();
                }
            default:
                throw new LuaException($"{member}: a list table or {typeof(T).Name}[] expected, got {value.GetType().Name}");
        }
    }

    /// <summary>A list from a Lua table or the same list object.</summary>
    public static List<T> ToList<T>(object? value, string member) => value switch
    {
        null => [],
        List<T> list => list,
        _ => [.. ToArray<T>(value, member)],
    };

    /// <summary>String pairs of a Lua table ({ key = value }); null stays null.</summary>
    public static Dictionary<string, string>? ToStringMap(LuaTable? table)
    {
        if (table is null) return null;
        try
        {
            // List positions are not names: dropping them would quietly sign or send less than was given.
            if (table.Length > 0) throw new LuaException("a list has no names: give { name = value } pairs");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var key in table.Keys())
            {
                var v = table.Get<object>(key);
                map[key] = v switch
                {
                    null => string.Empty,
                    string s => s,
                    double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    bool b => b ? "true" : "false",
                    _ => throw new LuaException($"the value of \"{key}\" must be a string or a number"),
                };
                (v as LuaRef)?.Dispose();
            }
            return map;
        }
        finally
        {
            table.Dispose();
        }
    }
}
