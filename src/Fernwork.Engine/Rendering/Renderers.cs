using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

/// <summary>Something drawn in the world by cameras: its triangles in world space, a texture and a material.</summary>
public abstract class Renderer : Behaviour
{
    static Renderer() => EngineResets.Register(ResetAll);

    private static readonly List<Renderer> s_Enabled = new();
    private Material? _material;

    public Material? sharedMaterial
    {
        get => _material;
        set => _material = value;
    }

    public Material? material
    {
        get => _material;
        set => _material = value;
    }

    public int sortingOrder { get; set; }

    internal static IReadOnlyList<Renderer> Enabled => s_Enabled;

    /// <summary>The material's queue, or the default opaque one.</summary>
    public int renderQueue => _material?.renderQueue ?? Material.DefaultRenderQueue;

    /// <summary>Bumped whenever a renderer is enabled or disabled, so cameras know to rebuild their draw order.</summary>
    internal static int SetVersion { get; private set; }

    /// <summary>When this renderer was last enabled, among all renderers: breaks draw-order ties as the enable order.</summary>
    internal long EnableSerial { get; private set; }

    private static long s_NextSerial;

    protected override void OnEnable()
    {
        EnableSerial = ++s_NextSerial;
        s_Enabled.Add(this);
        SetVersion++;
    }

    protected override void OnDisable()
    {
        s_Enabled.Remove(this);
        SetVersion++;
    }

    /// <summary>Appends world-space triangles (three vertices each); returns the texture they sample.</summary>
    internal abstract Texture? AppendTriangles(List<(Vector3 Position, Color32 Color, Vector2 Uv)> into);

    /// <summary>Draws straight into the pass when the renderer is one quad; false to go through <see cref="AppendTriangles"/>.</summary>
    internal virtual bool AddQuadTo(DrawPass pass, in Matrix4x4 viewProj, Material? material) => false;

    internal static void ResetAll()
    {
        s_Enabled.Clear();
        SetVersion++;
    }
}

/// <summary>Draws a sprite as a quad around the transform, sized by the sprite's pixels per unit.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public bool flipX { get; set; }

    public bool flipY { get; set; }

    // Always drawn as one quad (AddQuadTo); when that declines there is no live sprite and nothing to add.
    internal override Texture? AppendTriangles(List<(Vector3 Position, Color32 Color, Vector2 Uv)> into) => null;

    // One matrix from sprite space to clip space, four corners, no intermediate list.
    internal override bool AddQuadTo(DrawPass pass, in Matrix4x4 viewProj, Material? material)
    {
        if (!Corners(out var min, out var max, out var uvMin, out var uvMax)) return false;
        var m = transform.localToWorldMatrix * viewProj;
        Color32 c = color;
        pass.AddQuad(sprite!.texture, material,
            FrameBuilder.ToScreen(Vector4.Transform(new Vector4(min.X, min.Y, 0f, 1f), m), c, uvMin, pass),
            FrameBuilder.ToScreen(Vector4.Transform(new Vector4(min.X, max.Y, 0f, 1f), m), c, new Vector2(uvMin.X, uvMax.Y), pass),
            FrameBuilder.ToScreen(Vector4.Transform(new Vector4(max.X, max.Y, 0f, 1f), m), c, uvMax, pass),
            FrameBuilder.ToScreen(Vector4.Transform(new Vector4(max.X, min.Y, 0f, 1f), m), c, new Vector2(uvMax.X, uvMin.Y), pass));
        return true;
    }

    /// <summary>The quad in sprite space and its texture coordinates; false when there is nothing to draw.</summary>
    private bool Corners(out Vector2 min, out Vector2 max, out Vector2 uvMin, out Vector2 uvMax)
    {
        var s = sprite;
        if (s is null || !s.IsAlive || !s.texture.IsAlive)
        {
            min = max = uvMin = uvMax = default;
            return false;
        }
        var ppu = s.pixelsPerUnit > 0f ? s.pixelsPerUnit : 100f;
        var r = s.rect;
        min = new Vector2(-s.pivot.X * r.width, -s.pivot.Y * r.height) / ppu;
        max = min + new Vector2(r.width, r.height) / ppu;
        var tw = (float)s.texture.width;
        var th = (float)s.texture.height;
        uvMin = new Vector2(r.xMin / tw, r.yMin / th);
        uvMax = new Vector2(r.xMax / tw, r.yMax / th);
        if (flipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (flipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        return true;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material's main texture and colour.</summary>
public class MeshRenderer : Renderer
{
    internal override Texture? AppendTriangles(List<(Vector3 Position, Color32 Color, Vector2 Uv)> into)
    {
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || !mesh.IsAlive) return null;
        var m = transform.localToWorldMatrix;
        var tint = material?.color ?? Color.white;
        var verts = mesh.vertices;
        foreach (var i in mesh.triangles)
        {
            if ((uint)i >= (uint)verts.Length) continue;
            var c = i < mesh.colors32.Length ? (Color)mesh.colors32[i] * tint : tint;
            var uv = i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero;
            into.Add((Vector3.Transform(verts[i], m), c, uv));
        }
        return material?.mainTexture;
    }
}
