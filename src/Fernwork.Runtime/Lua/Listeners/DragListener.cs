using Fernwork.Engine.UI;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Listeners;

/// <summary>Calls its Lua function with (object, data, event) when a drag of the object moves.</summary>
public sealed class DragListener : LuaListener, IDragHandler
{
    /// <summary>Sets the function and user value of the listener on <paramref name="go"/>, adding the listener when absent.</summary>
    public static void AddListener(GameObject go, LuaFunction? lf, object? data) => Ensure<DragListener>(go).SetListener(lf, data);

    public void OnDrag(PointerEventData eventData) => Dispatch(eventData);
}
