using System.Numerics;
using Fernwork.Engine.Animation;
using Fernwork.Engine.Physics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Lua.Binding;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>The map's actors as scripts see them: map objects, walkers, models, head-up labels and touch input.</summary>
public static partial class GameBindings
{
    private static readonly (string Name, Type Type)[] WorldActorTypes =
    [
        ("MapObject", typeof(MapObject)), ("MapWalker", typeof(MapWalker)), ("LockPos", typeof(LockPos)), ("Model", typeof(Model)),
        ("HudManager", typeof(HudManager)), ("TouchManager", typeof(TouchManager)),
    ];

    private static void RegisterWorldActors(LuaState lua, LuaModule m)
    {

        m.Class<MapObject>("MapObject", Behaviour)
            .StaticVariable("s_MapObjectList", () => MapObject.s_MapObjectList)
            .Variable("m_SortLevel", o => o.m_SortLevel, (o, v) => o.m_SortLevel = v)
            .Variable("m_AutoY", o => o.m_AutoY, (o, v) => o.m_AutoY = v)
            .End();
        m.Class<LockPos>("LockPos", Behaviour).End();
        RegisterWalker(m);
        RegisterModel(m);

        m.Class<HudManager>("HudManager", Behaviour)
            .Method<bool>("SetState", (h, s) => h.SetState(s))
            // Each of the two may be given as a scene object or as any of its components (its transform, mostly).
            .RawMethod("AddHud", a =>
            {
                var h = Self<HudManager>(a, "Game.HudManager.AddHud");
                a.Push(h.AddHud(SceneObject(a, 2, "uiobj"), SceneObject(a, 3, "target")));
                return 1;
            })
            .Method<int, float>("SetOffset", (h, key, y) => h.SetOffset(key, y))
            .Method<int>("DelHud", (h, key) => h.DelHud(key))
            .Method<int, int>("SetPriority", (h, key, priority) => h.SetPriority(key, priority))
            .Method("ClearHud", h => h.ClearHud())
            .Method("LateUpdate", h => h.PlaceAll())
            .Variable("m_Camera", h => h.m_Camera, (h, v) => h.m_Camera = v)
            .Variable("m_InOpera", h => h.m_InOpera, (h, v) => h.m_InOpera = v)
            .Variable("declutter", h => h.declutter, (h, v) => h.declutter = v)
            .Instance(() => HudManager.Instance)
            .End();

        m.Class<TouchManager>("TouchManager", Behaviour)
            .RawMethod("Init", TouchInit)
            .Method("GetTouchPoint", t => t.GetTouchPoint())
            .Variable("m_TouchCamera", t => t.m_TouchCamera, (t, v) => t.m_TouchCamera = v)
            .Variable("m_MaskLayer", t => t.m_MaskLayer, (t, v) => t.m_MaskLayer = v)
            .Variable("m_LuaCb", t => (t.m_LuaCb?.Target as LuaTouchCallback)?.Function, SetTouchWorld)
            .Variable("m_LuaUiCb", t => LuaCallbacks.FunctionOf(t.m_LuaUiCb), SetTouchUi)
            .Variable("m_RayDistance", t => t.m_RayDistance, (t, v) => t.m_RayDistance = v)
            .Instance(() => TouchManager.Instance)
            .End();

        m.StaticClass("LuaHelper")
            .RawFunction("CalPath", a => Push(a, LuaHelper.CalPath(a.Float(1), a.Float(2), a.Float(3), a.Float(4), Space(a, 5, "Game.LuaHelper.CalPath"))))
            .Function<float, float, Vector3>("CanWalkPos", LuaHelper.CanWalkPos)
            .RawFunction("SetDye", HelperSetDye)
            .Function<Transform, float>("SetFace", (tf, face) => LuaHelper.SetFace(Live(tf, "Game.LuaHelper.SetFace", "tf"), face))
            .Function<Transform, Transform?>("SetModelParent", (tf, parent) => LuaHelper.SetModelParent(Live(tf, "Game.LuaHelper.SetModelParent", "transform"), parent))
            .End();

        foreach (var (name, type) in WorldActorTypes) LuaTypes.Add(lua, ModuleName, name, type);
    }

    /// <summary>Walking resumes only along a path the walker has; without one the script is told why nothing moves.</summary>
    private static void SetPathing(MapWalker w, bool walking)
    {
        if (walking && w.m_PathCorners is null)
            Log.Warning($"MapWalker.m_Pathing = true: {w.Name} has no path to follow (call Path2Pos or Fly2Pos first); it stays where it is");
        w.m_Pathing = walking && w.m_PathCorners is not null;
    }

    private static void RegisterWalker(LuaModule m)
    {
        const string name = "Game.MapWalker.";
        m.Class<MapWalker>("MapWalker", "Game.MapObject")
            .Method<bool>("Recycle", (w, r) => w.Recycle(r))
            .Method("GetPathCorners", w => w.GetPathCorners())
            .RawMethod("GetMapPaths", a =>
            {
                var w = Self<MapWalker>(a, name + "GetMapPaths");
                var map = Live(a.Get<Map?>(2), name + "GetMapPaths", "map");
                var rect = Live(a.Get<RectTransform?>(3), name + "GetMapPaths", "rect");
                return Push(a, w.GetMapPaths(map, rect, Space(a, 4, name + "GetMapPaths")));
            })
            .Method("ClearFollowTarget", w => w.ClearFollowTarget())
            .Method<MapWalker?, float, float>("SetFollowTarget", (w, t, min, max) => w.SetFollowTarget(t, min, max))
            .Method<Transform?>("SetCombineTarget", (w, t) => w.SetCombineTarget(t))
            .Method<GameObject?>("SetCombineTarget", (w, t) => w.SetCombineTarget(t?.transform))
            .Method<float, float>("Fly2Pos", (w, x, z) => w.Fly2Pos(x, z))
            .Method<float, float>("Path2Pos", (w, x, z) => w.Path2Pos(x, z))
            .StaticVariable("MAX_CORNERS", () => MapWalker.MAX_CORNERS)
            .StaticVariable("s_VectorCaches", () => MapWalker.s_VectorCaches)
            .Variable("m_BodyNode", w => w.m_BodyNode, (w, v) => w.m_BodyNode = v)
            .Variable("m_OverHeadNode", w => w.m_OverHeadNode, (w, v) => w.m_OverHeadNode = v)
            .Variable("m_HeightNode", w => w.m_HeightNode, (w, v) => w.m_HeightNode = v)
            .Variable("m_RotateNode", w => w.m_RotateNode, (w, v) => w.m_RotateNode = v)
            .Variable("m_Shadow", w => w.m_Shadow, (w, v) => w.m_Shadow = v)
            .Variable("m_MoveSpeed", w => w.m_MoveSpeed, (w, v) => w.m_MoveSpeed = v)
            .Variable("m_RotateSpeed", w => w.m_RotateSpeed, (w, v) => w.m_RotateSpeed = v)
            .Variable("m_TargetError", w => w.m_TargetError, (w, v) => w.m_TargetError = v)
            .Variable("m_FollowTarget", w => w.m_FollowTarget, (w, v) => w.m_FollowTarget = v)
            .Variable("m_CombineTarget", w => w.m_CombineTarget, (w, v) => w.m_CombineTarget = v)
            .Variable("m_Pathing", w => w.m_Pathing, SetPathing)
            .Variable<object?>("m_MoveModels", w => w.m_MoveModels, (w, v) => w.m_MoveModels = v is null ? null : LuaValues.ToArray<Model>(v, name + "m_MoveModels"))
            .End();
    }

    private static void RegisterModel(LuaModule m)
    {
        const string name = "Game.Model.";
        m.Class<Model>("Model", Behaviour)
            .Method<int>("ChangeMaterial", (o, i) => o.ChangeMaterial(i))
            .Method<string, float>("GetClipLength", (o, clip) => o.GetClipLength(clip ?? throw new LuaException(name + "GetClipLength: a clip name expected, got nil")))
            .Method<float>("SetAnimationSpeed", (o, s) => o.SetAnimationSpeed(s))
            .Method<bool>("Recycle", (o, r) => o.Recycle(r))
            .Method<string, float, AnimationState?>("CrossFade", (o, clip, s) => o.CrossFade(clip ?? throw new LuaException(name + "CrossFade: a clip name expected, got nil"), s))
            .Method<string, float, AnimationState?>("Play", (o, clip, s) => o.Play(clip ?? throw new LuaException(name + "Play: a clip name expected, got nil"), s))
            .Method<bool>("Entrance", (o, now) => o.Entrance(now))
            .Method<bool>("RecheckState", (o, now) => o.RecheckState(now))
            .Method<string, int>("SetMaterialInt", (o, n, v) => o.SetMaterialInt(n ?? string.Empty, v))
            .Method<string, float>("SetMaterialFloat", (o, n, v) => o.SetMaterialFloat(n ?? string.Empty, v))
            .Method<string, Color>("SetMaterialColor", (o, n, v) => o.SetMaterialColor(n ?? string.Empty, v))
            .Method<int>("SetMaterialQueue", (o, q) => o.SetMaterialQueue(q))
            .StaticVariable("WALK_ANI", () => Model.WALK_ANI, v => Model.WALK_ANI = v ?? "move")
            .StaticVariable("IDLE_ANI", () => Model.IDLE_ANI, v => Model.IDLE_ANI = v ?? "idle")
            .StaticVariable("MOUNT_WALK_ANI", () => Model.MOUNT_WALK_ANI, v => Model.MOUNT_WALK_ANI = v ?? "c_move")
            .StaticVariable("MOUNT_IDLE_ANI", () => Model.MOUNT_IDLE_ANI, v => Model.MOUNT_IDLE_ANI = v ?? "c_idle")
            .StaticVariable("FADE_TIME", () => Model.FADE_TIME, v => Model.FADE_TIME = v)
            .Variable("m_NoUpdate", o => o.m_NoUpdate, (o, v) => o.m_NoUpdate = v)
            .Variable("m_BackNode", o => o.m_BackNode, (o, v) => o.m_BackNode = v)
            .Variable("m_BodyNode", o => o.m_BodyNode, (o, v) => o.m_BodyNode = v)
            .Variable("m_HeadNode", o => o.m_HeadNode, (o, v) => o.m_HeadNode = v)
            .Variable("m_WeaponNode", o => o.m_WeaponNode, (o, v) => o.m_WeaponNode = v)
            .Variable("m_WeaponNode2", o => o.m_WeaponNode2, (o, v) => o.m_WeaponNode2 = v)
            .Variable("m_AdornNode", o => o.m_AdornNode, (o, v) => o.m_AdornNode = v)
            .Variable("m_AdornNode2", o => o.m_AdornNode2, (o, v) => o.m_AdornNode2 = v)
            .Variable("m_HHWingNode", o => o.m_HHWingNode, (o, v) => o.m_HHWingNode = v)
            .Variable("m_AttackEffectNode", o => o.m_AttackEffectNode, (o, v) => o.m_AttackEffectNode = v)
            .Variable("m_SkillEffectNode", o => o.m_SkillEffectNode, (o, v) => o.m_SkillEffectNode = v)
            .Variable<object?>("m_ConfigMaterials", o => o.m_ConfigMaterials, (o, v) => o.m_ConfigMaterials = v is null ? [] : LuaValues.ToArray<Material?>(v, name + "m_ConfigMaterials"))
            .Variable<object?>("m_Renderers", o => o.m_Renderers, (o, v) => o.SetRenderers(v is null ? [] : LuaValues.ToArray<Renderer?>(v, name + "m_Renderers")))
            .Variable("m_AniSpeed", o => o.m_AniSpeed, (o, v) => o.m_AniSpeed = v > 0f ? v : throw new LuaException(name + "m_AniSpeed: the speed factor must be above 0"))
            .Variable("m_Animation", o => o.m_Animation, (o, v) => o.m_Animation = v)
            .Variable("m_Id", o => o.m_Id, (o, v) => o.m_Id = v)
            .Variable("m_Walking", o => o.m_Walking, (o, v) => o.m_Walking = v)
            .Variable("m_Mounting", o => o.m_Mounting, (o, v) => o.m_Mounting = v)
            .ReadOnly("m_Materials", o => o.m_Materials)
            .End();
    }

    // (self, luacb, luauicb, camera, raydistance, masklayer)
    private static int TouchInit(LuaArgs a)
    {
        var t = Self<TouchManager>(a, "Game.TouchManager.Init");
        var world = a.Function(2);
        var ui = a.Function(3);
        var camera = a.Get<Camera?>(4);
        var distance = a.Int(5);
        var mask = a.Int(6);
        if (!EngineObject.IsLive(camera))
        {
            world?.Dispose();
            ui?.Dispose();
            throw new LuaException("Game.TouchManager.Init: a live camera expected for the touch rays, got nil");
        }
        ReleaseTouch(t);
        t.Init(WorldCallback(t, world), UiCallback(t, ui), camera, distance, mask);
        return 0;
    }

    private static void ReleaseTouch(TouchManager t)
    {
        (t.m_LuaCb?.Target as LuaTouchCallback)?.Dispose();
        LuaCallbacks.Release(t.m_LuaUiCb);
    }

    private static void SetTouchWorld(TouchManager t, LuaFunction? fn)
    {
        (t.m_LuaCb?.Target as LuaTouchCallback)?.Dispose();
        t.m_LuaCb = WorldCallback(t, fn);
    }

    private static void SetTouchUi(TouchManager t, LuaFunction? fn)
    {
        LuaCallbacks.Release(t.m_LuaUiCb);
        t.m_LuaUiCb = UiCallback(t, fn);
    }

    private static Action<RaycastHit, RaycastHit[], TouchEvent>? WorldCallback(TouchManager t, LuaFunction? fn) =>
        fn is null ? null : new LuaTouchCallback(new LuaStanding(fn, "TouchManager world callback", t)).Invoke;

    private static Action<TouchEvent>? UiCallback(TouchManager t, LuaFunction? fn) =>
        fn is null ? null : new LuaStanding(fn, "TouchManager UI callback", t).Invoke<TouchEvent>;

    // (model, rh, rs, rv, gh, gs, gv, bh, bs, bv)
    private static int HelperSetDye(LuaArgs a)
    {
        var model = Live(a.Get<Model?>(1), "Game.LuaHelper.SetDye", "model");
        LuaHelper.SetDye(model, a.Float(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6), a.Float(7), a.Float(8), a.Float(9), a.Float(10));
        return 0;
    }

    private static float Space(LuaArgs a, int i, string member)
    {
        var space = a.Float(i);
        if (!(space > 0f) || float.IsInfinity(space)) throw new LuaException($"{member}: the spacing must be a positive number, got {space}");
        return space;
    }

    private static int Push(LuaArgs a, Vector3[]? points)
    {
        if (points is null) a.PushNil();
        else a.PushObject(points);
        return 1;
    }

    private static GameObject SceneObject(LuaArgs a, int i, string parameter) => a.Get<EngineObject?>(i) switch
    {
        GameObject go when go.IsAlive => go,
        Component c when c.IsAlive && c.gameObject.IsAlive => c.gameObject,
        _ => throw new LuaException($"Game.HudManager.AddHud: {parameter} is nil or destroyed"),
    };

    /// <summary>A scene object argument that must be given and alive.</summary>
    private static T Live<T>(T? value, string member, string parameter) where T : EngineObject =>
        EngineObject.IsLive(value) ? value : throw new LuaException($"{member}: {parameter} is nil or destroyed");
}

/// <summary>The touch manager's world callback: (nearest hit, all hits as an Engine.Array, event number).</summary>
internal sealed class LuaTouchCallback(LuaStanding standing) : IDisposable
{
    public LuaFunction? Function => standing.Function;

    public void Invoke(RaycastHit nearest, RaycastHit[] hits, TouchEvent e) =>
        LuaCallbacks.Call(standing.Ready(), standing.Where, nearest, hits, (int)e);

    public void Dispose() => standing.Dispose();
}
