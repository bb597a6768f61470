using Fernwork.Engine.UI;

namespace Fernwork.Runtime.Lua.Listeners;

/// <summary>
/// Hands a click that a listener took on to what lies beneath it: the frontmost hit outside the
/// listener's own subtree, or, when that has no click handler, the next hit further down that is
/// it or one of its ancestors.
/// </summary>
public static class ClickPassThrough
{
    /// <summary>Delivers the click; <paramref name="setIgnoring"/> is raised around the delivery so the listener skips its own re-dispatch.</summary>
    public static void Pass(GameObject self, PointerEventData eventData, Action<bool> setIgnoring)
    {
        var es = eventData.eventSystem ?? EventSystem.current;
        if (es is null || !self.IsAlive) return;
        // A nested pass (a listener below passing on too) must not clobber this walk's hits.
        var hits = new List<RaycastResult>();
        es.RaycastAll(eventData, hits);
        setIgnoring(true);
        try
        {
            var index = hits.FindIndex(h => h.gameObject is { IsAlive: true } go && !go.transform.IsChildOf(self.transform));
            if (index < 0) return;
            var current = hits[index].gameObject!;
            eventData.pointerPress = current;
            while (!ExecuteEvents.Execute(current, eventData, ExecuteEvents.pointerClickHandler))
            {
                var next = -1;
                for (var i = index + 1; i < hits.Count; i++)
                {
                    if (hits[i].gameObject is { IsAlive: true } go && current.transform.IsChildOf(go.transform))
                    {
                        next = i;
                        break;
                    }
                }
                if (next < 0) return;
                index = next;
                current = hits[next].gameObject!;
            }
        }
        finally
        {
            setIgnoring(false);
        }
    }
}
