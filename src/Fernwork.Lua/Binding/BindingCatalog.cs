namespace Fernwork.Lua.Binding;

/// <summary>What kind of member a script sees.</summary>
public enum BoundMemberKind
{
    /// <summary>Called on the class table: <c>Class.Name(...)</c>.</summary>
    Function,

    /// <summary>Called on an object: <c>obj:Name(...)</c>.</summary>
    Method,

    /// <summary>A field of an object.</summary>
    Variable,

    /// <summary>A field of the class table.</summary>
    StaticVariable,
}

/// <summary>
/// One registered member. <see cref="Parameters"/> is null when the member reads its own arguments
/// (then only <see cref="ArgumentCount"/> may be known); a null <see cref="Result"/> means no result.
/// </summary>
public sealed record BoundMember(string Name, BoundMemberKind Kind, IReadOnlyList<Type>? Parameters, Type? Result, bool ReadOnly, int? ArgumentCount = null);

/// <summary>One registered class with its base and members, in registration order.</summary>
public sealed class BoundClass(string fullName)
{
    private readonly List<BoundMember> _members = [];

    public string FullName { get; } = fullName;

    public string? Base { get; internal set; }

    public IReadOnlyList<BoundMember> Members => _members;

    internal void Add(BoundMember member) => _members.Add(member);
}

/// <summary>
/// Everything registered into one state, as data: the source of the editor stubs and the scripting
/// reference, so they are generated from the bindings themselves and cannot drift from them.
/// </summary>
public sealed class BindingCatalog
{
    private readonly Dictionary<string, BoundClass> _byName = new(StringComparer.Ordinal);
    private readonly List<BoundClass> _classes = [];
    private readonly Func<Type, string?> _classOf;

    internal BindingCatalog(Func<Type, string?> classOf) => _classOf = classOf;

    public IReadOnlyList<BoundClass> Classes => _classes;

    /// <summary>The script class a CLR type is seen as, or null when it is not a registered class.</summary>
    public string? ClassOf(Type type) => _classOf(type);

    /// <summary>The registered class of that full name ("Game.MapWalker"), or null.</summary>
    public BoundClass? Find(string fullName) => _byName.GetValueOrDefault(fullName);

    internal BoundClass Class(string fullName)
    {
        if (_byName.TryGetValue(fullName, out var c)) return c;
        c = new BoundClass(fullName);
        _byName[fullName] = c;
        _classes.Add(c);
        return c;
    }

    /// <summary>Records a function from its overload: typed overloads carry their signature in their generic arguments.</summary>
    internal static BoundMember Describe(string name, bool isStatic, object overload)
    {
        var kind = isStatic ? BoundMemberKind.Function : BoundMemberKind.Method;
        var type = overload.GetType();
        if (!type.IsGenericType)
        {
            int? count = overload is CallbackOverload { Arity: >= 0 } cb ? cb.Arity : null;
            // An action of no arguments is not generic: it is known exactly.
            if (type.Name.StartsWith("StaticAction0", StringComparison.Ordinal) || type.Name.StartsWith("MethodAction0", StringComparison.Ordinal))
                return new BoundMember(name, kind, [], null, false);
            return new BoundMember(name, kind, null, null, false, count);
        }
        var args = type.GetGenericArguments();
        var isFunc = type.Name.Contains("Func", StringComparison.Ordinal);
        var first = type.Name.StartsWith("Method", StringComparison.Ordinal) ? 1 : 0;
        var last = isFunc ? args.Length - 1 : args.Length;
        return new BoundMember(name, kind, args[first..last], isFunc ? args[^1] : null, false);
    }
}
