using Fernwork.Lua;
using Fernwork.Lua.Binding;

namespace Fernwork.Cli.Api;

/// <summary>How a CLR type reads in the stubs: a Lua type, or the script class it is seen as.</summary>
internal sealed class LuaTypeNames(BindingCatalog catalog, ISet<string> classes)
{
    public string Of(Type? t)
    {
        if (t is null) return "nil";
        if (Nullable.GetUnderlyingType(t) is { } inner) return Of(inner) + "|nil";
        if (t == typeof(void)) return "nil";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(byte[]) || t == typeof(char)) return "string";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)) return "integer";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t == typeof(LuaFunction)) return "function";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(object)) return "any";
        if (catalog.ClassOf(t) is { } name) return name;
        foreach (var module in ScriptSurface.Modules)
            if (classes.Contains(module + "." + t.Name)) return module + "." + t.Name;
        if (t.IsEnum) return "integer";
        if (t.IsArray) return Of(t.GetElementType()) + "[]";
        if (t.IsGenericType && t.GetGenericArguments() is [var element] && typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return Of(element) + "[]";
        if (typeof(Delegate).IsAssignableFrom(t)) return "function";
        return "any";
    }
}
