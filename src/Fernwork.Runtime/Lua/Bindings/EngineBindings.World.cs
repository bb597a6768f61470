using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>The engine's world-drawing classes: renderers, sprite sheets, render targets, shaders and the dye material.</summary>
public static partial class EngineBindings
{
    private static readonly (string Name, Type Type)[] WorldTypes =
    [
        ("Renderer", typeof(Renderer)), ("SpriteRenderer", typeof(SpriteRenderer)), ("SpriteSheet", typeof(SpriteSheet)),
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
}
