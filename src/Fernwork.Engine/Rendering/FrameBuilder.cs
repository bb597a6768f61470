using System.Numerics;
using System.Runtime.InteropServices;
using Fernwork.Engine.Core;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Rendering;

/// <summary>A vertex ready to draw: position in target pixels from the lower-left corner, colour, texture coordinate.</summary>
public record struct DrawVertex(Vector2 Position, Color32 Color, Vector2 Uv);

/// <summary>
/// A run of triangles that share a texture, a material and a clip rect: one draw. <see cref="Clip"/>
/// is in target pixels from the lower-left corner; null draws unclipped.
/// </summary>
public record struct DrawBatch(Texture Texture, Material? Material, int FirstVertex, int VertexCount, Rect? Clip = null);

/// <summary>Everything drawn into one target (the screen, or a render texture) in order.</summary>
public sealed class DrawPass
{
    public RenderTexture? Target { get; internal set; }

    public Color? Clear { get; internal set; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    public List<DrawVertex> Vertices { get; } = new();

    public List<DrawBatch> Batches { get; } = new();

    /// <summary>Appends a triangle, extending the last batch when texture, material and clip rect match.</summary>
    public void Add(Texture texture, Material? material, DrawVertex a, DrawVertex b, DrawVertex c, Rect? clip = null)
    {
        var at = Reserve(texture, material, 3, clip);
        at[0] = a;
        at[1] = b;
        at[2] = c;
    }

    /// <summary>Appends a quad as two triangles (bl, tl, tr and tr, br, bl).</summary>
    public void AddQuad(Texture texture, Material? material, DrawVertex bl, DrawVertex tl, DrawVertex tr, DrawVertex br, Rect? clip = null)
    {
        var at = Reserve(texture, material, 6, clip);
        at[0] = bl;
        at[1] = tl;
        at[2] = tr;
        at[3] = tr;
        at[4] = br;
        at[5] = bl;
    }

    /// <summary>Appends the triangles <paramref name="indices"/> make of <paramref name="vertices"/>, up to the first with an index out of range.</summary>
    public void AddIndexed(Texture texture, Material? material, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Rect? clip = null)
    {
        var n = 0;
        for (; n + 2 < indices.Length; n += 3)
            if ((uint)indices[n] >= (uint)vertices.Length || (uint)indices[n + 1] >= (uint)vertices.Length || (uint)indices[n + 2] >= (uint)vertices.Length) break;
        if (n == 0) return;
        var at = Reserve(texture, material, n, clip);
        for (var i = 0; i < n; i++) at[i] = vertices[indices[i]];
    }

    /// <summary>Room for <paramref name="count"/> more vertices in the batch they join.</summary>
    private Span<DrawVertex> Reserve(Texture texture, Material? material, int count, Rect? clip)
    {
        var batches = CollectionsMarshal.AsSpan(Batches);
        var start = Vertices.Count;
        if (batches.Length > 0 && ReferenceEquals(batches[^1].Texture, texture) && ReferenceEquals(batches[^1].Material, material) && batches[^1].Clip == clip)
            batches[^1].VertexCount += count;
        else
            Batches.Add(new DrawBatch(texture, material, start, count, clip));
        CollectionsMarshal.SetCount(Vertices, start + count);
        return CollectionsMarshal.AsSpan(Vertices).Slice(start, count);
    }

    /// <summary>Empties the pass for the next frame, keeping its lists' storage.</summary>
    internal void Reset(RenderTexture? target, Color? clear, int width, int height)
    {
        Target = target;
        Clear = clear;
        Width = width;
        Height = height;
        Vertices.Clear();
        Batches.Clear();
    }
}

/// <summary>
/// Turns the scene into draw passes: every camera's world renderers (by render queue, then far to
/// near), then the screen canvases in sorting order, their graphics in hierarchy order, batched
/// by texture, material and clip rect (graphics under a <see cref="RectMask2D"/> are clipped to
/// it). Backend-neutral, so batching is tested without a window. A steady frame allocates nothing:
/// passes, their lists and each camera's draw order are kept from frame to frame.
/// </summary>
public static class FrameBuilder
{
    private static readonly List<(Vector3 Position, Color32 Color, Vector2 Uv)> s_Tris = new();
    private static readonly List<Camera> s_Cameras = new();
    private static readonly List<DrawPass> s_Passes = new();
    private static readonly List<DrawPass> s_PassPool = new();
    private static readonly Dictionary<Camera, WorldDrawOrder> s_Orders = new();
    private static readonly List<Camera> s_Gone = new();

    /// <summary>The frame's passes, in drawing order. The list and its passes are reused by the next call.</summary>
    public static List<DrawPass> Build(int screenWidth, int screenHeight)
    {
        s_Passes.Clear();
        DrawPass? screen = null;
        Camera.GetAllCameras(s_Cameras);
        ForgetGoneCameras();
        foreach (var cam in s_Cameras)
        {
            var target = cam.targetTexture is { IsAlive: true } t ? t : null;
            var width = target?.width ?? screenWidth;
            var height = target?.height ?? screenHeight;
            // A post effect: the view goes into an image of its own, copied to the target through the effect.
            var effect = cam.postEffect is { IsAlive: true } fx && width > 0 && height > 0 ? fx : null;
            var source = effect is null ? null : EffectSource(cam, width, height);
            var clear = cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox ? cam.backgroundColor : source is not null ? new Color(0f, 0f, 0f, 0f) : (Color?)null;
            var pass = NextPass(source ?? target, clear, width, height);
            AddWorld(cam, pass);
            if (source is not null)
            {
                pass = NextPass(target, null, width, height);
                AddQuad(pass, source, effect, width, height);
            }
            if (target is null && screen is null) screen = pass;
        }
        if (screen is null) NextPass(null, null, screenWidth, screenHeight);
        // Canvases draw over everything drawn to the screen: append a final screen pass.
        var ui = NextPass(null, null, screenWidth, screenHeight);
        // Root canvases and nested ones that sort themselves, each drawn as a layer of its own.
        foreach (var canvas in Canvas.GetDrawLayers())
            if (RootOf(canvas).renderMode != RenderMode.WorldSpace) AddCanvas(canvas, ui);
        return s_Passes;
    }

    private static DrawPass NextPass(RenderTexture? target, Color? clear, int width, int height)
    {
        var i = s_Passes.Count;
        if (i == s_PassPool.Count) s_PassPool.Add(new DrawPass());
        var pass = s_PassPool[i];
        pass.Reset(target, clear, width, height);
        s_Passes.Add(pass);
        return pass;
    }

    private static void ForgetGoneCameras()
    {
        if (s_Orders.Count <= s_Cameras.Count) return;
        foreach (var cam in s_Orders.Keys)
            if (!s_Cameras.Contains(cam)) s_Gone.Add(cam);
        foreach (var cam in s_Gone) s_Orders.Remove(cam);
        s_Gone.Clear();
    }

    /// <summary>
    /// World renderers by render queue, then sorting order, then far to near. Depth is measured along the
    /// camera's view direction, so a renderer off to the side of a map camera is not taken for a far one.
    /// Under a replacement shader only the matching renderers draw, with the replacement material.
    /// </summary>
    private static void AddWorld(Camera cam, DrawPass pass)
    {
        if (!s_Orders.TryGetValue(cam, out var order)) s_Orders[cam] = order = new WorldDrawOrder();
        var list = order.Update(cam);
        var viewProj = cam.worldToCameraMatrix * cam.projectionMatrix;
        var replacement = cam.replacementShader is not null ? cam.ReplacementMaterial : null;
        foreach (ref readonly var entry in list)
        {
            var r = entry.Renderer;
            var material = replacement ?? r.material;
            if (r.AddQuadTo(pass, viewProj, material)) continue;
            s_Tris.Clear();
            var tex = r.AppendTriangles(s_Tris) ?? Graphic.whiteTexture;
            var tris = CollectionsMarshal.AsSpan(s_Tris);
            for (var i = 0; i + 2 < tris.Length; i += 3)
                pass.Add(tex, material, Project(tris[i], viewProj, pass), Project(tris[i + 1], viewProj, pass), Project(tris[i + 2], viewProj, pass));
        }
    }

    private static RenderTexture EffectSource(Camera cam, int width, int height)
    {
        if (cam.EffectSource is not { IsAlive: true } rt) cam.EffectSource = rt = new RenderTexture(width, height, cam.Name + " (effect source)");
        rt.Resize(width, height);
        return rt;
    }

    /// <summary>A quad over the whole pass showing <paramref name="texture"/> through <paramref name="material"/>.</summary>
    private static void AddQuad(DrawPass pass, Texture texture, Material? material, int width, int height)
    {
        var white = new Color32(255, 255, 255, 255);
        var bl = new DrawVertex(new Vector2(0f, 0f), white, new Vector2(0f, 0f));
        var tl = new DrawVertex(new Vector2(0f, height), white, new Vector2(0f, 1f));
        var tr = new DrawVertex(new Vector2(width, height), white, new Vector2(1f, 1f));
        var br = new DrawVertex(new Vector2(width, 0f), white, new Vector2(1f, 0f));
        pass.Add(texture, material, bl, tl, tr);
        pass.Add(texture, material, tr, br, bl);
    }

    private static DrawVertex Project(in (Vector3 Position, Color32 Color, Vector2 Uv) v, Matrix4x4 viewProj, DrawPass pass) =>
        ToScreen(Vector4.Transform(new Vector4(v.Position, 1f), viewProj), v.Color, v.Uv, pass);

    /// <summary>A clip-space point in the pass's pixels.</summary>
    internal static DrawVertex ToScreen(Vector4 clip, Color32 color, Vector2 uv, DrawPass pass)
    {
        var w = clip.W == 0f ? 1f : clip.W;
        return new DrawVertex(new Vector2((clip.X / w + 1f) / 2f * pass.Width, (clip.Y / w + 1f) / 2f * pass.Height), color, uv);
    }

    private static Canvas RootOf(Canvas c)
    {
        var root = c;
        for (var t = c.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } above) root = above;
        return root;
    }

    /// <summary>Adds one canvas's graphics (UI world space is screen pixels already).</summary>
    public static void AddCanvas(Canvas canvas, DrawPass pass)
    {
        // Indexed: a getter that changed the scene would refill the list under a foreach.
        var graphics = GraphicCollector.Collect(canvas);
        var screen = new Rect(0f, 0f, pass.Width, pass.Height);
        for (var gi = 0; gi < graphics.Count; gi++)
        {
            var g = graphics[gi];
            var idx = CollectionsMarshal.AsSpan(g.MeshIndexList);
            if (idx.Length == 0) continue;
            var alpha = g.DrawAlpha;
            if (alpha <= 0f) continue;
            var clip = g.DrawClip;
            // Masked out entirely (scrolled away, or a zero-size viewport).
            if (clip is { width: <= 0f } or { height: <= 0f }) continue;
            var placed = g.Placement.Place(g, alpha);
            if (clip is { } box && !box.Overlaps(g.Placement.Bounds)) continue;
            // Off the screen (a label over someone out of view): nothing to hand the rasteriser.
            if (!screen.Overlaps(g.Placement.Bounds)) continue;
            pass.AddIndexed(g.mainTexture, g.material, placed, idx, clip);
        }
    }
}
