
namespace Fernwork.Cli.Api;

/// <summary>One parameter as a description names it: <c>name: type</c>, <c>name?: type</c> when it may be left out.</summary>
internal sealed record ParamDoc(string Name, string Type, bool Optional);

/// <summary>What kind of entry a description line is.</summary>
internal enum DocKind
{
    /// <summary><c>Name(params) -> results -- meaning</c>: a function or method (static or not comes from the binding).</summary>
    Call,

    /// <summary><c>Name: type -- meaning</c>: a variable of the binding, or a constant.</summary>
    Variable,

    /// <summary><c>field name: type -- meaning</c>: a field a value table carries itself (vectors, colours).</summary>
    Field,

    /// <summary><c>method Name(params) -- meaning</c>: a method the Lua side gives a value table (<c>v:Magnitude()</c>).</summary>
    Method,

    /// <summary><c>operator add(type): result -- meaning</c>: an arithmetic operator of a value table.</summary>
    Operator,
}

/// <summary>One described member: its signature in Lua terms and a one-line meaning.</summary>
internal sealed record MemberDoc(string Name, DocKind Kind, IReadOnlyList<string> Generics, IReadOnlyList<ParamDoc> Params, bool Varargs, IReadOnlyList<string> Results, string Type, string Summary, string Where);

/// <summary>One described class (or, with <see cref="LuaSide"/>, a table the host's Lua prelude defines).</summary>
internal sealed class ClassDoc(string name, string summary, bool luaSide, string file, string where, bool typeOnly = false)
{
    /// <summary>A shape values have (a touch, a location reading) with no table of that name to reach.</summary>
    public bool TypeOnly { get; } = typeOnly;

    public string Name { get; } = name;

    public string Summary { get; } = summary;

    /// <summary>Defined by Lua the host runs, not registered from C# (coroutine helpers, beats, the bot table).</summary>
    public bool LuaSide { get; } = luaSide;

    /// <summary>The stub file a Lua-side table goes to (for registered classes: their module's).</summary>
    public string File { get; } = file;

    public string Where { get; } = where;

    public List<MemberDoc> Members { get; } = [];
}

/// <summary>
/// The descriptions kept beside the bindings (<c>src/Fernwork.Runtime/Lua/Bindings/*.api</c>, embedded into
/// this command): a class header <c>## Game.X -- meaning</c> (<c>## lua NAME -- meaning</c> for Lua-side tables,
/// with <c>@file NAME</c> choosing their stub file), then one line per member.
/// </summary>
internal static class ApiDescriptions
{
    /// <summary>The descriptions built into the command, or those under <paramref name="folder"/> (every *.api file) while editing them.</summary>
    public static (Dictionary<string, ClassDoc> Classes, List<string> Problems) Load(string? folder = null)
    {
        var asm = typeof(ApiDescriptions).Assembly;
        var classes = new Dictionary<string, ClassDoc>(StringComparer.Ordinal);
        var problems = new List<string>();
        if (folder is not null)
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.api", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                Parse(Path.GetFileName(file), File.ReadAllText(file), classes, problems);
            return (classes, problems);
        }
        foreach (var resource in asm.GetManifestResourceNames().Where(n => n.StartsWith("api/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = asm.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            Parse(resource["api/".Length..], reader.ReadToEnd(), classes, problems);
        }
        return (classes, problems);
    }

    public static void Parse(string file, string text, Dictionary<string, ClassDoc> classes, List<string> problems)
    {
        ClassDoc? current = null;
        var stubFile = "globals";
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r').Trim();
            var where = $"{file}:{i + 1}";
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            if (line.StartsWith("@file ", StringComparison.Ordinal))
            {
                stubFile = line[6..].Trim();
                continue;
            }
            var (head, summary) = SplitSummary(line);
            if (summary.Length == 0) problems.Add($"{where}: no meaning after \" -- \"");
            if (head.StartsWith("## ", StringComparison.Ordinal))
            {
                var name = head[3..].Trim();
                var typeOnly = name.StartsWith("type ", StringComparison.Ordinal);
                var luaSide = typeOnly || name.StartsWith("lua ", StringComparison.Ordinal);
                if (luaSide) name = name[(typeOnly ? 5 : 4)..].Trim();
                if (classes.ContainsKey(name)) problems.Add($"{where}: {name} is described twice");
                current = new ClassDoc(name, summary, luaSide, luaSide ? stubFile : name.Split('.')[0].ToLowerInvariant(), where, typeOnly);
                classes[name] = current;
                continue;
            }
            if (current is null)
            {
                problems.Add($"{where}: a member before any \"## Class\" line");
                continue;
            }
            try
            {
                current.Members.Add(ParseMember(head, summary, where));
            }
            catch (FormatException e)
            {
                problems.Add($"{where}: {e.Message}");
            }
        }
    }

    private static readonly HashSet<string> LuaKeywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    private static (string Head, string Summary) SplitSummary(string line)
    {
        var at = line.IndexOf(" -- ", StringComparison.Ordinal);
        if (at < 0) return (line.EndsWith(" --", StringComparison.Ordinal) ? line[..^3].Trim() : line, "");
        return (line[..at].Trim(), line[(at + 4)..].Trim());
    }

    private static MemberDoc ParseMember(string head, string summary, string where)
    {
        var kind = DocKind.Call;
        foreach (var (prefix, k) in new[] { ("field ", DocKind.Field), ("method ", DocKind.Method), ("operator ", DocKind.Operator) })
        {
            if (!head.StartsWith(prefix, StringComparison.Ordinal)) continue;
            kind = k;
            head = head[prefix.Length..].Trim();
        }
        var paren = head.IndexOf('(');
        var colon = head.IndexOf(':');
        var angle = head.IndexOf('<');
        var call = paren >= 0 && (colon < 0 || paren < colon || (angle >= 0 && angle < colon));
        if (kind is DocKind.Field || (kind == DocKind.Call && !call))
        {
            if (colon < 0) throw new FormatException($"\"{head}\": a field needs \"name: type\"");
            return new MemberDoc(head[..colon].Trim(), kind == DocKind.Field ? DocKind.Field : DocKind.Variable, [], [], false, [], head[(colon + 1)..].Trim(), summary, where);
        }
        if (paren < 0 || Close(head, paren) is not { } close) throw new FormatException($"\"{head}\": expected Name(params) or name: type");
        var nameAndGenerics = head[..paren].Trim();
        var generics = new List<string>();
        var lt = nameAndGenerics.IndexOf('<');
        if (lt >= 0)
        {
            generics.AddRange(SplitTop(nameAndGenerics[(lt + 1)..^1]).Select(g => g.Trim()));
            nameAndGenerics = nameAndGenerics[..lt];
        }
        var ps = new List<ParamDoc>();
        var varargs = false;
        foreach (var p in SplitTop(head[(paren + 1)..close]))
        {
            var c = p.IndexOf(':');
            if (kind == DocKind.Operator)
            {
                ps.Add(new ParamDoc("other", p.Trim(), false));
                continue;
            }
            if (c < 0) throw new FormatException($"parameter \"{p}\" needs \"name: type\"");
            var name = p[..c].Trim();
            var type = p[(c + 1)..].Trim();
            if (name == "...")
            {
                varargs = true;
                ps.Add(new ParamDoc("...", type, true));
                continue;
            }
            var optional = name.EndsWith('?');
            if (optional) name = name[..^1];
            // The stubs declare the parameters as Lua parameters: a keyword would not compile.
            if (LuaKeywords.Contains(name)) throw new FormatException($"parameter \"{name}\" is a Lua keyword");
            ps.Add(new ParamDoc(name, type, optional));
        }
        var rest = head[(close + 1)..].Trim();
        var results = new List<string>();
        if (kind == DocKind.Operator)
        {
            if (!rest.StartsWith(':')) throw new FormatException($"operator \"{head}\" needs \": result\"");
            results.Add(rest[1..].Trim());
        }
        else if (rest.Length > 0)
        {
            if (!rest.StartsWith("->", StringComparison.Ordinal)) throw new FormatException($"\"{rest}\": results are written \"-> type, type\"");
            results.AddRange(SplitTop(rest[2..]).Select(r => r.Trim()));
        }
        return new MemberDoc(nameAndGenerics.Trim(), kind, generics, ps, varargs, results, "", summary, where);
    }

    private static int? Close(string s, int open)
    {
        var depth = 0;
        for (var i = open; i < s.Length; i++)
        {
            if (s[i] is '(' or '<' or '{' or '[') depth++;
            else if (s[i] is ')' or '>' or '}' or ']')
            {
                if (s[i] == '>' && i > 0 && s[i - 1] == '-') continue;
                depth--;
                if (depth == 0) return s[i] == ')' ? i : null;
            }
        }
        return null;
    }

    /// <summary>Splits on commas outside brackets (a parameter's type may be <c>fun(a: integer, b: string)</c>).</summary>
    public static List<string> SplitTop(string s)
    {
        var parts = new List<string>();
        var depth = 0;
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (ch is '(' or '<' or '{' or '[') depth++;
            else if (ch is ')' or '}' or ']' || (ch == '>' && !(i > 0 && s[i - 1] == '-'))) depth--;
            else if (ch == ',' && depth == 0)
            {
                parts.Add(s[start..i].Trim());
                start = i + 1;
            }
        }
        var last = s[start..].Trim();
        if (last.Length > 0 || parts.Count > 0) parts.Add(last);
        return parts;
    }
}
