using Fernwork.Engine.UI;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Listeners;

/// <summary>Calls its Lua function with (object, data, event) when the pointer enters the object.</summary>
public sealed class PointerEnterListener : LuaListener, IPointerEnterHandler
{
    /// <summary>Sets the function and user value of the listener on <paramref name="go"/>, adding the listener when absent.</summary>
    public static void AddListener(GameObject go, LuaFunction? lf, object? data) => Ensure<PointerEnterListener>(go).SetListener(lf, data);

    public void OnPointerEnter(PointerEventData eventData) => Dispatch(eventData);
}
