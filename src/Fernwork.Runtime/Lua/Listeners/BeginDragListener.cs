using Fernwork.Engine.UI;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Listeners;

/// <summary>Calls its Lua function with (object, data, event) when a drag of the object starts.</summary>
public sealed class BeginDragListener : LuaListener, IBeginDragHandler
{
    /// <summary>Sets the function and user value of the listener on <paramref name="go"/>, adding the listener when absent.</summary>
    public static void AddListener(GameObject go, LuaFunction? lf, object? data) => Ensure<BeginDragListener>(go).SetListener(lf, data);

    public void OnBeginDrag(PointerEventData eventData) => Dispatch(eventData);
}
