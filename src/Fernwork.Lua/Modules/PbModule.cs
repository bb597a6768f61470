using System.Text;
using Google.Protobuf.Reflection;
using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Modules;

/// <summary>
/// The <c>pb</c> module: schemas loaded from compiled FileDescriptorSets, Lua tables encoded to and
/// decoded from message bytes, type information, default tables, hooks, options and switchable states.
/// Failures raise Lua errors, except <c>pb.load</c>, which returns false (and says why in a third value).
/// </summary>
internal sealed unsafe class PbModule
{
    private const string StateMeta = "pb.State";

    private readonly LuaState _state;
    public PbWireObjects Wire { get; } = new();
    private readonly Dictionary<int, PbEngine> _engines = [];
    private int _nextId = 1;
    private int _currentId;
    private int _cdataCheckRef;
    private readonly LuaFunction _typesNext;
    private readonly LuaFunction _fieldsNext;

    public PbModule(LuaState state, PbEngine first)
    {
        _state = state;
        _currentId = Register(first);
        _typesNext = state.CreateFunction(TypesNext, "pb.types iterator");
        _fieldsNext = state.CreateFunction(FieldsNext, "pb.fields iterator");
    }

    private PbEngine Current
    {
        get
        {
            if (_engines.TryGetValue(_currentId, out var e)) return e;
            _currentId = Register(new PbEngine());
            return _engines[_currentId];
        }
    }

    private int Register(PbEngine engine)
    {
        var id = _nextId++;
        _engines[id] = engine;
        return id;
    }

    public PbOptions CurrentOptions => Current.Options;

    private PbContext Context(LuaArgs a) => Context(a, Current);

    private PbContext Context(LuaArgs a, PbEngine engine)
    {
        if (_cdataCheckRef == 0) _cdataCheckRef = CompileCdataCheck(a.L);
        return new PbContext(_state, a.L, engine, _cdataCheckRef);
    }

    private int CompileCdataCheck(IntPtr L)
    {
        const string code = """
            local ok, ffi = pcall(require, 'ffi')
            if not ok then return function() return 0 end end
            local i64, u64 = ffi.typeof('int64_t'), ffi.typeof('uint64_t')
            return function(v)
              if ffi.istype(i64, v) then return 1 elseif ffi.istype(u64, v) then return 2 end
              return 0
            end
            """;
        try
        {
            using var maker = _state.Load(Encoding.UTF8.GetBytes(code), "pb.cdata");
            using var check = maker.Invoke<LuaFunction>();
            // Keep our own registry slot: the handle above is released when disposed.
            lua_rawgeti(L, LUA_REGISTRYINDEX, check.Reference);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        catch (LuaException)
        {
            return -1;
        }
    }

    public IEnumerable<(string, LuaCallback)> Functions() =>
    [
        ("load", Load),
        ("loadfile", LoadFile),
        ("encode", Encode),
        ("decode", Decode),
        ("pack", Pack),
        ("unpack", Unpack),
        ("clear", Clear),
        ("types", Types),
        ("type", TypeOf),
        ("fields", Fields),
        ("field", Field),
        ("typefmt", TypeFmt),
        ("enum", Enum),
        ("defaults", Defaults),
        ("hook", a => Hook(a, encode: false)),
        ("encode_hook", a => Hook(a, encode: true)),
        ("option", Option),
        ("state", State),
        ("tohex", ToHex),
    ];

    /// <summary>protobuf.c's schema and codec functions over the first state.</summary>
    public IEnumerable<(string, LuaCallback)> ProtobufCFunctions(PbEngine engine) =>
    [
        ("register", a => LoadInto(a, engine, a.Bytes(1))),
        ("encode", a => EncodeWith(a, engine)),
        ("decode", a => DecodeWith(a, engine)),
    ];

    // ---- schemas -------------------------------------------------------------------------------

    private int Load(LuaArgs a) => LoadInto(a, Current, PbSources.Data(Wire, a, 1, "pb.load"));

    private int LoadFile(LuaArgs a)
    {
        var path = a.String(1) ?? throw new LuaArgumentException(1, "string", "nil");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return LoadFailed(a, $"pb.loadfile: cannot read {path}: {e.Message}");
        }
        return LoadInto(a, Current, data);
    }

    private int LoadInto(LuaArgs a, PbEngine engine, ReadOnlySpan<byte> data)
    {
        try
        {
            engine.Load(data);
        }
        catch (LuaException e)
        {
            return LoadFailed(a, "pb.load: " + e.Message);
        }
        a.Push(true);
        a.Push(data.Length);
        return 2;
    }

    private int LoadFailed(LuaArgs a, string message)
    {
        _state.Log?.Invoke(message);
        a.Push(false);
        a.Push(0);
        a.Push(message);
        return 3;
    }

    private int Clear(LuaArgs a)
    {
        if (a.IsNil(1)) Current.Clear(a.L);
        else Current.Clear(a.L, a.String(1)!);
        return 0;
    }

    // ---- encode and decode ---------------------------------------------------------------------

    private int Encode(LuaArgs a) => EncodeWith(a, Current);

    private int EncodeWith(LuaArgs a, PbEngine engine)
    {
        var type = FindNamed(a, 1, engine);
        if (a.TypeOf(2) != LuaType.Table) throw new LuaArgumentException(2, "table", PbInt64.TypeName(lua_type(a.L, 2)));
        var bytes = PbEncoder.Encode(Context(a, engine), type, 2);
        if (a.Count >= 3 && !a.IsNil(3))
        {
            PbSources.Buffer(Wire, a, 3, "pb.encode").Append(bytes);
            a.PushValue(3);
            return 1;
        }
        a.Push(bytes);
        return 1;
    }

    private int Decode(LuaArgs a) => DecodeWith(a, Current);

    /// <summary>The message type a string argument names, found from its bytes (a number names it as its text).</summary>
    private static MessageDescriptor FindNamed(LuaArgs a, int i, PbEngine engine) =>
        a.TypeOf(i) == LuaType.String ? engine.Find(a.Bytes(i))
        : engine.Find(a.String(i) ?? throw new LuaArgumentException(i, "string", "nil"));

    private int DecodeWith(LuaArgs a, PbEngine engine)
    {
        var type = FindNamed(a, 1, engine);
        var data = a.Count >= 2 && !a.IsNil(2) ? PbSources.Data(Wire, a, 2, "pb.decode") : [];
        var target = 0;
        if (a.Count >= 3 && !a.IsNil(3))
        {
            if (a.TypeOf(3) != LuaType.Table) throw new LuaArgumentException(3, "table", PbInt64.TypeName(lua_type(a.L, 3)));
            target = 3;
        }
        PbDecoder.Decode(Context(a, engine), type, data, target);
        return 1;
    }

    /// <summary>pb.pack(type, v1, v2, …): the values are the fields in number order.</summary>
    private int Pack(LuaArgs a)
    {
        var type = Current.Find(a.String(1) ?? throw new LuaArgumentException(1, "string", "nil"));
        var fields = type.Fields.InFieldNumberOrder();
        a.NewTable(0, fields.Count);
        var t = a.Top;
        for (var i = 0; i < fields.Count && i + 2 <= a.Count - 1; i++)
        {
            a.PushValue(i + 2);
            a.SetField(t, fields[i].Name);
        }
        a.Push(PbEncoder.Encode(Context(a), type, t));
        return 1;
    }

    /// <summary>pb.unpack(data, type[, field…]): the values of the named (or all) fields, in number order by default.</summary>
    private int Unpack(LuaArgs a)
    {
        var data = PbSources.Data(Wire, a, 1, "pb.unpack").ToArray();
        var type = Current.Find(a.String(2) ?? throw new LuaArgumentException(2, "string", "nil"));
        var wanted = new List<FieldDescriptor>();
        for (var i = 3; i <= a.Count; i++)
        {
            var f = a.TypeOf(i) == LuaType.Number ? type.FindFieldByNumber(a.Int(i)) : type.FindFieldByName(a.String(i) ?? "");
            wanted.Add(f ?? throw new LuaException($"pb.unpack: {type.FullName} has no field {a.String(i)}"));
        }
        if (wanted.Count == 0) wanted.AddRange(type.Fields.InFieldNumberOrder());
        PbDecoder.Decode(Context(a), type, data, 0);
        var t = a.Top;
        a.EnsureStack(wanted.Count + 2);
        foreach (var f in wanted) a.GetField(t, f.Name);
        return wanted.Count;
    }

    // ---- type information ----------------------------------------------------------------------

    private int Types(LuaArgs a)
    {
        var list = Current.Types.ToList();
        a.EnsureStack(6);
        _typesNext.Push(a.L);
        a.NewTable(list.Count, list.Count);
        var s = a.Top;
        for (var i = 0; i < list.Count; i++)
        {
            a.Push(list[i].Name);
            a.SetIndex(s, i + 1);
            a.Push(i + 1);
            a.SetField(s, list[i].Name);
        }
        a.PushNil();
        return 3;
    }

    private int TypesNext(LuaArgs a)
    {
        var i = NextIndex(a);
        a.GetIndex(1, i);
        var name = a.IsNil(-1) ? null : a.String(-1);
        if (name is null || Current.TypeInfo(name) is not { } info) return 0;
        a.Push(info.Name);
        a.Push(info.BaseName);
        a.Push(info.Kind);
        return 3;
    }

    /// <summary>The iterator's next position: after the control value's own, kept as state[control].</summary>
    private static int NextIndex(LuaArgs a)
    {
        if (a.IsNil(2)) return 1;
        a.PushValue(2);
        lua_rawget(a.L, 1);
        var i = a.TypeOf(-1) == LuaType.Number ? (int)a.Number(-1) + 1 : int.MaxValue;
        a.Pop();
        return i;
    }

    private int TypeOf(LuaArgs a)
    {
        if (Current.TypeInfo(a.String(1) ?? "") is not { } info) { a.PushNil(); return 1; }
        a.Push(info.Name);
        a.Push(info.BaseName);
        a.Push(info.Kind);
        return 3;
    }

    private int Fields(LuaArgs a)
    {
        var type = Current.Find(a.String(1) ?? throw new LuaArgumentException(1, "string", "nil"));
        var fields = type.Fields.InDeclarationOrder();
        _fieldsNext.Push(a.L);
        a.NewTable(fields.Count, fields.Count + 1);
        var s = a.Top;
        a.Push("." + type.FullName);
        a.SetField(s, "\0type");
        for (var i = 0; i < fields.Count; i++)
        {
            a.Push(fields[i].Name);
            a.SetIndex(s, i + 1);
            a.Push(i + 1);
            a.SetField(s, fields[i].Name);
        }
        a.PushNil();
        return 3;
    }

    private int FieldsNext(LuaArgs a)
    {
        var i = NextIndex(a);
        a.GetField(1, "\0type");
        var type = Current.TryFind(a.String(-1) ?? "");
        a.GetIndex(1, i);
        var name = a.IsNil(-1) ? null : a.String(-1);
        if (type is null || name is null || type.FindFieldByName(name) is not { } f) return 0;
        return PushFieldInfo(a, f);
    }

    private int Field(LuaArgs a)
    {
        var type = Current.Find(a.String(1) ?? throw new LuaArgumentException(1, "string", "nil"));
        var f = a.TypeOf(2) == LuaType.Number ? type.FindFieldByNumber(a.Int(2)) : type.FindFieldByName(a.String(2) ?? "");
        if (f is null) { a.PushNil(); return 1; }
        return PushFieldInfo(a, f);
    }

    /// <summary>name, number, type, default value (or nil), label, and for oneof members the oneof's name and index.</summary>
    private int PushFieldInfo(LuaArgs a, FieldDescriptor f)
    {
        a.EnsureStack(8);
        a.Push(f.Name);
        a.Push(f.FieldNumber);
        a.Push(TypeName(f));
        var text = Current.DefaultText(f);
        if (text is null) a.PushNil();
        else PbDefaultValues.PushDefault(Context(a), f, text);
        a.Push(f.IsPacked && f.IsRepeated ? "packed" : f.IsRepeated ? "repeated" : f.IsRequired ? "required" : "optional");
        if (f.RealContainingOneof is not { } oneof) return 5;
        a.Push(oneof.Name);
        a.Push(oneof.Index);
        return 7;
    }

    private static string TypeName(FieldDescriptor f) => f.FieldType switch
    {
        FieldType.Message or FieldType.Group => "." + f.MessageType.FullName,
        FieldType.Enum => "." + f.EnumType.FullName,
        _ => f.FieldType.ToString().ToLowerInvariant(),
    };

    private static readonly (string Type, string Format)[] s_formats =
    [
        ("int32", "i"), ("sint32", "j"), ("uint32", "u"), ("fixed32", "x"), ("sfixed32", "y"),
        ("int64", "I"), ("sint64", "J"), ("uint64", "U"), ("fixed64", "X"), ("sfixed64", "Y"),
        ("float", "f"), ("double", "F"), ("bool", "b"), ("enum", "v"),
        ("string", "s"), ("bytes", "s"), ("message", "s"), ("group", "s"),
    ];

    /// <summary>Type name → pack/unpack format letter; a format letter gives its type name back.</summary>
    private int TypeFmt(LuaArgs a)
    {
        var s = a.String(1) ?? throw new LuaArgumentException(1, "string", "nil");
        foreach (var (type, format) in s_formats)
            if (type == s) { a.Push(format); return 1; }
        foreach (var (type, format) in s_formats)
            if (format == s) { a.Push(type); return 1; }
        if (Current.TryFindEnum(s) is not null) { a.Push("v"); return 1; }
        if (Current.TryFind(s) is not null) { a.Push("s"); return 1; }
        return 0;
    }

    private int Enum(LuaArgs a)
    {
        var name = a.String(1) ?? throw new LuaArgumentException(1, "string", "nil");
        var e = Current.TryFindEnum(name) ?? throw new LuaException($"unknown enum type '{name}'");
        if (a.TypeOf(2) == LuaType.Number)
        {
            var v = e.FindValueByNumber(a.Int(2));
            if (v is null) { a.PushNil(); return 1; }
            a.Push(v.Name);
            return 1;
        }
        var byName = e.FindValueByName(a.String(2) ?? "");
        if (byName is null) { a.PushNil(); return 1; }
        a.Push(byName.Number);
        return 1;
    }

    // ---- defaults, hooks, options, states ------------------------------------------------------

    private int Defaults(LuaArgs a)
    {
        var name = a.String(1) ?? throw new LuaArgumentException(1, "string", "nil");
        var engine = Current;
        var c = Context(a);
        var container = name is "*map" or "*array";
        string key;
        if (container) key = name;
        else key = "." + engine.Find(name).FullName;
        var top = a.Top;
        if (container) { if (!PbDefaultValues.PushContainerMetatable(c, key)) a.PushNil(); }
        else PbDefaultValues.PushTable(c, engine.Find(name));
        if (top < 2) return 1;
        if (a.TypeOf(2) is not (LuaType.Table or LuaType.Nil)) throw new LuaArgumentException(2, "table or nil", PbInt64.TypeName(lua_type(a.L, 2)));
        PbDefaultValues.Set(c, key, 2);
        if (a.IsNil(2)) engine.DefaultsSetByScript.Remove(key);
        else engine.DefaultsSetByScript.Add(key);
        return 1;
    }

    private int Hook(LuaArgs a, bool encode)
    {
        var name = a.String(1) ?? throw new LuaArgumentException(1, "string", "nil");
        var n = a.Count;
        var engine = Current;
        string key;
        if (engine.TryFind(name) is { } m) key = "." + m.FullName;
        else if (encode && engine.TryFindEnum(name) is { } e) key = "." + e.FullName;
        else throw new LuaException($"unknown {(encode ? "message or enum" : "message")} type '{name}'");
        var hooks = encode ? engine.EncodeHooks : engine.Hooks;
        if (hooks.TryGetValue(key, out var old)) lua_rawgeti(a.L, LUA_REGISTRYINDEX, old);
        else a.PushNil();
        if (n < 2) return 1;
        if (a.TypeOf(2) is not (LuaType.Function or LuaType.Nil)) throw new LuaArgumentException(2, "function or nil", PbInt64.TypeName(lua_type(a.L, 2)));
        if (hooks.Remove(key, out var r)) luaL_unref(a.L, LUA_REGISTRYINDEX, r);
        if (!a.IsNil(2))
        {
            a.PushValue(2);
            hooks[key] = luaL_ref(a.L, LUA_REGISTRYINDEX);
        }
        return 1;
    }

    private int Option(LuaArgs a)
    {
        var name = a.String(1) ?? throw new LuaArgumentException(1, "string", "nil");
        var engine = Current;
        var before = (engine.Options.EnumAsValue, engine.Options.Int64);
        if (!engine.Options.Set(name)) throw new LuaException($"pb.option: unknown option '{name}'");
        if (before != (engine.Options.EnumAsValue, engine.Options.Int64))
            PbDefaultValues.ForgetBuilt(a.L, engine, engine.DefaultsSetByScript);
        return 0;
    }

    /// <summary>pb.state() → the current state; pb.state(s) makes s current, pb.state(nil) a fresh one; both return the old.</summary>
    private int State(LuaArgs a)
    {
        var n = a.Count;
        PushState(a, _currentId);
        if (n < 1) return 1;
        if (a.IsNil(1))
        {
            _currentId = Register(new PbEngine());
            return 1;
        }
        _currentId = CheckState(a, 1);
        return 1;
    }

    private void PushState(LuaArgs a, int id)
    {
        _ = Current;
        var L = a.L;
        *(int*)lua_newuserdata(L, sizeof(int)) = id;
        _engines[id].Handles++;
        fixed (byte* meta = "pb.State\0"u8)
        {
            if (luaL_newmetatable(L, meta) != 0)
            {
                LuaMarshal.PushString(L, "__gc");
                _state.CreateFunction(StateCollected, "pb.State.__gc").Push(L);
                lua_rawset(L, -3);
                LuaMarshal.PushString(L, "__tostring");
                _state.CreateFunction(StateToString, "pb.State.__tostring").Push(L);
                lua_rawset(L, -3);
            }
        }
        lua_setmetatable(L, -2);
    }

    private int CheckState(LuaArgs a, int i)
    {
        var L = a.L;
        if (lua_type(L, i) == LUA_TUSERDATA && lua_getmetatable(L, i) != 0)
        {
            fixed (byte* meta = "pb.State\0"u8) lua_getfield(L, LUA_REGISTRYINDEX, meta);
            var same = lua_rawequal(L, -1, -2) != 0;
            lua_settop(L, -3);
            if (same)
            {
                var id = *(int*)lua_touserdata(L, i);
                if (_engines.ContainsKey(id)) return id;
            }
        }
        throw new LuaArgumentException(i, StateMeta + " or nil", PbInt64.TypeName(lua_type(L, i)));
    }

    private int StateCollected(LuaArgs a)
    {
        var id = *(int*)lua_touserdata(a.L, 1);
        if (_engines.TryGetValue(id, out var e) && --e.Handles <= 0 && id != _currentId)
        {
            e.ReleaseRefs(a.L);
            _engines.Remove(id);
        }
        return 0;
    }

    private int StateToString(LuaArgs a)
    {
        a.Push($"pb.State: {*(int*)lua_touserdata(a.L, 1)}");
        return 1;
    }

    private static int ToHex(LuaArgs a)
    {
        a.Push(PbBuffer.Hex(a.Bytes(1)));
        return 1;
    }
}
