using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Fernwork.Engine.Assets.Templates;

/// <summary>One field or settable property a template may set.</summary>
internal sealed class SerializedMember(string name, Type type, Action<object, object?> set)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public Action<object, object?> Set { get; } = set;
}

/// <summary>
/// The members of a type that templates can set: public instance fields and public properties with a
/// public setter. Built once per type. Setters are the runtime's reflection setters: they need no code
/// generated at start-up (compiling an expression per member cost more at boot than all the sets it
/// served), and the runtime speeds up the ones used often by itself.
/// </summary>
internal static class SerializedMembers
{
    private static readonly object s_Gate = new();
    private static readonly Dictionary<Type, Dictionary<string, SerializedMember>> s_Cache = new();

    public static SerializedMember? Find([DynamicallyAccessedMembers(TemplateMembers.Kept)] Type type, string name)
    {
        Dictionary<string, SerializedMember> members;
        lock (s_Gate)
        {
            if (!s_Cache.TryGetValue(type, out members!))
            {
                members = Build(type);
                s_Cache[type] = members;
            }
        }
        return members.GetValueOrDefault(name);
    }

    private static Dictionary<string, SerializedMember> Build([DynamicallyAccessedMembers(TemplateMembers.Kept)] Type type)
    {
        var result = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly || f.IsLiteral) continue;
            result.TryAdd(f.Name, new SerializedMember(f.Name, f.FieldType, f.SetValue));
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
            result.TryAdd(p.Name, new SerializedMember(p.Name, p.PropertyType, p.SetValue));
        }
        return result;
    }
}
