using System.Collections;
using System.Reflection;
using Fernwork.Engine.UI;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua;

/// <summary>
/// Copies a scene object tree: objects, transforms, components with their public settable properties
/// and public fields. References into the copied tree point at the copies; arrays and lists are copied
/// so the two trees never share one. Events and Lua references are not copied: each copy starts with
/// its own, empty ones.
/// </summary>
internal static class SceneObjectCopy
{
    private static readonly Dictionary<Type, (PropertyInfo[] Properties, FieldInfo[] Fields)> s_Members = new();

    public static GameObject Copy(GameObject source, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var objects = new List<(GameObject From, GameObject To)>();
        var copy = CreateTree(source, parent, map, objects);
        foreach (var (from, to) in map)
            if (from is Component c && c is not Transform) CopyValues(c, (Component)to, map);
        // Children first while the root is still inactive, so everything wakes once, with its values.
        for (var i = objects.Count - 1; i >= 0; i--) objects[i].To.SetActive(objects[i].From.activeSelf);
        return copy;
    }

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
        foreach (var c in source.GetComponents<Component>())
        {
            if (c is Transform || c is SelectionTint || !c.IsAlive) continue;
            map[c] = go.AddComponent(c.GetType());
        }
        for (var i = 0; i < st.childCount; i++) CreateTree(st.GetChild(i).gameObject, go.transform, map, objects);
        return go;
    }

    private static void CopyValues(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        var (properties, fields) = MembersOf(from.GetType());
        foreach (var p in properties)
        {
            try
            {
                p.SetValue(to, Mapped(p.GetValue(from), map));
            }
            catch (TargetInvocationException e)
            {
                Log.Warning($"CopyUobj: copying {from.GetType().Name}.{p.Name}: {e.InnerException?.Message}");
            }
        }
        foreach (var f in fields) f.SetValue(to, Mapped(f.GetValue(from), map));
    }

    private static object? Mapped(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case LuaRef:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array array:
                var a = (Array)array.Clone();
                for (var i = 0; i < a.Length; i++)
                    if (a.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) a.SetValue(m, i);
                return a;
            case IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var l = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                foreach (var item in list)
                    if (item is not LuaRef) l.Add(item is EngineObject ie && map.TryGetValue(ie, out var im) ? im : item);
                return l;
            case IDictionary dict when dict.GetType().IsGenericType && dict.GetType().GetConstructor(Type.EmptyTypes) is not null:
                var d = (IDictionary)Activator.CreateInstance(dict.GetType())!;
                foreach (DictionaryEntry e in dict)
                    if (e.Value is not LuaRef) d[e.Key] = e.Value is EngineObject de && map.TryGetValue(de, out var dm) ? dm : e.Value;
                return d;
            default:
                return value;
        }
    }

    private static (PropertyInfo[], FieldInfo[]) MembersOf(Type t)
    {
        lock (s_Members)
        {
            if (s_Members.TryGetValue(t, out var cached)) return cached;
            var properties = t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(static p => p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                .Where(static p => p.DeclaringType is not null && p.DeclaringType != typeof(Component) && p.DeclaringType != typeof(EngineObject))
                .Where(static p => p.Name != nameof(EngineObject.Name) && Copyable(p.PropertyType))
                .ToArray();
            var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(static f => !f.IsInitOnly && !f.IsLiteral && Copyable(f.FieldType))
                .ToArray();
            return s_Members[t] = (properties, fields);
        }
    }

    /// <summary>Events, delegates and Lua references belong to the original; the copy gets fresh ones.</summary>
    private static bool Copyable(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(LuaRef).IsAssignableFrom(t)) return false;
        for (var b = t; b is not null; b = b.BaseType)
            if (b == typeof(UIEvent) || (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(UIEvent<>))) return false;
        return true;
    }
}
