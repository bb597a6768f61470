using System.Collections;
using System.Reflection;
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
                p.SetValue(to, Mapped(value, map));
            }
            catch (TargetInvocationException e)
            {
                Log.Warning($"{LogPrefix}: copying {from.GetType().Name}.{p.Name}: {e.InnerException?.Message}");
            }
        }
        foreach (var f in fields) f.SetValue(to, Mapped(f.GetValue(from), map));
    }

    private bool IsOwned(object? value) => value is not null && Owned is not null && Owned(value.GetType());

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map) =>
        value is EngineObject eo && map.TryGetValue(eo, out var mapped) ? mapped : value;

    private object? Mapped(object? value, Dictionary<EngineObject, EngineObject> map)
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
                var l = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                foreach (var item in list)
                    if (!IsOwned(item)) l.Add(Remap(item, map));
                return l;
            case IDictionary dict when dict.GetType().IsGenericType && dict.GetType().GetConstructor(Type.EmptyTypes) is not null:
                var d = (IDictionary)Activator.CreateInstance(dict.GetType())!;
                foreach (DictionaryEntry e in dict)
                    if (!IsOwned(e.Value)) d[e.Key] = Remap(e.Value, map);
                return d;
            default:
                return Remap(value, map);
        }
    }

    private (PropertyInfo[], FieldInfo[]) MembersOf(Type t)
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
