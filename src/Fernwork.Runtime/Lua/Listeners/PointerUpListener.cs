using Fernwork.Engine.UI;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Listeners;

/// <summary>Calls its Lua function with (object, data, event) when a press on the object is released.</summary>
public sealed class PointerUpListener : LuaListener, IPointerUpHandler
{
    /// <summary>Sets the function and user value of the listener on <paramref name="go"/>, adding the listener when absent.</summary>
    public static void AddListener(GameObject go, LuaFunction? lf, object? data) => Ensure<PointerUpListener>(go).SetListener(lf, data);

    public void OnPointerUp(PointerEventData eventData) => Dispatch(eventData);
}
