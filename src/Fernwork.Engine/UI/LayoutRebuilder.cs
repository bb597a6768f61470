using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>
/// Runs the layout pass before graphics rebuild, once a frame: sizes are gathered bottom-up and set
/// top-down, widths first, then heights (a text's height depends on its width). Layout controllers
/// register while enabled; a pass touches only rects whose values change.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly HashSet<Component> s_Controllers = new();
    private static readonly List<Component> s_Order = new();
    private static readonly List<Transform> s_Roots = new();

    internal static void Register(Component c) => s_Controllers.Add(c);

    internal static void Unregister(Component c) => s_Controllers.Remove(c);

    /// <summary>Lays out every registered controller (the frame's pass).</summary>
    public static void RebuildAll()
    {
        if (s_Controllers.Count == 0) return;
        var roots = s_Roots;
        roots.Clear();
        foreach (var c in s_Controllers)
            if (c.IsAlive && !roots.Contains(c.transform.root)) roots.Add(c.transform.root);
        foreach (var r in roots) Rebuild(r);
        roots.Clear();
    }

    /// <summary>Lays out the subtree of <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (s_Controllers.Count == 0) return;
        Rebuild(root);
    }

    private static void Rebuild(Transform root)
    {
        s_Order.Clear();
        Collect(root, s_Order);
        if (s_Order.Count == 0) return;
        for (var axis = 0; axis < 2; axis++)
        {
            // Deepest first, so a group knows its child groups' sizes.
            for (var i = s_Order.Count - 1; i >= 0; i--)
            {
                if (s_Order[i] is not ILayoutElement e) continue;
                Guard(e, axis, static (x, a) =>
                {
                    if (a == 0) x.CalculateLayoutInputHorizontal();
                    else x.CalculateLayoutInputVertical();
                });
            }
            // Top down; on one object the self-fitting controller goes before the group.
            foreach (var c in s_Order)
            {
                if (c is not ILayoutController l) continue;
                Guard(l, axis, static (x, a) =>
                {
                    if (a == 0) x.SetLayoutHorizontal();
                    else x.SetLayoutVertical();
                });
            }
        }
        s_Order.Clear();
    }

    private static void Guard<T>(T target, int axis, Action<T, int> step)
    {
        try
        {
            step(target, axis);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Collect(Transform t, List<Component> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var components = t.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ContentSizeFitter && IsLive(components[i])) into.Add(components[i]);
        for (var i = 0; i < components.Count; i++)
            if (components[i] is not ContentSizeFitter && IsLive(components[i])) into.Add(components[i]);
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    private static bool IsLive(Component c) => s_Controllers.Contains(c) && c is Behaviour { isActiveAndEnabled: true };

    internal static void Clear() => s_Controllers.Clear();
}
