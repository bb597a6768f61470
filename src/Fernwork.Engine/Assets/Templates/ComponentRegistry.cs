using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Assets.Templates;

/// <summary>
/// Maps the component type names written in object templates to component types. Types can be
/// registered explicitly (under any name); the listed types (the engine's and the runtime's) are found
/// by their full name, or by their short name when that is unambiguous. Where reflection is allowed
/// (see <see cref="ReflectionFallback"/>), a public component class of another loaded assembly is
/// found the same way. Answers are cached, so each name is searched once.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_Gate = new();
    private static readonly Dictionary<string, KnownType> s_Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, KnownType?> s_Discovered = new(StringComparer.Ordinal);

    // Full names and short names (null when two types share one) of the listed component types and of
    // those found in the assemblies indexed so far.
    private static readonly Dictionary<string, KnownType> s_ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, KnownType?> s_ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Type> s_Listed = [];
    private static readonly Dictionary<Type, KnownType> s_ByType = new();
    private static readonly HashSet<Assembly> s_Indexed = [];

    static ComponentRegistry() => EngineComponents.List();

    public static void Register<[DynamicallyAccessedMembers(TemplateMembers.Kept)] T>(string? name = null) where T : Component
    {
        TemplateRecords.ListOf<T>();
        Register(typeof(T), name);
    }

    public static void Register([DynamicallyAccessedMembers(TemplateMembers.Kept)] Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsUsable(type)) throw new ArgumentException($"{type.FullName} is not a creatable component type", nameof(type));
        lock (s_Gate)
        {
            var known = new KnownType(type);
            s_Registered[name ?? type.Name] = known;
            s_ByType.TryAdd(type, known);
        }
    }

    /// <summary>Lists a component type under its full name, and under its short name while no other listed type has it.</summary>
    public static void List<[DynamicallyAccessedMembers(TemplateMembers.Kept)] T>() where T : Component
    {
        TemplateRecords.ListOf<T>();
        var type = typeof(T);
        if (!IsUsable(type)) throw new ArgumentException($"{type.FullName} is not a creatable component type", nameof(T));
        lock (s_Gate)
        {
            if (s_Listed.Add(type)) Index(new KnownType(type));
            s_Discovered.Clear();
        }
    }

    /// <summary>The component types listed so far (registered by name or not).</summary>
    public static IReadOnlyCollection<Type> Listed
    {
        get
        {
            lock (s_Gate) return [.. s_Listed];
        }
    }

    /// <summary>The component type for a template's type name, or null when none (or more than one) fits.</summary>
    [return: DynamicallyAccessedMembers(TemplateMembers.Kept)]
    public static Type? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_Gate)
        {
            if (s_Registered.TryGetValue(name, out var t)) return t.Type;
            if (s_Discovered.TryGetValue(name, out var found)) return found?.Type;
            found = Discover(name);
            s_Discovered[name] = found;
            return found?.Type;
        }
    }

    /// <summary>
    /// <paramref name="type"/> as a creatable component type (registered, listed, or found in a loaded
    /// assembly), or null when it is not one or was never made known.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = ReflectionFallback.OnlyWhenEnabled)]
    [return: DynamicallyAccessedMembers(TemplateMembers.Kept)]
    public static Type? Creatable(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_Gate)
        {
            if (s_ByType.TryGetValue(type, out var known)) return known.Type;
            if (!ReflectionFallback.IsEnabled || !typeof(Component).IsAssignableFrom(type)) return null;
            IndexNewAssemblies();
            return s_ByType.TryGetValue(type, out known) ? known.Type : null;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = ReflectionFallback.OnlyWhenEnabled)]
    private static KnownType? Discover(string name)
    {
        if (Lookup(name) is { } known) return known;
        if (!ReflectionFallback.IsEnabled) return null;
        var before = s_Indexed.Count;
        IndexNewAssemblies();
        return s_Indexed.Count == before ? null : Lookup(name);
    }

    private static KnownType? Lookup(string name) =>
        s_ByFullName.TryGetValue(name, out var full) ? full : s_ByShortName.GetValueOrDefault(name);

    private static void Index(KnownType known)
    {
        var type = known.Type;
        s_ByType.TryAdd(type, known);
        if (type.FullName is { } fullName) s_ByFullName.TryAdd(fullName, known);
        s_ByShortName[type.Name] = s_ByShortName.TryGetValue(type.Name, out var other) && other?.Type != type ? null : known;
    }

    [RequiresUnreferencedCode("Finds component types by scanning assemblies; their members may have been trimmed.")]
    private static void IndexNewAssemblies()
    {
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!s_Indexed.Add(assembly) || assembly.IsDynamic) continue;
            // Only the engine and assemblies built against it can hold component types.
            if (assembly != engine && !assembly.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            Type[] types;
            try
            {
                types = assembly.GetExportedTypes();
            }
            catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException)
            {
                continue;
            }
            foreach (var type in types)
                if (!s_Listed.Contains(type) && IsUsable(type)) Index(new KnownType(type));
        }
    }

    private static bool IsUsable([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) is not null;
}

/// <summary>A type whose constructor and public members templates may use, kept with that promise.</summary>
internal sealed class KnownType([DynamicallyAccessedMembers(TemplateMembers.Kept)] Type type)
{
    [DynamicallyAccessedMembers(TemplateMembers.Kept)]
    public Type Type { get; } = type;
}
