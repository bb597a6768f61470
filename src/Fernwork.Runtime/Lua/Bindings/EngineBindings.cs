using System.Numerics;
using Fernwork.Lua;
using Fernwork.Lua.Binding;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>
/// The engine classes scripts work with, in the module <c>Engine</c>: scene objects and transforms,
/// UI, clock, input, screen, application, log, and the value types.
/// </summary>
public static partial class EngineBindings
{
    public const string ModuleName = "Engine";

    public static void Register(LuaState lua)
    {
        // Destroyed engine objects cross as nil; an old reference fails on member access.
        LuaState.ObjectLiveness = static o => o is not EngineObject e || e.IsAlive;
        LuaValues.RegisterStructs(lua);
        var m = lua.Module(ModuleName);
        RegisterScene(m);
        RegisterUi(m);
        RegisterUiControls(m);
        RegisterUiEvents(m);
        RegisterAssets(m);
        RegisterStatics(m);
        RegisterAudio(m);
        RegisterWorld(m);
        RegisterTween(m);
        foreach (var (name, type) in Types) LuaTypes.Add(lua, ModuleName, name, type);
        lua.DoString(LuaValues.Source, "=fernwork.values");
    }

    private static readonly (string Name, Type Type)[] Types =
    [
        ("Object", typeof(EngineObject)), ("GameObject", typeof(GameObject)), ("Component", typeof(Component)),
        ("Behaviour", typeof(Behaviour)), ("Transform", typeof(Transform)), ("RectTransform", typeof(Engine.UI.RectTransform)),
        ("Camera", typeof(Engine.Rendering.Camera)), ("Canvas", typeof(Engine.UI.Canvas)),
        ("Graphic", typeof(Engine.UI.Graphic)),
        ("Image", typeof(Engine.UI.Image)), ("RawImage", typeof(Engine.UI.RawImage)), ("Text", typeof(Engine.UI.Text)),
        ("Button", typeof(Engine.UI.Button)), ("CanvasGroup", typeof(Engine.UI.CanvasGroup)), ("Sprite", typeof(Engine.Rendering.Sprite)),
        ("Texture", typeof(Engine.Rendering.Texture)), ("Texture2D", typeof(Engine.Rendering.Texture2D)),
        ("AudioClip", typeof(Engine.Audio.AudioClip)), ("Material", typeof(Engine.Rendering.Material)), ("TextAsset", typeof(TextAsset)),
    ];

    private static void RegisterScene(LuaModule m)
    {
        m.Class<EngineObject>("Object")
            .Function<EngineObject?>("Destroy", o => EngineObject.Destroy(o))
            .Function<EngineObject?, float>("Destroy", (o, delay) => EngineObject.Destroy(o, delay))
            .Function<EngineObject?>("DestroyImmediate", EngineObject.DestroyImmediate)
            .Function<EngineObject?, GameObject>("Instantiate", o => InstantiateTemplate(o, null))
            .Function<EngineObject?, Transform?, GameObject>("Instantiate", InstantiateTemplate)
            .RawFunction("IsNull", IsNull)
            .Variable("name", NameOf, SetName)
            .Method("GetInstanceID", o => o.InstanceId)
            .End();

        m.Class<GameObject>("GameObject", "Object")
            .New(() => new GameObject("New Game Object"))
            .New<string>(name => new GameObject(name))
            .Function<string, GameObject?>("Find", GameObject.Find)
            .Method<bool>("SetActive", (g, v) => g.SetActive(v))
            .ReadOnly("activeSelf", g => g.activeSelf)
            .ReadOnly("activeInHierarchy", g => g.activeInHierarchy)
            .Variable("layer", g => g.layer, (g, v) => g.layer = v)
            .Variable("tag", g => g.tag, (g, v) => g.tag = v)
            .ReadOnly("transform", g => g.transform)
            .Method<object, Component>("AddComponent", (g, t) => g.AddComponent(LuaTypes.RequireComponent(t, "Engine.GameObject.AddComponent")))
            .Method<object, Component?>("GetComponent", (g, t) => g.GetComponent(LuaTypes.Require(t, "Engine.GameObject.GetComponent")))
            .Method<object, Component?>("GetComponentInChildren", (g, t) => InChildren(g, t, false))
            .Method<object, bool, Component?>("GetComponentInChildren", (g, t, inactive) => InChildren(g, t, inactive))
            .Method<object, Component?>("GetComponentInParent", (g, t) => InParent(g, t))
            .End();

        m.Class<Component>("Component", "Object")
            .ReadOnly("gameObject", c => c.gameObject)
            .ReadOnly("transform", c => c.transform)
            .Method<object, Component?>("GetComponent", (c, t) => c.gameObject.GetComponent(LuaTypes.Require(t, "Engine.Component.GetComponent")))
            .Method<object, Component?>("GetComponentInChildren", (c, t) => InChildren(c.gameObject, t, false))
            .Method<object, bool, Component?>("GetComponentInChildren", (c, t, inactive) => InChildren(c.gameObject, t, inactive))
            .Method<object, Component?>("GetComponentInParent", (c, t) => InParent(c.gameObject, t))
            .End();

        m.Class<Behaviour>("Behaviour", "Component")
            .Variable("enabled", b => b.enabled, (b, v) => b.enabled = v)
            .ReadOnly("isActiveAndEnabled", b => b.isActiveAndEnabled)
            .End();

        m.Class<Transform>("Transform", "Component")
            .Variable("parent", t => t.parent, (t, p) => t.SetParent(p))
            .Method<Transform?>("SetParent", (t, p) => t.SetParent(p))
            .Method<Transform?, bool>("SetParent", (t, p, stays) => t.SetParent(p, stays))
            .Variable("position", t => t.position, (t, v) => t.position = v)
            .Variable("localPosition", t => t.localPosition, (t, v) => t.localPosition = v)
            .Variable("rotation", t => t.rotation, (t, v) => t.rotation = v)
            .Variable("localRotation", t => t.localRotation, (t, v) => t.localRotation = v)
            .Variable("localScale", t => t.localScale, (t, v) => t.localScale = v)
            .Variable("eulerAngles", t => t.eulerAngles, (t, v) => t.eulerAngles = v)
            .Variable("localEulerAngles", t => t.localEulerAngles, (t, v) => t.localEulerAngles = v)
            .ReadOnly("lossyScale", t => t.lossyScale)
            .ReadOnly("childCount", t => t.childCount)
            .ReadOnly("root", t => t.root)
            .Method<int, Transform>("GetChild", GetChild)
            .Method<string, Transform?>("Find", (t, path) => t.Find(path))
            .Method("GetSiblingIndex", t => t.GetSiblingIndex())
            .Method<int>("SetSiblingIndex", (t, i) => t.SetSiblingIndex(i))
            .Method("SetAsLastSibling", t => t.SetAsLastSibling())
            .Method("SetAsFirstSibling", t => t.SetAsFirstSibling())
            .Method<Vector3, Vector3>("TransformPoint", (t, p) => t.TransformPoint(p))
            .Method<Vector3, Vector3>("InverseTransformPoint", (t, p) => t.InverseTransformPoint(p))
            .Method<Vector3>("Translate", (t, d) => t.Translate(d))
            .Method<Transform, bool>("IsChildOf", (t, other) => t.IsChildOf(other))
            .End();
    }

    // A component's name is its scene object's name.
    private static string NameOf(EngineObject o) => o is Component c ? c.Name : o.Name;

    private static void SetName(EngineObject o, string? name)
    {
        if (o is Component c) c.Name = name ?? string.Empty;
        else o.Name = name ?? string.Empty;
    }

    private static Transform GetChild(Transform t, int index) =>
        (uint)index < (uint)t.childCount ? t.GetChild(index)
            : throw new LuaException($"Engine.Transform.GetChild: index {index} is out of range (childCount {t.childCount})");

    private static int IsNull(LuaArgs a)
    {
        if (a.IsNil(1))
        {
            a.Push(true);
            return 1;
        }
        try
        {
            a.Push(a.Get<object>(1) is null);
        }
        catch (LuaException)
        {
            // Reading a destroyed object's reference fails: that is what "null" means here.
            a.Push(true);
        }
        return 1;
    }

    private static Component? InChildren(GameObject g, object? typeArg, bool includeInactive)
    {
        var type = LuaTypes.Require(typeArg, "Engine.GameObject.GetComponentInChildren");
        foreach (var c in g.GetComponentsInChildren<Component>(includeInactive))
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    private static Component? InParent(GameObject g, object? typeArg)
    {
        var type = LuaTypes.Require(typeArg, "Engine.GameObject.GetComponentInParent");
        for (var t = g.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent(type) is { } c) return c;
        return null;
    }

    /// <summary>A fresh copy of an object template (a loaded .tpl asset), optionally placed under a parent.</summary>
    private static GameObject InstantiateTemplate(EngineObject? template, Transform? parent) =>
        template is Fernwork.Engine.Assets.IObjectTemplate t && template.IsAlive
            ? t.Instantiate(parent)
            : throw new LuaException("Engine.Object.Instantiate: an object template expected, got " + (template?.GetType().Name ?? "nil"));
}
