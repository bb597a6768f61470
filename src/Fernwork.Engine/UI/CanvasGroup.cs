using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>Alpha, interactivity and raycast blocking for a whole subtree.</summary>
public class CanvasGroup : Behaviour
{
    public CanvasGroup() => UiPart = UiPart.CanvasGroup;

    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            Scene.ShapeChanged();
        }
    }

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;

    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            Scene.ShapeChanged();
        }
    }

    private bool _ignoreParentGroups;

    /// <summary>The product of the enabled groups' alphas from <paramref name="t"/> upwards, up to one that ignores its parents.</summary>
    internal static float AlphaFrom(Transform? t)
    {
        var a = 1f;
        for (; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled)
            {
                a *= g.alpha;
                if (g.ignoreParentGroups) break;
            }
        }
        return a;
    }

    /// <summary>Whether the groups from <paramref name="t"/> upwards let raycasts hit it.</summary>
    internal static bool AllowsRaycast(Transform t) => Walk(t, static g => g.blocksRaycasts);

    internal static bool AllowsInteraction(Transform t) => Walk(t, static g => g.interactable);

    private static bool Walk(Transform? t, Func<CanvasGroup, bool> test)
    {
        for (; t is not null; t = t.parent)
        {
            // Indexed, not GetComponents: raycasts walk this for every hit, every frame.
            var components = t.gameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || g.IsDestroyed || !g.enabled) continue;
                if (!test(g)) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
