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
        var n = Batches.Count;
        if (n > 0 && ReferenceEquals(Batches[n - 1].Texture, texture) && ReferenceEquals(Batches[n - 1].Material, material) &&
            Batches[n - 1].Clip == clip)
            Batches[n - 1] = Batches[n - 1] with { VertexCount = Batches[n - 1].VertexCount + 3 };
        else
            Batches.Add(new DrawBatch(texture, material, Vertices.Count, 3, clip));
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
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
    private static readonly List<Graphic> s_Graphics = new();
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
            s_Tris.Clear();
            var tex = r.AppendTriangles(s_Tris) ?? Graphic.whiteTexture;
            var material = replacement ?? r.material;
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

    private static DrawVertex Project(in (Vector3 Position, Color32 Color, Vector2 Uv) v, Matrix4x4 viewProj, DrawPass pass)
    {
        var clip = Vector4.Transform(new Vector4(v.Position, 1f), viewProj);
        var w = clip.W == 0f ? 1f : clip.W;
        return new DrawVertex(new Vector2((clip.X / w + 1f) / 2f * pass.Width, (clip.Y / w + 1f) / 2f * pass.Height), v.Color, v.Uv);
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
        GraphicCollector.Collect(canvas, s_Graphics);
        foreach (var g in s_Graphics)
        {
            var verts = g.MeshVertices;
            var idx = g.MeshIndices;
            if (idx.Count == 0) continue;
            var alpha = g.DrawAlpha;
            if (alpha <= 0f) continue;
            var clip = g.DrawClip;
            // Masked out entirely (scrolled away, or a zero-size viewport).
            if (clip is { width: <= 0f } or { height: <= 0f }) continue;
            var m = g.transform.localToWorldMatrix;
            if (clip is { } box && !box.Overlaps(Bounds(verts, m))) continue;
            var tex = g.mainTexture;
            var mat = g.material;
            if (verts is List<UIVertex> vl && idx is List<int> il)
            {
                // The graphic's own lists, read as spans: no interface call per vertex.
                var vs = CollectionsMarshal.AsSpan(vl);
                var ix = CollectionsMarshal.AsSpan(il);
                for (var i = 0; i + 2 < ix.Length; i += 3)
                {
                    if ((uint)ix[i] >= (uint)vs.Length || (uint)ix[i + 1] >= (uint)vs.Length || (uint)ix[i + 2] >= (uint)vs.Length) break;
                    pass.Add(tex, mat, ToDraw(vs[ix[i]], m, alpha), ToDraw(vs[ix[i + 1]], m, alpha), ToDraw(vs[ix[i + 2]], m, alpha), clip);
                }
                continue;
            }
            for (var i = 0; i + 2 < idx.Count; i += 3)
                pass.Add(tex, mat, ToDraw(verts[idx[i]], m, alpha), ToDraw(verts[idx[i + 1]], m, alpha), ToDraw(verts[idx[i + 2]], m, alpha), clip);
        }
    }

    private static Rect Bounds(IReadOnlyList<UIVertex> verts, Matrix4x4 m)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < verts.Count; i++)
        {
            var p = Vector3.Transform(verts[i].position, m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    private static DrawVertex ToDraw(in UIVertex v, Matrix4x4 m, float alpha)
    {
        var p = Vector3.Transform(v.position, m);
        var c = v.color;
        if (alpha < 1f) c.a = (byte)MathF.Round(c.a * alpha);
        return new DrawVertex(new Vector2(p.X, p.Y), c, v.uv0);
    }
}
