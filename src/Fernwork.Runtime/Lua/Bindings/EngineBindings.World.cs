using System.Numerics;
using Fernwork.Engine.Animation;
using Fernwork.Engine.Physics;
using Fernwork.Engine.Rendering;
using Fernwork.Lua;
using Fernwork.Lua.Binding;
using EngineAnimation = Fernwork.Engine.Animation.Animation;
using PhysicsQueries = Fernwork.Engine.Physics.Physics;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>
/// The world's engine classes: renderers, sprite sheets, render targets, shaders and the dye material; the clip
/// player and its states, colliders, ray hits and ray queries. Rays cross as an origin and a direction (two
/// vectors), since a script has no ray value of its own.
/// </summary>
public static partial class EngineBindings
{
    private static readonly (string Name, Type Type)[] WorldTypes =
    [
        ("Renderer", typeof(Renderer)), ("SpriteRenderer", typeof(SpriteRenderer)), ("SpriteSheet", typeof(SpriteSheet)),
        ("DirectionalSprite", typeof(DirectionalSprite)),
        ("RenderTexture", typeof(RenderTexture)), ("Shader", typeof(Shader)),
    ];

    internal static void RegisterWorld(LuaState lua)
    {
        var m = lua.Module(ModuleName);
        m.Class<Renderer>("Renderer", "Behaviour")
            .Variable("material", r => r.material, (r, v) => r.material = v)
            .Variable("sharedMaterial", r => r.sharedMaterial, (r, v) => r.sharedMaterial = v)
            .Variable("sortingOrder", r => r.sortingOrder, (r, v) => r.sortingOrder = v)
            .ReadOnly("renderQueue", r => r.renderQueue)
            .End();
        m.Class<SpriteRenderer>("SpriteRenderer", "Renderer")
            .Variable("sprite", r => r.sprite, (r, v) => r.sprite = v)
            .Variable("color", r => r.color, (r, v) => r.color = v)
            .Variable("flipX", r => r.flipX, (r, v) => r.flipX = v)
            .Variable("flipY", r => r.flipY, (r, v) => r.flipY = v)
            .End();
        m.Class<SpriteSheet>("SpriteSheet", "Behaviour")
            .Variable("texture", s => s.texture, (s, v) => s.texture = v)
            .Variable("columns", s => s.columns, (s, v) => s.columns = v)
            .Variable("rows", s => s.rows, (s, v) => s.rows = v)
            .Variable("frame", s => s.frame, (s, v) => s.frame = v)
            .Variable("row", s => s.row, (s, v) => s.row = v)
            .Variable("pixelsPerUnit", s => s.pixelsPerUnit, (s, v) => s.pixelsPerUnit = v)
            .Variable("pivot", s => s.pivot, (s, v) => s.pivot = v)
            .End();
        m.Class<DirectionalSprite>("DirectionalSprite", "Behaviour")
            .Variable("body", d => d.body, (d, v) => d.body = v)
            .Variable("directions", d => d.directions, (d, v) => d.directions = v)
            .Variable("firstYaw", d => d.firstYaw, (d, v) => d.firstYaw = v)
            .Method<float, int>("RowFor", (d, yaw) => d.RowFor(yaw))
            .End();
        m.Class<RenderTexture>("RenderTexture", "Texture")
            .New<int, int>((w, h) => new RenderTexture(w, h))
            .End();
        m.Class<Shader>("Shader", "Object")
            .Function<string, Shader>("Find", name => Shader.Find(name ?? throw new LuaException("Engine.Shader.Find: a shader name expected, got nil")))
            .Method<string, string>("GetTag", (s, tag) => s.GetTag(tag ?? string.Empty))
            .ReadOnly("name", s => s.name)
            .End();
        // Material members the world uses beyond those of the UI.
        m.Class<Material>("Material", "Object")
            .Method<string, float>("SetFloat", (x, n, v) => x.SetFloat(n, v))
            .Method<string, float>("GetFloat", (x, n) => x.GetFloat(n))
            .Method<string, Texture?>("SetTexture", (x, n, t) => x.SetTexture(n, t))
            .Method<string, Texture?>("GetTexture", (x, n) => x.GetTexture(n))
            .Method<string, string>("GetTag", (x, tag) => x.GetTag(tag ?? string.Empty))
            .End();
        m.Class<Camera>("Camera", "Behaviour")
            .Method<Shader?, string?>("SetReplacementShader", (c, s, tag) => c.SetReplacementShader(s, tag))
            .Method("ResetReplacementShader", c => c.ResetReplacementShader())
            .Variable("targetTexture", c => c.targetTexture, (c, v) => c.targetTexture = v)
            .End();
        m.StaticClass("DyeShader")
            .Function<Texture2D?, int, Material>("CreateMaterial", (mask, queue) => DyeShader.CreateMaterial(mask, queue))
            .End();
        foreach (var (name, type) in WorldTypes) LuaTypes.Add(lua, ModuleName, name, type);
    }

    private static void RegisterWorld(LuaModule m)
    {
        m.StaticClass("WrapMode")
            .StaticVariable("Default", () => WrapMode.Default)
            .StaticVariable("Once", () => WrapMode.Once)
            .StaticVariable("Clamp", () => WrapMode.Clamp)
            .StaticVariable("Loop", () => WrapMode.Loop)
            .StaticVariable("PingPong", () => WrapMode.PingPong)
            .StaticVariable("ClampForever", () => WrapMode.ClampForever)
            .End();

        m.Class<AnimationClip>("AnimationClip", "Object")
            .Function<string, string, AnimationClip>("Parse", ParseClip)
            .ReadOnly("length", c => c.length)
            .ReadOnly("frameRate", c => c.frameRate)
            .Variable("wrapMode", c => c.wrapMode, (c, v) => c.wrapMode = v)
            .End();

        m.Class<AnimationState>("AnimationState", "Object")
            .ReadOnly("name", s => s.name)
            .ReadOnly("clip", s => s.clip)
            .ReadOnly("length", s => s.length)
            .Variable("time", s => s.time, (s, v) => s.time = v)
            .Variable("speed", s => s.speed, (s, v) => s.speed = v)
            .Variable("normalizedTime", s => s.normalizedTime, (s, v) => s.normalizedTime = v)
            .Variable("normalizedSpeed", s => s.normalizedSpeed, (s, v) => s.normalizedSpeed = v)
            .Variable("weight", s => s.weight, (s, v) => s.weight = v)
            .Variable("enabled", s => s.enabled, (s, v) => s.enabled = v)
            .Variable("wrapMode", s => s.wrapMode, (s, v) => s.wrapMode = v)
            .End();

        m.Class<EngineAnimation>("Animation", "Behaviour")
            .Variable("clip", a => a.clip, (a, v) => a.clip = v)
            .Variable("playAutomatically", a => a.playAutomatically, (a, v) => a.playAutomatically = v)
            .Variable("wrapMode", a => a.wrapMode, (a, v) => a.wrapMode = v)
            .ReadOnly("isPlaying", a => a.isPlaying)
            .Method("Play", a => a.Play())
            .Method<string, AnimationState?>("Play", (a, name) => a.Play(name))
            .Method<string, AnimationState?>("CrossFade", (a, name) => a.CrossFade(name))
            .Method<string, float, AnimationState?>("CrossFade", (a, name, fade) => a.CrossFade(name, fade))
            .Method("Stop", a => a.Stop())
            .Method<string>("Stop", (a, name) => a.Stop(name))
            .Method<string, bool>("IsPlaying", (a, name) => a.IsPlaying(name))
            .Method<string, AnimationState?>("GetState", (a, name) => a[name])
            .Method<string, AnimationClip?>("GetClip", (a, name) => a.GetClip(name))
            .Method("GetClipCount", a => a.GetClipCount())
            .Method<AnimationClip, string>("AddClip", (a, clip, name) => a.AddClip(clip, name))
            .Method<string>("RemoveClip", (a, name) => a.RemoveClip(name))
            .Method("Sample", a => a.Sample())
            .End();

        m.Class<Collider>("Collider", "Behaviour")
            .ReadOnly("boundsMin", c => c.currentBounds.Min)
            .ReadOnly("boundsMax", c => c.currentBounds.Max)
            .End();
        m.Class<BoxCollider>("BoxCollider", "Collider")
            .Variable("center", c => c.center, (c, v) => c.center = v)
            .Variable("size", c => c.size, (c, v) => c.size = v)
            .End();
        m.Class<SphereCollider>("SphereCollider", "Collider")
            .Variable("center", c => c.center, (c, v) => c.center = v)
            .Variable("radius", c => c.radius, (c, v) => c.radius = v)
            .End();
        m.Class<QuadCollider>("QuadCollider", "Collider")
            .Variable("center", c => c.center, (c, v) => c.center = v)
            .Variable("size", c => c.size, (c, v) => c.size = v)
            .End();

        m.Class<RaycastHit>("RaycastHit")
            .ReadOnly("point", h => h.point)
            .ReadOnly("normal", h => h.normal)
            .ReadOnly("distance", h => h.distance)
            .ReadOnly("collider", h => h.collider)
            .ReadOnly("transform", h => h.transform)
            .End();

        m.StaticClass("Physics")
            .StaticVariable("AllLayers", () => PhysicsQueries.AllLayers)
            .StaticVariable("DefaultRaycastLayers", () => PhysicsQueries.DefaultRaycastLayers)
            .RawFunction("Raycast", Raycast)
            .RawFunction("RaycastAll", RaycastAll)
            .End();

        foreach (var (name, type) in new (string, Type)[]
                 {
                     ("Animation", typeof(EngineAnimation)), ("AnimationState", typeof(AnimationState)), ("AnimationClip", typeof(AnimationClip)),
                     ("Collider", typeof(Collider)), ("BoxCollider", typeof(BoxCollider)), ("SphereCollider", typeof(SphereCollider)),
                     ("QuadCollider", typeof(QuadCollider)), ("RaycastHit", typeof(RaycastHit)),
                 })
            LuaTypes.Add(m.State, ModuleName, name, type);
    }

    private static AnimationClip ParseClip(string name, string json)
    {
        try
        {
            return AnimationClipFile.Parse(name, json);
        }
        catch (AnimationClipLoadException e)
        {
            throw new LuaException("Engine.AnimationClip.Parse: " + e.Message);
        }
    }

    /// <summary>(origin, direction [, maxDistance [, layerMask]]) from arguments <paramref name="first"/> on.</summary>
    private static (Ray Ray, float MaxDistance, int Mask) RayArgs(LuaArgs a, int first, string member)
    {
        if (!a.Is<Vector3>(first) || !a.Is<Vector3>(first + 1))
            throw new LuaException($"{member}: (origin, direction [, maxDistance [, layerMask]]) expected");
        var direction = a.Get<Vector3>(first + 1);
        if (direction == Vector3.Zero) throw new LuaException($"{member}: the direction is a zero vector");
        var max = a.IsNil(first + 2) ? float.PositiveInfinity : a.Float(first + 2);
        var mask = a.IsNil(first + 3) ? PhysicsQueries.DefaultRaycastLayers : a.Int(first + 3);
        return (new Ray(a.Get<Vector3>(first), direction), max, mask);
    }

    // Returns (hit?, record): the record is the empty one (collider nil) on a miss.
    private static int Raycast(LuaArgs a)
    {
        var (ray, max, mask) = RayArgs(a, 1, "Engine.Physics.Raycast");
        var found = PhysicsQueries.Raycast(ray, out var hit, max, mask);
        a.Push(found);
        a.PushObject(hit);
        return 2;
    }

    // Every hit, nearest first, as an Engine.Array.
    private static int RaycastAll(LuaArgs a)
    {
        var (ray, max, mask) = RayArgs(a, 1, "Engine.Physics.RaycastAll");
        a.PushObject(PhysicsQueries.RaycastAll(ray, max, mask));
        return 1;
    }

    // camera:ScreenPointToRay(screenPoint) returns the ray's origin and direction (registered with the camera class).
    private static int ScreenPointToRay(LuaArgs a)
    {
        var camera = Self<Camera>(a, "Engine.Camera.ScreenPointToRay");
        if (!a.Is<Vector3>(2) && !a.Is<Vector2>(2)) throw new LuaException("Engine.Camera.ScreenPointToRay: a screen point (Vector3 or Vector2) expected");
        var p = a.Is<Vector3>(2) ? a.Get<Vector3>(2) : new Vector3(a.Get<Vector2>(2), 0f);
        var ray = camera.ScreenPointToRay(p);
        a.Push(ray.origin);
        a.Push(ray.direction);
        return 2;
    }
}
