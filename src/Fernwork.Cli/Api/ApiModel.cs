using Fernwork.Lua.Binding;

namespace Fernwork.Cli.Api;

/// <summary>One member as the outputs show it: what the binding registered joined with its description.</summary>
internal sealed record ApiMember(string Name, ApiMemberKind Kind, IReadOnlyList<MemberDoc> Signatures, string Type, bool ReadOnly, string Summary);

internal enum ApiMemberKind
{
    Function,
    Method,
    Variable,
    StaticVariable,
    Constant,
    Field,
    Operator,
}

/// <summary>One class as the outputs show it.</summary>
internal sealed record ApiClass(string FullName, string? Base, string Summary, bool LuaSide, string File, IReadOnlyList<ApiMember> Members, bool TypeOnly = false);

/// <summary>
/// Joins the bindings with their descriptions and says where they disagree: a member without a meaning,
/// a description of something not bound, a typed overload whose described parameters differ in count or type.
/// </summary>
internal static class ApiModel
{
    public static (List<ApiClass> Classes, List<string> Problems) Build(string? descriptions = null)
    {
        var (catalog, surface) = ScriptSurface.Read();
        var names = new LuaTypeNames(catalog, surface.Select(c => c.FullName).ToHashSet(StringComparer.Ordinal));
        var (docs, problems) = ApiDescriptions.Load(descriptions);
        s_bases = surface.ToDictionary(c => c.FullName, c => c.Base, StringComparer.Ordinal);
        var result = new List<ApiClass>();
        foreach (var c in surface)
        {
            if (!docs.TryGetValue(c.FullName, out var doc))
            {
                problems.Add($"{c.FullName}: no description (add \"## {c.FullName} -- meaning\" beside its binding)");
                doc = new ClassDoc(c.FullName, "", false, c.FullName.Split('.')[0].ToLowerInvariant(), "");
            }
            else if (doc.LuaSide) problems.Add($"{doc.Where}: {c.FullName} is a registered class, not a Lua-side table");
            result.Add(new ApiClass(c.FullName, c.Base, doc.Summary, false, doc.File, Join(c, doc, names, problems)));
        }
        var registered = surface.Select(c => c.FullName).ToHashSet(StringComparer.Ordinal);
        foreach (var doc in docs.Values.Where(d => !registered.Contains(d.Name)).OrderBy(d => d.Name, StringComparer.Ordinal))
        {
            if (!doc.LuaSide)
            {
                problems.Add($"{doc.Where}: {doc.Name} is described but not registered");
                continue;
            }
            result.Add(new ApiClass(doc.Name, null, doc.Summary, true, doc.File, LuaSideMembers(doc), doc.TypeOnly));
        }
        CheckLuaSide(result, problems);
        return (result, problems);
    }

    // What only a description states (fields and methods of value tables, the prelude's helpers) is looked up in Lua.
    private static void CheckLuaSide(List<ApiClass> classes, List<string> problems)
    {
        var expressions = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var c in classes)
        {
            var valueType = !c.LuaSide && c.Members.Any(m => m.Name == "New" && m.Kind == ApiMemberKind.Function);
            foreach (var m in c.Members)
            {
                string? e = (c.LuaSide, m.Kind) switch
                {
                    (false, ApiMemberKind.Field or ApiMemberKind.Method) when valueType => $"{c.FullName}.New().{m.Name}",
                    (false, ApiMemberKind.Operator) when valueType => $"getmetatable({c.FullName}.New()).__{m.Name}",
                    (true, _) when c.File == "globals" && c.FullName == "_G" => m.Name,
                    (true, _) when c.File == "globals" && c.FullName == "Beat" => $"UpdateBeat.{m.Name}",
                    (true, _) when c.File == "globals" && !c.TypeOnly => $"{c.FullName}.{m.Name}",
                    _ => null,
                };
                if (e is not null) expressions.TryAdd(e, $"{c.FullName}.{m.Name}");
            }
        }
        foreach (var e in ScriptSurface.Missing(expressions.Keys))
            problems.Add($"{expressions[e]} is described but scripts do not have it ({e} is nil)");
    }

    private static List<ApiMember> LuaSideMembers(ClassDoc doc)
    {
        var members = new List<ApiMember>();
        foreach (var group in doc.Members.GroupBy(m => (m.Name, m.Kind)))
        {
            var first = group.First();
            var kind = first.Kind switch
            {
                DocKind.Call => ApiMemberKind.Function,
                DocKind.Method => ApiMemberKind.Method,
                DocKind.Operator => ApiMemberKind.Operator,
                DocKind.Field => ApiMemberKind.Field,
                _ => ApiMemberKind.Variable,
            };
            members.Add(new ApiMember(first.Name, kind, kind is ApiMemberKind.Field or ApiMemberKind.Variable ? [] : [.. group], first.Type, false, first.Summary));
        }
        return members;
    }

    private static List<ApiMember> Join(SurfaceClass c, ClassDoc doc, LuaTypeNames names, List<string> problems)
    {
        var members = new List<ApiMember>();
        var used = new HashSet<MemberDoc>();
        List<MemberDoc> Lines(string name, DocKind kind)
        {
            var lines = doc.Members.Where(m => m.Name == name && m.Kind == kind).ToList();
            used.UnionWith(lines);
            return lines;
        }

        foreach (var group in c.Members.GroupBy(m => (m.Name, m.Kind)))
        {
            var (name, kind) = group.Key;
            if (kind is BoundMemberKind.Variable or BoundMemberKind.StaticVariable)
            {
                var bound = group.First();
                var catalogType = names.Of(bound.Result);
                var line = Lines(name, DocKind.Variable).FirstOrDefault();
                if (line is null) problems.Add($"{c.FullName}.{name}: no description");
                else if (!Compatible(catalogType, line.Type, [])) problems.Add($"{line.Where}: {c.FullName}.{name} is {catalogType}, described as {line.Type}");
                members.Add(new ApiMember(name, kind == BoundMemberKind.Variable ? ApiMemberKind.Variable : ApiMemberKind.StaticVariable, [], line?.Type ?? catalogType, bound.ReadOnly, line?.Summary ?? ""));
                continue;
            }
            var calls = Lines(name, DocKind.Call);
            if (calls.Count == 0)
            {
                problems.Add($"{c.FullName}.{name}: no description");
                calls = [.. group.Select(o => Fallback(o, names))];
            }
            foreach (var overload in group.Where(o => o.Parameters is not null))
                CheckOverload(c.FullName, overload, calls, names, problems);
            members.Add(new ApiMember(name, kind == BoundMemberKind.Function ? ApiMemberKind.Function : ApiMemberKind.Method, calls, "", false, calls[0].Summary));
        }
        foreach (var fn in c.LuaFunctions)
        {
            var calls = Lines(fn, DocKind.Call);
            if (calls.Count == 0)
            {
                problems.Add($"{c.FullName}.{fn}: no description");
                calls = [new MemberDoc(fn, DocKind.Call, [], [new ParamDoc("...", "any", true)], true, ["any"], "", "", "")];
            }
            members.Add(new ApiMember(fn, ApiMemberKind.Function, calls, "", false, calls[0].Summary));
        }
        foreach (var (name, value) in c.Constants)
        {
            var line = Lines(name, DocKind.Variable).FirstOrDefault();
            if (line is null) problems.Add($"{c.FullName}.{name}: no description");
            var text = value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            members.Add(new ApiMember(name, ApiMemberKind.Constant, [], line?.Type ?? "number", true, (line?.Summary ?? "") + $" (= {text})"));
        }
        // What the Lua side adds to value tables (fields, their methods and operators) is described only.
        foreach (var group in doc.Members.Where(m => m.Kind is DocKind.Field or DocKind.Method or DocKind.Operator).GroupBy(m => (m.Name, m.Kind)))
        {
            used.UnionWith(group);
            var first = group.First();
            var kind = first.Kind switch { DocKind.Field => ApiMemberKind.Field, DocKind.Method => ApiMemberKind.Method, _ => ApiMemberKind.Operator };
            members.Add(new ApiMember(first.Name, kind, kind == ApiMemberKind.Field ? [] : [.. group], first.Type, false, first.Summary));
        }
        foreach (var stray in doc.Members.Where(m => !used.Contains(m)))
            problems.Add($"{stray.Where}: {c.FullName}.{stray.Name} is described but not bound");
        return members;
    }

    private static MemberDoc Fallback(BoundMember o, LuaTypeNames names)
    {
        if (o.Parameters is null) return new MemberDoc(o.Name, DocKind.Call, [], [new ParamDoc("...", "any", true)], true, ["any"], "", "", "");
        var ps = o.Parameters.Select((t, i) => new ParamDoc($"a{i + 1}", names.Of(t), false)).ToList();
        return new MemberDoc(o.Name, DocKind.Call, [], ps, false, o.Result is null ? [] : [names.Of(o.Result)], "", "", "");
    }

    // A typed overload needs a described signature of the same count whose types agree with it.
    private static void CheckOverload(string cls, BoundMember overload, List<MemberDoc> calls, LuaTypeNames names, List<string> problems)
    {
        var types = overload.Parameters!.Select(names.Of).ToList();
        var result = overload.Result is null ? null : names.Of(overload.Result);
        var sameCount = calls.Where(d => !d.Varargs && d.Params.Count == types.Count).ToList();
        if (sameCount.Count == 0)
        {
            if (calls.Any(d => d.Varargs || d.Params.Any(p => p.Optional))) return;
            problems.Add($"{calls[0].Where}: {cls}.{overload.Name}({string.Join(", ", types)}) has no description with {types.Count} parameter(s)");
            return;
        }
        var match = sameCount.FirstOrDefault(d => d.Params.Select((p, i) => Compatible(types[i], p.Type, d.Generics)).All(ok => ok));
        if (match is null)
        {
            problems.Add($"{sameCount[0].Where}: {cls}.{overload.Name}({string.Join(", ", types)}): no description has these parameter types");
            return;
        }
        if (result is not null && match.Results.Count == 0) problems.Add($"{match.Where}: {cls}.{overload.Name} returns {result}, described as returning nothing");
        else if (result is not null && !Compatible(result, match.Results[0], match.Generics)) problems.Add($"{match.Where}: {cls}.{overload.Name} returns {result}, described as {match.Results[0]}");
    }

    /// <summary>Whether a described type may stand for the bound one: the same, a refinement of any/table/function, or with nil added.</summary>
    public static bool Compatible(string bound, string described, IReadOnlyList<string> generics)
    {
        bound = StripNil(bound);
        var d = StripNil(described);
        if (bound is "any" or "table" or "function" or "any[]" or "nil") return true;
        if (d == bound) return true;
        // An asset of whatever class the path holds.
        if (bound == "Engine.Object" && d == "any") return true;
        if (bound == "number" && d == "integer") return false;
        if (generics.Any(g => g.Split(':')[0].Trim() == d || d.Split('|').Contains(g.Split(':')[0].Trim()))) return true;
        if (bound.EndsWith("[]", StringComparison.Ordinal) && (d.EndsWith("[]", StringComparison.Ordinal) || d is "Engine.List" or "Engine.Array")) return true;
        if (Subclass(d, bound)) return true;
        return d.Split('|').Select(StripNil).Contains(bound);
    }

    // Set while joining: lets a description name a subclass of the bound type (a transform that is a RectTransform).
    [ThreadStatic] private static Dictionary<string, string?>? s_bases;

    private static bool Subclass(string derived, string of)
    {
        for (var c = derived; s_bases is not null && s_bases.TryGetValue(c, out var b) && b is not null; c = b)
            if (b == of) return true;
        return false;
    }

    private static string StripNil(string t)
    {
        t = t.Trim();
        if (t.EndsWith('?')) t = t[..^1];
        if (t.EndsWith("|nil", StringComparison.Ordinal)) t = t[..^4];
        return t;
    }
}
