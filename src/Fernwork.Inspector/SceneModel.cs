using System.Text.Json.Nodes;
using Fernwork.Lua;
using Fernwork.Runtime.Lua;

namespace Fernwork.Inspector;

/// <summary>
/// The scene as the page sees it, read and written on the main thread: the object tree, an object's
/// components with their script-visible fields, edits, and console lines run in the game's Lua state.
/// </summary>
internal sealed class SceneModel : IDisposable
{
    private const int MaxNodes = 20_000;
    private LuaState? _lua;
    private LuaTable? _agent;
    private readonly List<object?[]> _rows = [];

    public JsonObject Tree()
    {
        var count = 0;
        var roots = new JsonArray();
        foreach (var go in Scene.GetRootObjects())
            if (go.IsAlive) roots.Add((JsonNode)Node(go, ref count));
        return new JsonObject { ["roots"] = roots, ["truncated"] = count >= MaxNodes };
    }

    private static JsonObject Node(GameObject go, ref int count)
    {
        count++;
        var children = new JsonArray();
        var t = go.transform;
        for (var i = 0; i < t.childCount && count < MaxNodes; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.IsAlive) children.Add((JsonNode)Node(child, ref count));
        }
        return new JsonObject { ["id"] = go.InstanceId, ["name"] = go.Name, ["active"] = go.activeSelf, ["children"] = children };
    }

    public static GameObject? Find(int id)
    {
        foreach (var root in Scene.GetRootObjects())
            if (Find(root, id) is { } found) return found;
        return null;
    }

    private static GameObject? Find(GameObject go, int id)
    {
        if (go.InstanceId == id) return go.IsAlive ? go : null;
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i).gameObject, id) is { } found) return found;
        return null;
    }

    /// <summary>The object itself and each of its components, with the fields scripts see.</summary>
    public JsonObject Describe(int id)
    {
        var go = Find(id) ?? throw new KeyNotFoundException($"no object {id}");
        var parts = new JsonArray();
        var targets = new List<object> { go };
        targets.AddRange(go.GetComponents<Component>());
        for (var i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            var (className, members) = Members(target);
            var fields = new JsonArray();
            if (members.Count > 0 && Agent() is { } agent)
            {
                _rows.Clear();
                using var read = agent.Get<LuaFunction>("fields");
                read.CallWith(a =>
                {
                    a.EnsureStack(members.Count + 2);
                    a.PushObject(target);
                    foreach (var m in members) a.Push(m.Name);
                    return members.Count + 1;
                }, 0);
                for (var r = 0; r < _rows.Count && r < members.Count; r++)
                {
                    var row = _rows[r];
                    var f = new JsonObject { ["name"] = (string?)row[0], ["kind"] = (string?)row[1], ["readOnly"] = members[r].ReadOnly };
                    var values = new JsonArray();
                    for (var v = 2; v < row.Length; v++) values.Add(ToNode(row[v]));
                    f["value"] = values;
                    fields.Add((JsonNode)f);
                }
            }
            parts.Add((JsonNode)new JsonObject { ["index"] = i, ["type"] = className ?? target.GetType().Name, ["fields"] = fields });
        }
        return new JsonObject { ["id"] = id, ["name"] = go.Name, ["components"] = parts };
    }

    private static JsonNode? ToNode(object? v) => v switch
    {
        null => null,
        double d => JsonValue.Create(d),
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        _ => JsonValue.Create(v.ToString()),
    };

    /// <summary>Sets one field of the object (index 0) or of its component at <paramref name="index"/>, as a script assignment would.</summary>
    public string? Set(int id, int index, string field, string kind, string?[] values)
    {
        var go = Find(id) ?? throw new KeyNotFoundException($"no object {id}");
        var targets = new List<object> { go };
        targets.AddRange(go.GetComponents<Component>());
        if (index < 0 || index >= targets.Count) return $"no component {index}";
        var target = targets[index];
        var (_, members) = Members(target);
        var member = members.Find(m => m.Name == field);
        if (member is null) return $"no field {field}";
        if (member.ReadOnly) return $"{field} is read-only";
        if (Agent() is not { } agent) return "no Lua state";
        string? error = null;
        using var set = agent.Get<LuaFunction>("set");
        set.CallWith(a =>
        {
            a.PushObject(target);
            a.Push(field);
            a.Push(kind);
            for (var i = 0; i < 4; i++) a.Push(i < values.Length ? values[i] : null);
            return 7;
        }, 1, r => error = r.String(-1));
        return error;
    }

    /// <summary>Runs a console line in the game's state: (ok, text).</summary>
    public (bool Ok, string Text) Eval(string code)
    {
        if (Agent() is not { } agent) return (false, "no Lua state");
        var ok = false;
        var text = "";
        using var eval = agent.Get<LuaFunction>("eval");
        eval.CallWith(a =>
        {
            a.Push(code);
            return 1;
        }, 2, r =>
        {
            ok = r.TypeOf(-2) == LuaType.Boolean && r.Bool(-2);
            text = r.String(-1) ?? "";
        });
        return (ok, text);
    }

    private (string? Class, List<Fernwork.Lua.Binding.BoundMember> Members) Members(object target)
    {
        var list = new List<Fernwork.Lua.Binding.BoundMember>();
        if (LuaManager.GetMainState() is not { IsDisposed: false } lua) return (null, list);
        var catalog = lua.Catalog;
        var first = catalog.ClassOf(target.GetType());
        var name = first;
        for (var depth = 0; name is not null && depth < 32; depth++)
        {
            if (catalog.Find(name) is not { } c) break;
            foreach (var m in c.Members)
                if (m.Kind == Fernwork.Lua.Binding.BoundMemberKind.Variable && !list.Exists(x => x.Name == m.Name)) list.Add(m);
            name = c.Base;
        }
        return (first, list);
    }

    /// <summary>The agent in the game's current Lua state, loaded on first use and again after a new state.</summary>
    private LuaTable? Agent()
    {
        var lua = LuaManager.GetMainState();
        if (lua is not { IsDisposed: false }) return null;
        if (ReferenceEquals(lua, _lua) && _agent is { IsAlive: true }) return _agent;
        _agent?.Dispose();
        _lua = lua;
        using var emit = lua.CreateFunction(Emit, "inspector.emit");
        using var chunk = lua.Load(System.Text.Encoding.UTF8.GetBytes(InspectorAgentScript.Source), InspectorAgentScript.ChunkName[1..]);
        _agent = chunk.Invoke<LuaFunction, LuaTable>(emit);
        return _agent;
    }

    private int Emit(LuaArgs a)
    {
        var row = new object?[a.Count];
        for (var i = 0; i < row.Length; i++)
        {
            row[i] = a.TypeOf(i + 1) switch
            {
                LuaType.Number => a.Number(i + 1),
                LuaType.Boolean => a.Bool(i + 1),
                LuaType.String => a.String(i + 1),
                _ => null,
            };
        }
        if (_rows.Count < 10_000) _rows.Add(row);
        return 0;
    }

    public void Dispose() => _agent?.Dispose();
}
