using Fernwork.Engine.Rendering;
using Fernwork.Lua;
using Fernwork.Lua.Binding;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>The map's actors as scripts see them: map objects, walkers, models, head-up labels and touch input.</summary>
public static partial class GameBindings
{
    private static readonly (string Name, Type Type)[] WorldActorTypes =
    [
        ("MapObject", typeof(MapObject)), ("HudManager", typeof(HudManager)),
    ];

    private static void RegisterWorldActors(LuaState lua, LuaModule m)
    {
        m.Class<MapObject>("MapObject", Behaviour)
            .StaticVariable("s_MapObjectList", () => MapObject.s_MapObjectList)
            .Variable("m_SortLevel", o => o.m_SortLevel, (o, v) => o.m_SortLevel = v)
            .Variable("m_AutoY", o => o.m_AutoY, (o, v) => o.m_AutoY = v)
            .End();

        m.Class<HudManager>("HudManager", Behaviour)
            .Method<bool>("SetState", (h, s) => h.SetState(s))
            .Method<GameObject, GameObject, int>("AddHud", (h, ui, target) => h.AddHud(Live(ui, "Game.HudManager.AddHud", "uiobj"), Live(target, "Game.HudManager.AddHud", "target")))
            .Method<Transform, Transform, int>("AddHud", (h, ui, target) => h.AddHud(Live(ui, "Game.HudManager.AddHud", "uiobj").gameObject, Live(target, "Game.HudManager.AddHud", "target").gameObject))
            .Method<int, float>("SetOffset", (h, key, y) => h.SetOffset(key, y))
            .Method<int>("DelHud", (h, key) => h.DelHud(key))
            .Method("ClearHud", h => h.ClearHud())
            .Method("LateUpdate", h => h.PlaceAll())
            .Variable("m_Camera", h => h.m_Camera, (h, v) => h.m_Camera = v)
            .Variable("m_InOpera", h => h.m_InOpera, (h, v) => h.m_InOpera = v)
            .Instance(() => HudManager.Instance)
            .End();

        foreach (var (name, type) in WorldActorTypes) LuaTypes.Add(lua, ModuleName, name, type);
    }

    /// <summary>A scene object argument that must be given and alive.</summary>
    private static T Live<T>(T? value, string member, string parameter) where T : EngineObject =>
        EngineObject.IsLive(value) ? value : throw new LuaException($"{member}: {parameter} is nil or destroyed");
}
