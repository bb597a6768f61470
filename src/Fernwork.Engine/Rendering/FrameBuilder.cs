using System.Numerics;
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
    public RenderTexture? Target { get; init; }

    public Color? Clear { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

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
}

/// <summary>
/// Turns the scene into draw passes: every camera's world renderers (by render queue, then far to
/// near), then the screen canvases in sorting order, their graphics in hierarchy order, batched
/// by texture, material and clip rect (graphics under a <see cref="RectMask2D"/> are clipped to
/// it). Backend-neutral, so batching is tested without a window.
/// </summary>
public static class FrameBuilder
{
    private static readonly List<(Vector3 Position, Color32 Color, Vector2 Uv)> s_Tris = new();
    private static readonly List<Graphic> s_Graphics = new();
    private static readonly Vector3[] s_Corners = new Vector3[4];
    private static readonly List<Camera> s_Cameras = new();

    public static List<DrawPass> Build(int screenWidth, int screenHeight)
    {
        var passes = new List<DrawPass>();
        DrawPass? screen = null;
        Camera.GetAllCameras(s_Cameras);
        foreach (var cam in s_Cameras)
        {
            var target = cam.targetTexture is { IsAlive: true } t ? t : null;
            var width = target?.width ?? screenWidth;
            var height = target?.height ?? screenHeight;
            // A post effect: the view goes into an image of its own, copied to the target through the effect.
            var effect = cam.postEffect is { IsAlive: true } fx && width > 0 && height > 0 ? fx : null;
            var source = effect is null ? null : EffectSource(cam, width, height);
            var pass = new DrawPass
            {
                Target = source ?? target,
                Width = width,
                Height = height,
                Clear = cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox ? cam.backgroundColor : source is not null ? new Color(0f, 0f, 0f, 0f) : null,
            };
            AddWorld(cam, pass);
            passes.Add(pass);
            if (source is not null)
            {
                pass = new DrawPass { Target = target, Width = width, Height = height };
                AddQuad(pass, source, effect, width, height);
                passes.Add(pass);
            }
            if (target is null && screen is null) screen = pass;
        }
        if (screen is null)
        {
            screen = new DrawPass { Width = screenWidth, Height = screenHeight };
            passes.Add(screen);
        }
        // Canvases draw over everything drawn to the screen: append a final screen pass.
        var ui = new DrawPass { Width = screenWidth, Height = screenHeight };
        foreach (var canvas in Canvas.GetDrawLayers())
            if (RootOf(canvas).renderMode != RenderMode.WorldSpace) AddCanvas(canvas, ui);
        passes.Add(ui);
        return passes;
    }

    private static readonly List<(Renderer R, float Depth, int Index)> s_World = new();

    private static readonly Comparison<(Renderer R, float Depth, int Index)> s_WorldOrder = static (a, b) =>
    {
        var q = a.R.renderQueue.CompareTo(b.R.renderQueue);
        if (q != 0) return q;
        var o = a.R.sortingOrder.CompareTo(b.R.sortingOrder);
        if (o != 0) return o;
        // Far to near; equal depths keep their order of enabling, so equal renderers never flicker.
        var d = b.Depth.CompareTo(a.Depth);
        return d != 0 ? d : a.Index.CompareTo(b.Index);
    };

    /// <summary>
    /// World renderers by render queue, then sorting order, then far to near. Depth is measured along the
    /// camera's view direction, so a renderer off to the side of a map camera is not taken for a far one.
    /// Under a replacement shader only the matching renderers draw, with the replacement material.
    /// </summary>
    private static void AddWorld(Camera cam, DrawPass pass)
    {
        var camPos = cam.transform.position;
        var forward = Vector3.Transform(Vector3.UnitZ, cam.transform.rotation);
        s_World.Clear();
        var enabled = Renderer.Enabled;
        for (var i = 0; i < enabled.Count; i++)
        {
            var r = enabled[i];
            if (!r.isActiveAndEnabled || (cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            if (cam.replacementShader is not null && !cam.Replaces(r.material)) continue;
            s_World.Add((r, Vector3.Dot(r.transform.position - camPos, forward), i));
        }
        s_World.Sort(s_WorldOrder);
        var viewProj = cam.worldToCameraMatrix * cam.projectionMatrix;
        var replacement = cam.replacementShader is not null ? cam.ReplacementMaterial : null;
        foreach (var (r, _, _) in s_World)
        {
            s_Tris.Clear();
            var tex = r.AppendTriangles(s_Tris) ?? Graphic.whiteTexture;
            var mat = replacement ?? r.material;
            for (var i = 0; i + 2 < s_Tris.Count; i += 3)
                pass.Add(tex, mat, Project(s_Tris[i], viewProj, pass), Project(s_Tris[i + 1], viewProj, pass), Project(s_Tris[i + 2], viewProj, pass));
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

    private static DrawVertex Project((Vector3 Position, Color32 Color, Vector2 Uv) v, Matrix4x4 viewProj, DrawPass pass)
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
            var alpha = g.GetInheritedAlpha();
            if (alpha <= 0f) continue;
            var clip = ClipRect(g, canvas);
            // Masked out entirely (scrolled away, or a zero-size viewport).
            if (clip is { width: <= 0f } or { height: <= 0f }) continue;
            var m = g.transform.localToWorldMatrix;
            if (clip is { } box && !box.Overlaps(Bounds(verts, m))) continue;
            var tex = g.mainTexture;
            var mat = g.material;
            for (var i = 0; i + 2 < idx.Count; i += 3)
                pass.Add(tex, mat, ToDraw(verts[idx[i]], m, alpha), ToDraw(verts[idx[i + 1]], m, alpha), ToDraw(verts[idx[i + 2]], m, alpha), clip);
        }
    }

    /// <summary>
    /// The intersection of the rects of every enabled <see cref="RectMask2D"/> from the graphic up
    /// to its canvas, in screen pixels; null when nothing masks it. A rotated mask clips to its bounds.
    /// </summary>
    internal static Rect? ClipRect(Graphic g, Canvas canvas)
    {
        Rect? clip = null;
        for (var t = g.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectMask2D>() is { enabled: true } && t is RectTransform rt)
            {
                rt.GetWorldCorners(s_Corners);
                var min = Vector3.Min(Vector3.Min(s_Corners[0], s_Corners[1]), Vector3.Min(s_Corners[2], s_Corners[3]));
                var max = Vector3.Max(Vector3.Max(s_Corners[0], s_Corners[1]), Vector3.Max(s_Corners[2], s_Corners[3]));
                var r = Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
                if (clip is { } c)
                {
                    var xMin = MathF.Max(c.xMin, r.xMin);
                    var yMin = MathF.Max(c.yMin, r.yMin);
                    r = Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, MathF.Min(c.xMax, r.xMax)), MathF.Max(yMin, MathF.Min(c.yMax, r.yMax)));
                }
                clip = r;
            }
            if (ReferenceEquals(t, canvas.transform)) break;
        }
        return clip;
    }

    private static Rect Bounds(IReadOnlyList<UIVertex> verts, Matrix4x4 m)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in verts)
        {
            var p = Vector3.Transform(v.position, m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    private static DrawVertex ToDraw(UIVertex v, Matrix4x4 m, float alpha)
    {
        var p = Vector3.Transform(v.position, m);
        var c = v.color;
        if (alpha < 1f) c.a = (byte)MathF.Round(c.a * alpha);
        return new DrawVertex(new Vector2(p.X, p.Y), c, v.uv0);
    }
}
