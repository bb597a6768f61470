using Fernwork.Engine.UI;
using Fernwork.Lua.Binding;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>
/// What routes pointer input to UI listeners: the event system and the raycaster a canvas needs so its
/// graphics are hit (clicks passed on by a listener are found through it).
/// </summary>
public static partial class EngineBindings
{
    private static void RegisterUiEvents(LuaModule m)
    {
        m.Class<GraphicRaycaster>("GraphicRaycaster", "Behaviour")
            .Variable("ignoreReversedGraphics", r => r.ignoreReversedGraphics, (r, v) => r.ignoreReversedGraphics = v)
            .End();
        m.Class<EventSystem>("EventSystem", "Behaviour")
            .StaticVariable("current", () => EventSystem.current)
            .ReadOnly("currentSelectedGameObject", e => e.currentSelectedGameObject)
            .Variable("pixelDragThreshold", e => e.pixelDragThreshold, (e, v) => e.pixelDragThreshold = v)
            .End();
        LuaTypes.Add(m.State, ModuleName, "GraphicRaycaster", typeof(GraphicRaycaster));
        LuaTypes.Add(m.State, ModuleName, "EventSystem", typeof(EventSystem));
    }
}
