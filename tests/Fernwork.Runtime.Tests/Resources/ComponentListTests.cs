/*
 * Checks two hand-kept lists against what reflection finds in the assemblies that hold Component
 * and GameManager. ComponentTypes yields the component classes that can be created; one test looks
 * for them in ComponentRegistry, the other walks their settable members and looks in
 * TemplateRecords for the records and list elements it meets. Both tests call
 * ResourceComponents.Register() before reading a list, and both gather the missing names first, so
 * one failure shows the full set.
 */
using System.Reflection;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.Tests.Resources;

/// <summary>
/// The natively compiled command finds component and record types only through the hand-written lists;
/// these walk the assemblies by reflection (allowed here) and name whatever a list is missing.
/// </summary>
public class ComponentListTests
{
    private static readonly Assembly[] Shipped = [typeof(Component).Assembly, typeof(GameManager).Assembly];

    /// <summary>
    /// GetExportedTypes gives public types only. Abstract classes, open generics and classes
    /// without a public parameterless constructor are filtered out, so they are never reported as
    /// missing.
    /// </summary>
    private static IEnumerable<Type> ComponentTypes() =>
        Shipped.SelectMany(a => a.GetExportedTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) is not null);

    [Fact]
    public void EveryShippedComponentTypeIsListed()
    {
        ResourceComponents.Register();
        var listed = ComponentRegistry.Listed.ToHashSet();
        var missing = ComponentTypes().Where(t => !listed.Contains(t)).Select(t => t.FullName).ToList();
        Assert.True(missing.Count == 0, "not listed (RuntimeComponents or EngineComponents): " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryRecordAndListTypeTheComponentsHoldIsRegistered()
    {
        ResourceComponents.Register();
        var records = new HashSet<Type>();
        var lists = new HashSet<Type>();
        foreach (var t in ComponentTypes()) Walk(t, root: true, records, lists);
        var missing = records.Where(t => !TemplateRecords.IsRegistered(t)).Select(t => "record " + t.FullName)
            .Concat(lists.Where(t => !TemplateRecords.HasList(t)).Select(t => "list of " + t.FullName)).ToList();
        Assert.True(missing.Count == 0, "not registered with TemplateRecords: " + string.Join(", ", missing));
    }

    // The members a template can set, and what a JSON value for each must build: records (from
    // objects), and lists; constants, references and events build nothing.
    private static void Walk(Type type, bool root, HashSet<Type> records, HashSet<Type> lists)
    {
        // int? is walked as int, so a nullable record counts as the record itself.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsArray)
        {
            Walk(type.GetElementType()!, false, records, lists);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            lists.Add(element);
            Walk(element, false, records, lists);
            return;
        }
        if (!root && !IsRecord(type)) return;
        // Add returns false for a type already seen, which ends the recursion when records refer
        // to themselves or to one another. A component passed as root skips this line and is not
        // put in records by that call.
        if (!root && !records.Add(type)) return;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && !f.IsLiteral) Walk(f.FieldType, false, records, lists);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) Walk(p.PropertyType, false, records, lists);
    }

    /// <summary>
    /// Structs pass without a constructor check because reflection reports no parameterless
    /// constructor for a plain struct, though one can still be created.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !(t.IsPrimitive || t.IsEnum || t.IsInterface || t.IsAbstract || t == typeof(string)
          || t.Namespace is null || t.Namespace.StartsWith("System", StringComparison.Ordinal) || t.Namespace.StartsWith("Fernwork.Lua", StringComparison.Ordinal)
          || typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(IObjectTemplate)
          || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect) || IsEvent(t))
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Climbs the base classes, so a class derived from a closed UIEvent&lt;T&gt; is found too. The
    /// closed generic has to be reduced to its definition before it can equal
    /// typeof(UIEvent&lt;&gt;).
    /// </summary>
    private static bool IsEvent(Type t)
    {
        for (var b = t; b is not null; b = b.BaseType)
            if (b == typeof(UIEvent) || (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(UIEvent<>))) return true;
        return false;
    }
}
