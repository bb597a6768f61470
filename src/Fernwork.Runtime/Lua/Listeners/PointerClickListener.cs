using Fernwork.Engine.UI;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Listeners;

/// <summary>
/// Calls its Lua function with (object, data, event) on a click. With <see cref="m_Pass"/> the click
/// then goes on to the control underneath, whatever the function returned; an error in the function ends
/// the click there, as it ends any event handler.
/// </summary>
public sealed class PointerClickListener : LuaListener, IPointerClickHandler
{
    public bool m_Pass;

    /// <summary>True only while this listener passes a click on, so the click it re-dispatches does not come back to it.</summary>
    public bool m_Ingore;

    public static void AddListener(GameObject go, LuaFunction? lf, object? data) => Ensure<PointerClickListener>(go).SetListener(lf, data);

    private protected override bool ReleasesReplaced => true;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_Ingore) return;
        if (Dispatch(eventData) == ListenerResult.Failed) return;
        if (m_Pass && IsAlive) ClickPassThrough.Pass(gameObject, eventData, on => m_Ingore = on);
    }
}
