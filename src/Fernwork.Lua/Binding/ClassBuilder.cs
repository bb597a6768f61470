using static Fernwork.Lua.Native.LuaNative;

namespace Fernwork.Lua.Binding;

/// <summary>
/// Fluent registration of one class: static functions, instance methods, variables, constructors.
/// Every member's Lua-facing body is built here once; calls run typed delegates only.
/// </summary>
public sealed partial class ClassBuilder<T> where T : class
{
    private readonly LuaModule _module;
    private readonly ClassInfo _cls;
    private readonly LuaState _state;
    private readonly BoundClass _entry;

    internal ClassBuilder(LuaModule module, string name, string? baseClass, Type? type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _module = module;
        _state = module.State;
        FullName = module.Name + "." + name;
        _cls = _state.GetOrCreateClass(FullName);
        _entry = _state.Catalog.Class(FullName);
        if (type is not null) _state.MapType(type, _cls);
        Place(name);
        if (baseClass is not null) SetBase(baseClass);
    }

    /// <summary>The class path scripts see, such as "Game.WebManager".</summary>
    public string FullName { get; }

    /// <summary>Back to the module, to open the next class.</summary>
    public LuaModule End() => _module;

    private IntPtr L => _state.Enter();

    private void Place(string name)
    {
        var L = this.L;
        var top = lua_gettop(L);
        _module.PushTable(L);
        var parts = name.Split('.');
        for (var i = 0; i < parts.Length - 1; i++)
        {
            LuaMarshal.PushString(L, parts[i]);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                // A nested class named before its outer one: the outer's static table takes this slot later.
                var outer = _state.GetOrCreateClass(_module.Name + "." + string.Join('.', parts, 0, i + 1));
                lua_rawgeti(L, LUA_REGISTRYINDEX, outer.StaticRef);
                LuaMarshal.PushString(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
        LuaMarshal.PushString(L, parts[^1]);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cls.StaticRef);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    private void SetBase(string baseClass)
    {
        var local = _module.Name + "." + baseClass;
        var full = _state.HasClass(local) || !baseClass.Contains('.') ? local : baseClass;
        if (full == FullName) throw new ArgumentException($"{FullName} cannot be its own base", nameof(baseClass));
        var baseInfo = _state.GetOrCreateClass(full);
        _entry.Base = full;
        var L = this.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cls.RecordRef);
        LuaMarshal.PushString(L, "base");
        lua_rawgeti(L, LUA_REGISTRYINDEX, baseInfo.RecordRef);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        _state.MembersChanged(L);
    }

    /// <summary>Pushes one of the record's member tables ("methods", "getters", ...).</summary>
    private void PushMemberTable(IntPtr L, string table)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cls.RecordRef);
        LuaMarshal.PushString(L, table);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    internal ClassBuilder<T> AddFunction(string name, bool isStatic, Overload overload)
    {
        _entry.Add(BindingCatalog.Describe(name, isStatic, overload));
        var L = this.L;
        var key = (isStatic ? "static:" : "method:") + name;
        var top = lua_gettop(L);
        if (_cls.Functions.TryGetValue(key, out var entry))
        {
            var generic = entry.Overloads.Count > 1;
            entry.Add(overload);
            if (generic) return this;
            // Overloads share the general wrapper: counts of arguments and results vary between them.
            PushTarget(L, isStatic);
            LuaMarshal.PushString(L, name);
            _state.PushWrapper(L, entry, -1);
            lua_rawset(L, -3);
            lua_settop(L, top);
            _state.MembersChanged(L);
            return this;
        }
        PushTarget(L, isStatic);
        LuaMarshal.PushString(L, name);
        _cls.Functions[key] = _state.PushBound(L, FullName + "." + name, overload);
        lua_rawset(L, -3);
        lua_settop(L, top);
        _state.MembersChanged(L);
        return this;
    }

    private void PushTarget(IntPtr L, bool isStatic)
    {
        if (isStatic) lua_rawgeti(L, LUA_REGISTRYINDEX, _cls.StaticRef);
        else PushMemberTable(L, "methods");
    }

    private ClassBuilder<T> AddVariable(string name, string table, LuaCallback body) =>
        AddVariable(name, table, new CallbackOverload(body));

    private ClassBuilder<T> AddVariable(string name, string table, Overload body)
    {
        var L = this.L;
        var top = lua_gettop(L);
        PushMemberTable(L, table);
        LuaMarshal.PushString(L, name);
        _state.PushRawBound(L, FullName + "." + name, body);
        if (body.FieldsResult is { } shape) _state.WrapStructGetter(L, shape);
        if (body.FieldsArg is { } fields) _state.WrapStructSetter(L, fields);
        lua_rawset(L, -3);
        lua_settop(L, top);
        _state.MembersChanged(L);
        return this;
    }

    /// <summary>
    /// Makes the class a collection for scripts: <c>obj[i]</c> calls <paramref name="item"/> (self, then the
    /// number) and <c>#obj</c> calls <paramref name="count"/> (self).
    /// </summary>
    public ClassBuilder<T> Indexer(LuaCallback item, LuaCallback count)
    {
        AddVariable("item", "indexers", item);
        return AddVariable("count", "indexers", count);
    }

    /// <summary>Any-signature static function; the body reads its own arguments.</summary>
    public ClassBuilder<T> RawFunction(string name, LuaCallback body) =>
        AddFunction(name, true, new CallbackOverload(body));

    /// <summary>Any-signature instance method (self is argument 1).</summary>
    public ClassBuilder<T> RawMethod(string name, LuaCallback body) =>
        AddFunction(name, false, new CallbackOverload(body));

    /// <summary>
    /// One overload of a static function with an explicit signature: it is chosen when the argument count
    /// equals the number of <paramref name="signature"/> types and each argument has that Lua type.
    /// </summary>
    public ClassBuilder<T> RawOverload(string name, LuaCallback body, params LuaType[] signature) =>
        AddFunction(name, true, new CallbackOverload(signature.Length, [.. signature.Select(Check)], body));

    private static Func<LuaState, IntPtr, int, bool> Check(LuaType t) =>
        (s, L, i) => lua_type(L, i) == (int)t;

    /// <summary>A variable (field or property); without <paramref name="set"/> it is read-only.</summary>
    public ClassBuilder<T> Variable<TValue>(string name, Func<T, TValue> get, Action<T, TValue>? set = null)
    {
        _entry.Add(new BoundMember(name, BoundMemberKind.Variable, null, typeof(TValue), set is null));
        AddVariable(name, "getters", new GetterOverload<T, TValue>(FullName, get));
        if (set is not null) AddVariable(name, "setters", new SetterOverload<T, TValue>(FullName, set));
        return this;
    }

    public ClassBuilder<T> ReadOnly<TValue>(string name, Func<T, TValue> get) => Variable(name, get);

    /// <summary>A static variable; without <paramref name="set"/> it is read-only.</summary>
    public ClassBuilder<T> StaticVariable<TValue>(string name, Func<TValue> get, Action<TValue>? set = null)
    {
        _entry.Add(new BoundMember(name, BoundMemberKind.StaticVariable, null, typeof(TValue), set is null));
        AddVariable(name, "sgetters", a =>
        {
            a.Push(get());
            return 1;
        });
        if (set is not null)
        {
            AddVariable(name, "ssetters", a =>
            {
                set(a.Get<TValue>(1));
                return 0;
            });
        }
        return this;
    }

    /// <summary>A read-only static variable whose reader pushes its own value (a table built on each read, say).</summary>
    public ClassBuilder<T> RawStaticVariable(string name, LuaCallback get)
    {
        _entry.Add(new BoundMember(name, BoundMemberKind.StaticVariable, null, typeof(LuaTable), true));
        return AddVariable(name, "sgetters", get);
    }

    /// <summary>The read-only static singleton accessor <c>Instance</c>.</summary>
    public ClassBuilder<T> Instance(Func<T?> get) => StaticVariable("Instance", get);
}
