using System.Diagnostics.CodeAnalysis;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>
/// Types named from scripts: by the class table a script holds (Engine.Image) or by a type name
/// ("Image", "Fernwork.Engine.UI.Image"). Each registered class table carries its name in a raw
/// field, so finding the type is one table read and one dictionary lookup.
/// </summary>
public static class LuaTypes
{
    /// <summary>The raw field of a class table that names its type.</summary>
    public const string TypeField = "__typename";

    private static readonly Dictionary<string, Type> s_Types = new(StringComparer.Ordinal);
    private static readonly Lock s_Gate = new();

    // Names resolve to the runtime's component types too, whichever service starts first.
    static LuaTypes() => Resources.ResourceComponents.Register();

    /// <summary>Makes <paramref name="type"/> known under <paramref name="name"/> and marks the class table.</summary>
    public static void Add(LuaState lua, string module, string name, Type type)
    {
        lock (s_Gate)
        {
            s_Types[name] = type;
            s_Types[module + "." + name] = type;
        }
        using var table = lua.DoString<LuaTable>($"return {module}.{name}", "=fernwork.types");
        table.Set(TypeField, module + "." + name);
        // Passed as an untyped argument (GetComponent(Engine.Image)), the table is read as its type directly.
        lua.TagTable(table, type);
    }

    /// <summary>The type for a name, or null: registered classes first, then the engine's component registry.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_Gate)
        {
            if (s_Types.TryGetValue(name, out var t)) return t;
        }
        return ComponentRegistry.Resolve(name);
    }

    /// <summary>The type a script argument names: a class table or a name; the table reference is released.</summary>
    public static Type? Resolve(object? arg) => arg switch
    {
        null => null,
        string name => Resolve(name),
        Type t => t,
        LuaTable table => FromTable(table),
        _ => throw new LuaException($"a class table or a type name expected, got {arg.GetType().Name}"),
    };

    private static Type? FromTable(LuaTable table)
    {
        using (table) return Resolve(table.Get<string?>(TypeField));
    }

    /// <summary>Like <see cref="Resolve(object?)"/>, but a name that matches nothing is an error naming it.</summary>
    public static Type Require(object? arg, string member)
    {
        if (arg is Type known) return known;
        var isTable = arg is LuaTable;
        var label = arg switch
        {
            string s => s,
            _ => arg?.ToString() ?? "nil",
        };
        // A table without a type's name is a plain table or a value type's (Engine.Vector3), not a class.
        return Resolve(arg) ?? throw new LuaException(isTable
            ? $"{member}: the table given is not a class table"
            : $"{member}: no type named {label}");
    }

    /// <summary>Like <see cref="Require"/>, for a component type that can be created; anything else is an error naming it.</summary>
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public static Type RequireComponent(object? arg, string member)
    {
        var type = Require(arg, member);
        return ComponentRegistry.Creatable(type) ?? throw new LuaException($"{member}: {type.Name} is not a component type that can be added");
    }
}
