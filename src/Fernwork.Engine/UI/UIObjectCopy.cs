using System.Reflection;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>
/// Copies a UI object tree (a dropdown's item template): the same objects, transforms and
/// components with their public settable values; references into the copied tree point at the
/// copies. Event lists are not shared: each copy starts with fresh, empty events.
/// </summary>
public static class UIObjectCopy
{
    private static readonly Dictionary<Type, PropertyInfo[]> s_Properties = new();

    public static GameObject Copy(GameObject source, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(source);
        var map = new Dictionary<EngineObject, EngineObject>();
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
            if (c is Transform || c is SelectionTint || c.IsDestroyed) continue;
            map[c] = go.AddComponent(c.GetType());
        }
        for (var i = 0; i < st.childCount; i++) CreateTree(st.GetChild(i).gameObject, go.transform, map, objects);
        return go;
    }

    private static void CopyValues(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var p in PropertiesOf(from.GetType()))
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
            if (value is EngineObject eo && map.TryGetValue(eo, out var mapped)) value = mapped;
            try
            {
                p.SetValue(to, value);
            }
            catch (TargetInvocationException e)
            {
                Log.Warning($"UI: copying {from.GetType().Name}.{p.Name}: {e.InnerException?.Message}");
            }
        }
    }

    private static PropertyInfo[] PropertiesOf(Type t)
    {
        lock (s_Properties)
        {
            if (s_Properties.TryGetValue(t, out var cached)) return cached;
            var list = t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(static p => p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                .Where(static p => p.DeclaringType is not null && p.DeclaringType != typeof(Component) && p.DeclaringType != typeof(EngineObject))
                .Where(static p => p.Name != nameof(EngineObject.Name) && !IsEvent(p.PropertyType))
                .ToArray();
            s_Properties[t] = list;
            return list;
        }
    }

    private static bool IsEvent(Type t)
    {
        for (var b = t; b is not null; b = b.BaseType)
            if (b == typeof(UIEvent) || (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(UIEvent<>))) return true;
        return false;
    }
}
