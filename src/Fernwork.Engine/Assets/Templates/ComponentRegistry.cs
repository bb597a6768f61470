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

    private static Type? Discover(string name)
    {
        Type? match = null;
        var ambiguous = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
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
                if (type.FullName == name) return type;
                if (type.Name != name) continue;
                if (match is not null && match != type) ambiguous = true;
                match = type;
            }
        }
        return ambiguous ? null : match;
    }

    private static bool IsUsable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) is not null;
}
