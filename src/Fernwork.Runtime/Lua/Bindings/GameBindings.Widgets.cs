/*
 * Binds the UI widget components to Lua, so scripts can call their methods and read or set their
 * fields. RegisterWidgets first describes each class to the module, with its base class and
 * members, and then walks WidgetTypes to record the C# type behind each script name. The two lists
 * are kept by hand and must agree: a new widget needs both a class registration and a table entry.
 * Members that cannot work with nil raise a LuaException naming the script member, so the mistake
 * is reported at the call.
 */
using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Lua.Binding;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Lua.Bindings;

public static partial class GameBindings
{
    /// <summary>The UI widgets: guide mask, paged scroll, flippable mesh, effects, fades and the data-only components.</summary>
    private static void RegisterWidgets(LuaModule m)
    {
        // Scripts may leave out the camera; the shorter overload then passes null for it.
        m.Class<GuideMask>("GuideMask", "Engine.Graphic")
            .Method("DoUpdate", g => g.DoUpdate())
            .Method<Vector2, Camera?, bool>("IsRaycastLocationValid", (g, sp, cam) => g.IsRaycastLocationValid(sp, cam))
            .Method<Vector2, bool>("IsRaycastLocationValid", (g, sp) => g.IsRaycastLocationValid(sp, null))
            .Variable("m_Rect", g => g.m_Rect, (g, v) => g.m_Rect = v)
            .Variable("m_ClickNode", g => g.m_ClickNode, (g, v) => g.m_ClickNode = v)
            .Variable("m_ShowImg", g => g.m_ShowImg, (g, v) => g.m_ShowImg = v)
            .End();

        // SetPage without its second argument does not animate, since the overload passes false
        // for ani. Assigning m_ToggleNode goes through SetToggleTemplate and not straight to the
        // field, so keep that route when changing the setter. The drag handlers refuse a nil event
        // before the widget sees it.
        m.Class<PageScroll>("PageScroll", Behaviour)
            .Method<int, bool>("SetPage", (p, page, ani) => p.SetPage(page, ani))
            .Method<int>("SetPage", (p, page) => p.SetPage(page, false))
            .Method("ResetPages", p => p.ResetPages())
            .Method("ResetToggleNode", p => p.ResetToggleNode())
            .Method<PointerEventData>("OnBeginDrag", (p, e) => p.OnBeginDrag(e ?? throw new LuaException("Game.PageScroll.OnBeginDrag: a PointerEventData expected, got nil")))
            .Method<PointerEventData>("OnEndDrag", (p, e) => p.OnEndDrag(e ?? throw new LuaException("Game.PageScroll.OnEndDrag: a PointerEventData expected, got nil")))
            .Variable("m_ToggleNode", p => p.m_ToggleNode, (p, v) => p.SetToggleTemplate(v))
            .Variable("m_Smooting", p => p.m_Smooting, (p, v) => p.m_Smooting = v)
            .Variable("m_TargetPage", p => p.m_TargetPage, (p, v) => p.m_TargetPage = v)
            .Variable("m_MiniSpeed", p => p.m_MiniSpeed, (p, v) => p.m_MiniSpeed = v)
            .Variable("m_MiniDis", p => p.m_MiniDis, (p, v) => p.m_MiniDis = v)
            .End();

        // Show and Hide called without an argument behave as if keep were false.
        m.Class<SmoothShow>("SmoothShow", Behaviour)
            .Method<float>("Stop", (s, v) => s.Stop(v))
            .Method<bool>("Show", (s, keep) => s.Show(keep))
            .Method("Show", s => s.Show(false))
            .Method<bool>("Hide", (s, keep) => s.Hide(keep))
            .Method("Hide", s => s.Hide(false))
            .Variable("m_Speed", s => s.m_Speed, (s, v) => s.m_Speed = v)
            .Variable("m_AutoShow", s => s.m_AutoShow, (s, v) => s.m_AutoShow = v)
            .End();

        // The mesh is edited through the VertexHelper passed in, so nil is refused here with the
        // script name of the method.
        m.Class<UIFlippable>("UIFlippable", Behaviour)
            .Method<VertexHelper>("ModifyMesh", (f, vh) => f.ModifyMesh(vh ?? throw new LuaException("Game.UIFlippable.ModifyMesh: a VertexHelper expected, got nil")))
            .Variable("horizontal", f => f.horizontal, (f, v) => f.horizontal = v)
            .Variable("vertical", f => f.vertical, (f, v) => f.vertical = v)
            .End();

        // SetEffect accepts nil and hands it on as null, unlike the members above that reject a
        // missing object.
        m.Class<UiEffect>("UiEffect", Behaviour)
            .Method<GameObject?>("SetEffect", (u, e) => u.SetEffect(e))
            .Method("Play", u => u.Play())
            .Method("PlayRect", u => u.PlayRect())
            .Method("Stop", u => u.Stop())
            .Method("SmoothStop", u => u.SmoothStop())
            .End();

        // No script members: named so scripts and layouts can add and find them.
        m.Class<InvokeResize>("InvokeResize", Behaviour).End();
        m.Class<UIAdapter>("UIAdapter", Behaviour).End();
        m.Class<EmptyRaycast>("EmptyRaycast", "Engine.Image").End();
        m.Class<AutoRect>("AutoRect", Behaviour).End();
        m.Class<ApplyHide>("ApplyHide", Behaviour).End();

        // Runs after the class registrations and pairs each script name with its C# type under the
        // module's name.
        foreach (var (name, type) in WidgetTypes) LuaTypes.Add(m.State, ModuleName, name, type);
    }

    /// <summary>
    /// Each name must be spelled exactly as in the matching m.Class call. A class left out here is
    /// still registered with its members, but its type never reaches LuaTypes.Add from this method.
    /// </summary>
    private static readonly (string Name, Type Type)[] WidgetTypes =
    [
        ("GuideMask", typeof(GuideMask)), ("PageScroll", typeof(PageScroll)), ("SmoothShow", typeof(SmoothShow)),
        ("UIFlippable", typeof(UIFlippable)), ("UiEffect", typeof(UiEffect)), ("InvokeResize", typeof(InvokeResize)),
        ("UIAdapter", typeof(UIAdapter)), ("EmptyRaycast", typeof(EmptyRaycast)), ("AutoRect", typeof(AutoRect)),
        ("ApplyHide", typeof(ApplyHide)),
    ];
}
