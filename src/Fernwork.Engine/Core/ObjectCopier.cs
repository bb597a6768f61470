using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Core;

/// <summary>
/// Copies an object tree: objects, transforms and components with their public settable properties
/// (and, when asked, public fields). References into the copied tree point at the copies. Events never
/// carry over: each copy starts with fresh, empty ones. One copier caches the members it found per type,
/// so keep one per set of rules.
/// </summary>
public sealed class ObjectCopier
{
    private readonly Dictionary<Type, (PropertyInfo[] Properties, FieldInfo[] Fields)> _members = new();

    /// <summary>Public writable fields are copied as well as settable properties.</summary>
    public bool CopyFields { get; init; }

    /// <summary>Arrays, lists and dictionaries are copied (references inside remapped) instead of shared.</summary>
    public bool CopyCollections { get; init; }

    /// <summary>Delegate-typed members are left at the copy's own value instead of shared.</summary>
    public bool SkipDelegates { get; init; }

    /// <summary>
    /// Types whose values belong to the original alone: members of such a type are not copied, such a value
    /// held elsewhere becomes null, and copied collections leave it out.
    /// </summary>
    public Func<Type, bool>? Owned { get; init; }

    /// <summary>Starts the warning logged when a value cannot be set on the copy.</summary>
    public string LogPrefix { get; init; } = "Copy";

    public GameObject Copy(GameObject source, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(source);
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var objects = new List<(GameObject From, GameObject To)>();
        var copy = CreateTree(source, parent, map, objects);
        foreach (var (from, to) in map)
            if (from is Component c && c is not Transform) CopyValues(c, (Component)to, map);
        // Children first while the root is still inactive, so everything wakes once, with its values.
        for (var i = objects.Count - 1; i >= 0; i--) objects[i].To.SetActive(objects[i].From.activeSelf);
        return copy;
    }

    /// <summary>Objects and transforms first, all inactive, so no component wakes before its values are set.</summary>
    private static GameObject CreateTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(GameObject, GameObject)> objects)
    {
        var st = source.transform;
        var go = st is RectTransform ? GameObject.Create<RectTransform>(source.Name) : new GameObject(source.Name);
        go.SetActive(false);
        go.layer = source.layer;
        go.tag = source.tag;
        map[source] = go;
        objects.Add((source, go));
        map[st] = go.transform;
        go.transform.SetParent(parent, false);
        if (st is RectTransform srt && go.transform is RectTransform drt)
        {
            drt.anchorMin = srt.anchorMin;
            drt.anchorMax = srt.anchorMax;
            drt.pivot = srt.pivot;
            drt.sizeDelta = srt.sizeDelta;
            drt.anchoredPosition3D = srt.anchoredPosition3D;
        }
        else go.transform.localPosition = st.localPosition;
        go.transform.localRotation = st.localRotation;
        go.transform.localScale = st.localScale;
        foreach (var c in source.Components)
        {
            // The selection tint is added by its selectable when that wakes; a copied one would be a second.
            if (c is Transform || c is SelectionTint || c.IsDestroyed) continue;
            map[c] = go.AddComponent(c.GetType());
        }
        for (var i = 0; i < st.childCount; i++) CreateTree(st.GetChild(i).gameObject, go.transform, map, objects);
        return go;
    }

    private void CopyValues(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        var (properties, fields) = MembersOf(from.GetType());
        foreach (var p in properties)
        {
            object? value;
            try
            {
                value = p.GetValue(from);
            }
            catch (TargetInvocationException)
            {
                continue;
            }
            try
            {
                p.SetValue(to, Mapped(value, map, CopyCollections && value is ICollection ? p.GetValue(to) : null));
            }
            catch (TargetInvocationException e)
            {
                Log.Warning($"{LogPrefix}: copying {from.GetType().Name}.{p.Name}: {e.InnerException?.Message}");
            }
        }
        foreach (var f in fields)
        {
            var value = f.GetValue(from);
            f.SetValue(to, Mapped(value, map, CopyCollections && value is ICollection ? f.GetValue(to) : null));
        }
    }

    private bool IsOwned(object? value) => value is not null && Owned is not null && Owned(value.GetType());

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map) =>
        value is EngineObject eo && map.TryGetValue(eo, out var mapped) ? mapped : value;

    // A copied list or dictionary goes into the copy's own empty collection of the same type when its
    // constructor made one, else into a new one; a collection of a type that cannot be made here is shared.
    private object? Mapped(object? value, Dictionary<EngineObject, EngineObject> map, object? own)
    {
        if (IsOwned(value)) return null;
        if (!CopyCollections) return Remap(value, map);
        switch (value)
        {
            case Array array:
                var a = (Array)array.Clone();
                for (var i = 0; i < a.Length; i++)
                    if (a.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) a.SetValue(m, i);
                return a;
            case IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var l = Fresh(list, own) as IList ?? TemplateRecords.List(list.GetType().GetGenericArguments()[0])?.Invoke();
                if (l is null) return Shared(value, map);
                foreach (var item in list)
                    if (!IsOwned(item)) l.Add(Remap(item, map));
                return l;
            case IDictionary dict when dict.GetType().IsGenericType:
                var d = Fresh(dict, own) as IDictionary ?? NewDictionary(dict);
                if (d is null) return Shared(value, map);
                foreach (DictionaryEntry e in dict)
                    if (!IsOwned(e.Value)) d[e.Key] = Remap(e.Value, map);
                return d;
            default:
                return Remap(value, map);
        }
    }

    private static object? Fresh(ICollection source, object? own) =>
        own is ICollection { Count: 0 } && !ReferenceEquals(own, source) && own.GetType() == source.GetType() ? own : null;

    private object? Shared(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        Log.Warning($"{LogPrefix}: a {value!.GetType().Name} cannot be made here; the copy shares the original's");
        return Remap(value, map);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = ReflectionFallback.OnlyWhenEnabled)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = ReflectionFallback.OnlyWhenEnabled)]
    private static IDictionary? NewDictionary(IDictionary source)
    {
        if (!ReflectionFallback.IsEnabled || source.GetType().GetConstructor(Type.EmptyTypes) is null) return null;
        return (IDictionary?)Activator.CreateInstance(source.GetType());
    }

    private (PropertyInfo[], FieldInfo[]) MembersOf([DynamicallyAccessedMembers(TemplateMembers.Kept)] Type t)
    {
        lock (_members)
        {
            if (_members.TryGetValue(t, out var cached)) return cached;
            var properties = t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(static p => p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                .Where(static p => p.DeclaringType is not null && p.DeclaringType != typeof(Component) && p.DeclaringType != typeof(EngineObject))
                .Where(p => p.Name != nameof(EngineObject.Name) && Copyable(p.PropertyType))
                .ToArray();
            var fields = CopyFields
                ? t.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral && Copyable(f.FieldType)).ToArray()
                : [];
            return _members[t] = (properties, fields);
        }
    }

    private bool Copyable(Type t)
    {
        if (SkipDelegates && typeof(Delegate).IsAssignableFrom(t)) return false;
        if (Owned is not null && Owned(t)) return false;
        for (var b = t; b is not null; b = b.BaseType)
            if (b == typeof(UIEvent) || (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(UIEvent<>))) return false;
        return true;
    }
}
