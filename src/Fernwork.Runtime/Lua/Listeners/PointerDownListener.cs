using Fernwork.Engine.UI;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Listeners;

/// <summary>Calls its Lua function with (object, data, event) when a press lands on the object.</summary>
public sealed class PointerDownListener : LuaListener, IPointerDownHandler
{
    /// <summary>Sets the function and user value of the listener on <paramref name="go"/>, adding the listener when absent.</summary>
    public static void AddListener(GameObject go, LuaFunction? lf, object? data) => Ensure<PointerDownListener>(go).SetListener(lf, data);

    public void OnPointerDown(PointerEventData eventData) => Dispatch(eventData);
}
