using System.Runtime.InteropServices;
using Fernwork.Lua.Binding;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua;

// Managed objects in Lua: one userdata per live object (a weak-valued cache keeps identity), the
// userdata holding only a slot number into the object table below.
public sealed unsafe partial class LuaState
{
    private const ulong ObjectMagic = 0x4645524E574B4F42; // "FERNWKOB"

    [StructLayout(LayoutKind.Sequential)]
    private struct ObjectBox
    {
        public ulong Magic;
        public long Slot;
    }

    private readonly List<object?> _objects = [null];
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, ClassInfo?> _classOfType = [];
    private readonly Dictionary<string, ClassInfo> _classByName = new(StringComparer.Ordinal);
    private int _cacheRef;
    private ClassInfo _fallbackClass = null!;

    /// <summary>Number of managed objects Lua currently holds (for leak checks).</summary>
    public int ObjectCount => _slotOf.Count;

    private void StartObjects(IntPtr L, int bridge)
    {
        // Weak-valued slot -> userdata cache.
        lua_newtable(L);
        lua_newtable(L);
        LuaMarshal.PushString(L, "__mode");
        LuaMarshal.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        var top = PushErrorHandler(L);
        LuaMarshal.PushString(L, "shared");
        lua_rawget(L, bridge);
        PushBound(L, "__eq", new CallbackOverload(-1, [], ObjectEquals, 1));
        PushBound(L, "__tostring", new CallbackOverload(-1, [], ObjectToString, 1));
        PushRawBound(L, "__gc", ObjectCollected);
        FinishCall(L, top, 3, 0);

        _fallbackClass = GetOrCreateClass("object");
    }

    private int ObjectEquals(LuaArgs a)
    {
        var x = PeekObject(a.L, 1);
        var y = PeekObject(a.L, 2);
        a.Push(x is not null && ReferenceEquals(x, y) && IsLive(x));
        return 1;
    }

    private int ObjectToString(LuaArgs a)
    {
        var o = PeekObject(a.L, 1);
        a.Push(o is null ? "null" : !IsLive(o) ? "null (destroyed)" : Describe(o));
        return 1;
    }

    /// <summary>
    /// What tostring shows a script: the object's own text when its type gives one (engine objects: name and
    /// class), else the class name the script knows it by, never an internal .NET type name.
    /// </summary>
    private string Describe(object o)
    {
        var text = o.ToString();
        var type = o.GetType();
        if (string.IsNullOrEmpty(text) || text == type.FullName || text == type.ToString()) return ClassFor(type).FullName;
        return text;
    }

    private int ObjectCollected(LuaArgs a)
    {
        var box = (ObjectBox*)lua_touserdata(a.L, 1);
        if (box is null || box->Magic != ObjectMagic) return 0;
        var slot = (int)box->Slot;
        box->Magic = 0;
        if (slot <= 0 || slot >= _objects.Count || _objects[slot] is not { } o) return 0;
        _objects[slot] = null;
        _freeSlots.Push(slot);
        if (_slotOf.TryGetValue(o, out var current) && current == slot) _slotOf.Remove(o);
        return 0;
    }

    private void ClearObjects()
    {
        _objects.Clear();
        _objects.Add(null);
        _freeSlots.Clear();
        _slotOf.Clear();
    }

    /// <summary>
    /// Tells whether an object of a library that cannot implement <see cref="ILuaLifetime"/> is still
    /// alive (the engine's destroyed scene objects); set once by the host.
    /// </summary>
    public static Func<object, bool>? ObjectLiveness { get; set; }

    private static bool IsLive(object o) => o is ILuaLifetime l ? l.IsAlive : ObjectLiveness?.Invoke(o) ?? true;

    /// <summary>Pushes a managed object as its userdata; null and dead objects are pushed as nil.</summary>
    internal void PushObject(IntPtr L, object? o)
    {
        if (o is null || !IsLive(o))
        {
            lua_pushnil(L);
            return;
        }
        if (_slotOf.TryGetValue(o, out var slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_rawgeti(L, -1, slot);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        var cls = ClassFor(o.GetType());
        slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : AddSlot();
        _objects[slot] = o;
        _slotOf[o] = slot;
        var box = (ObjectBox*)lua_newuserdata(L, (nuint)sizeof(ObjectBox));
        box->Magic = ObjectMagic;
        box->Slot = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.MetaRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    private int AddSlot()
    {
        _objects.Add(null);
        return _objects.Count - 1;
    }

    /// <summary>The object behind a userdata, dead or alive; null for anything else.</summary>
    internal object? PeekObject(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TUSERDATA) return null;
        var box = (ObjectBox*)lua_touserdata(L, i);
        if (box is null || box->Magic != ObjectMagic) return null;
        var slot = (int)box->Slot;
        return (uint)slot < (uint)_objects.Count ? _objects[slot] : null;
    }

    /// <summary>The object in a slot the bridge's C side read from a userdata, when it is alive; null otherwise.</summary>
    internal object? LiveObjectAt(long slot) =>
        (ulong)slot < (ulong)_objects.Count && _objects[(int)slot] is { } o && IsLive(o) ? o : null;

    /// <summary>The live object at <paramref name="i"/>; nil gives null; a dead one throws.</summary>
    internal object? ReadObject(IntPtr L, int i)
    {
        var t = lua_type(L, i);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        var o = PeekObject(L, i) ?? throw new LuaArgumentException(i, "object", LuaMarshal.TypeName(L, i));
        if (!IsLive(o)) throw new LuaDeadObjectException();
        return o;
    }

    private int _tagsRef;
    private readonly List<object> _tags = [new object()];

    /// <summary>
    /// Gives a table a C# value that stands for it wherever a script passes it as an untyped argument: a class
    /// table is then read as its type, with no reference made and nothing allocated. The table is held weakly.
    /// </summary>
    public void TagTable(LuaTable table, object tag)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(tag);
        var L = Enter();
        if (_tagsRef == 0)
        {
            lua_newtable(L);
            lua_newtable(L);
            LuaMarshal.PushString(L, "__mode");
            LuaMarshal.PushString(L, "k");
            lua_rawset(L, -3);
            lua_setmetatable(L, -2);
            _tagsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tagsRef);
        table.Push(L);
        lua_pushnumber(L, _tags.Count);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        _tags.Add(tag);
    }

    /// <summary>The tag of the table at <paramref name="i"/>, or null (untagged, or not a table).</summary>
    internal object? TagOf(IntPtr L, int i)
    {
        if (_tagsRef == 0) return null;
        if (i < 0 && i > LUA_REGISTRYINDEX) i = lua_gettop(L) + i + 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tagsRef);
        lua_pushvalue(L, i);
        lua_rawget(L, -2);
        var n = lua_tonumber(L, -1);
        lua_settop(L, -3);
        return n >= 1 && n < _tags.Count ? _tags[(int)n] : null;
    }

    /// <summary>Any Lua value as a C# object: numbers as double, strings, booleans, references, bound objects;
    /// a tagged table as its tag (<see cref="TagTable"/>).</summary>
    internal object? ReadAny(IntPtr L, int i) => lua_type(L, i) switch
    {
        LUA_TNIL or LUA_TNONE => null,
        LUA_TBOOLEAN => lua_toboolean(L, i) != 0,
        LUA_TNUMBER => lua_tonumber(L, i),
        LUA_TSTRING => LuaMarshal.ToStringOrNull(L, i),
        LUA_TTABLE => TagOf(L, i) ?? ReadTable(L, i),
        LUA_TFUNCTION => ReadFunction(L, i),
        LUA_TUSERDATA => ReadObject(L, i),
        _ => null,
    };

    internal void PushAny(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case string s: LuaMarshal.PushString(L, s); break;
            case byte[] b: LuaMarshal.PushBytes(L, b); break;
            case LuaRef r when r.IsAlive && r.State == this: r.Push(L); break;
            case LuaRef: lua_pushnil(L); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int n: lua_pushnumber(L, n); break;
            case long n: lua_pushnumber(L, n); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case Enum e: lua_pushnumber(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: PushObject(L, value); break;
        }
    }

    internal ClassInfo ClassFor(Type type)
    {
        if (_classOfType.TryGetValue(type, out var known) && known is not null) return known;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (_classOfType.TryGetValue(t, out var c) && c is not null)
            {
                _classOfType[type] = c;
                return c;
            }
        }
        // A list of any element type is seen through the class registered for lists, if there is one.
        if (typeof(System.Collections.IList).IsAssignableFrom(type) &&
            _classOfType.TryGetValue(typeof(System.Collections.IList), out var list) && list is not null)
        {
            _classOfType[type] = list;
            return list;
        }
        return _fallbackClass;
    }

    internal string ClassNameOf(Type type) =>
        _classOfType.TryGetValue(type, out var c) && c is not null ? c.FullName : type.Name;

    internal void MapType(Type type, ClassInfo cls) => _classOfType[type] = cls;

    private BindingCatalog? _catalog;

    /// <summary>Every class and member registered into this state, as data (for editor stubs and the reference).</summary>
    public BindingCatalog Catalog => _catalog ??= new BindingCatalog(t => _classOfType.TryGetValue(t, out var c) && c is not null ? c.FullName : null);

    /// <summary>The class record for a full name, created empty on first mention (a base named before it is registered).</summary>
    internal ClassInfo GetOrCreateClass(string fullName)
    {
        if (_classByName.TryGetValue(fullName, out var c)) return c;
        var L = _L;
        PushClassRecord(L, fullName);
        var rec = lua_gettop(L);
        var info = new ClassInfo(fullName, RefField(L, rec, "meta"), RefField(L, rec, "static"), luaL_ref(L, LUA_REGISTRYINDEX));
        _classByName[fullName] = info;
        return info;
    }

    internal bool HasClass(string fullName) => _classByName.ContainsKey(fullName);
}

/// <summary>Registry handles of one class: its record (member tables), instance metatable and static table.</summary>
internal sealed class ClassInfo(string fullName, int metaRef, int staticRef, int recordRef)
{
    public string FullName { get; } = fullName;
    public int MetaRef { get; } = metaRef;
    public int StaticRef { get; } = staticRef;
    public int RecordRef { get; } = recordRef;
    public Dictionary<string, NativeEntry> Functions { get; } = new(StringComparer.Ordinal);
}
