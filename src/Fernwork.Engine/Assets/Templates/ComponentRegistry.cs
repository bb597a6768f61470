using System.Reflection;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Assets.Templates;

/// <summary>
/// Maps the component type names written in object templates to component types. Types can be
/// registered explicitly (under any name); otherwise a public, non-abstract component class of the
/// loaded assemblies is found by its full name, or by its short name when that is unambiguous.
/// Answers are cached, so each name is searched once.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_Gate = new();
    private static readonly Dictionary<string, Type> s_Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type?> s_Discovered = new(StringComparer.Ordinal);

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsUsable(type)) throw new ArgumentException($"{type.FullName} is not a creatable component type", nameof(type));
        lock (s_Gate) s_Registered[name ?? type.Name] = type;
    }

    /// <summary>The component type for a template's type name, or null when none (or more than one) fits.</summary>
    public static Type? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_Gate)
        {
            if (s_Registered.TryGetValue(name, out var t)) return t;
            if (s_Discovered.TryGetValue(name, out var found)) return found;
            found = Discover(name);
            s_Discovered[name] = found;
            return found;
        }
    }

    // Full names and short names (null when two types share one) of the component types of every
    // assembly indexed so far; an assembly is read once, the first time a name is not known.
    private static readonly Dictionary<string, Type> s_ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type?> s_ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_Indexed = [];

    private static Type? Discover(string name)
    {
        if (Lookup(name) is { } known) return known;
        var before = s_Indexed.Count;
        IndexNewAssemblies();
        return s_Indexed.Count == before ? null : Lookup(name);
    }

    private static Type? Lookup(string name) =>
        s_ByFullName.TryGetValue(name, out var full) ? full : s_ByShortName.GetValueOrDefault(name);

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
            {
                if (!IsUsable(type)) continue;
                if (type.FullName is { } fullName) s_ByFullName.TryAdd(fullName, type);
                s_ByShortName[type.Name] = s_ByShortName.TryGetValue(type.Name, out var other) && other != type ? null : type;
            }
        }
    }

    private static bool IsUsable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) is not null;
}
