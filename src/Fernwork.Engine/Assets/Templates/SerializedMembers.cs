using System.Linq.Expressions;
using System.Reflection;

namespace Fernwork.Engine.Assets.Templates;

/// <summary>One field or settable property a template may set, with a setter compiled once.</summary>
internal sealed class SerializedMember(string name, Type type, Action<object, object?> set)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public Action<object, object?> Set { get; } = set;
}

/// <summary>
/// The members of a type that templates can set: public instance fields and public properties with a
/// public setter. Built once per type; reference types get compiled setters, value types (set while boxed)
/// go through reflection.
/// </summary>
internal static class SerializedMembers
{
    private static readonly object s_Gate = new();
    private static readonly Dictionary<Type, Dictionary<string, SerializedMember>> s_Cache = new();

    public static SerializedMember? Find(Type type, string name)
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

    private static Dictionary<string, SerializedMember> Build(Type type)
    {
        var result = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly || f.IsLiteral) continue;
            result.TryAdd(f.Name, new SerializedMember(f.Name, f.FieldType, type.IsValueType ? f.SetValue : Compile(type, f)));
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
            result.TryAdd(p.Name, new SerializedMember(p.Name, p.PropertyType, type.IsValueType ? p.SetValue : Compile(type, p)));
        }
        return result;
    }

    private static Action<object, object?> Compile(Type owner, MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var access = Expression.MakeMemberAccess(Expression.Convert(target, owner), member);
        var body = Expression.Assign(access, Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }
}
