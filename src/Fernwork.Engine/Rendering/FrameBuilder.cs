using System.Numerics;
using System.Runtime.InteropServices;
using Fernwork.Engine.Core;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Rendering;

/// <summary>A vertex ready to draw: position in target pixels from the lower-left corner, colour, texture coordinate.</summary>
public record struct DrawVertex(Vector2 Position, Color32 Color, Vector2 Uv);

/// <summary>What a draw does with the stencil, the way shape masks are drawn.</summary>
public enum StencilMode : byte
{
    /// <summary>No mask: drawn everywhere.</summary>
    None,

    /// <summary>Drawn only where the stencil holds <see cref="StencilStep.Level"/> (inside that many nested shapes).</summary>
    Test,

    /// <summary>Writes a mask's shape: where the stencil holds Level − 1 and the drawn alpha is above the threshold, it becomes Level. No colour.</summary>
    Push,

    /// <summary>Takes the shape off again: where the stencil holds Level it becomes Level − 1. No colour.</summary>
    Pop,
}

/// <summary>The stencil part of a draw: a mode, the nesting level it works at, and for shape writes the alpha threshold.</summary>
public readonly record struct StencilStep(StencilMode Mode, byte Level, float Threshold = 0f)
{
    public static StencilStep Inside(int level) => level <= 0 ? default : new StencilStep(StencilMode.Test, (byte)level);
}

/// <summary>
/// A run of triangles that share a texture, a material, a clip rect and a stencil step: one draw.
/// <see cref="Clip"/> is in target pixels from the lower-left corner; null draws unclipped.
/// <see cref="Softness"/> is how many pixels (across, up) the drawing fades over inside the clip rect's edges.
/// </summary>
public record struct DrawBatch(Texture Texture, Material? Material, int FirstVertex, int VertexCount, Rect? Clip = null, StencilStep Stencil = default, Vector2 Softness = default);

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
        var at = Reserve(texture, material, 3, clip, out var white);
        at[0] = a;
        at[1] = b;
        at[2] = c;
        if (white is { } uv) Whiten(at, uv);
    }

    /// <summary>Appends a quad as two triangles (bl, tl, tr and tr, br, bl).</summary>
    public void AddQuad(Texture texture, Material? material, DrawVertex bl, DrawVertex tl, DrawVertex tr, DrawVertex br, Rect? clip = null)
    {
        var at = Reserve(texture, material, 6, clip, out var white);
        at[0] = bl;
        at[1] = tl;
        at[2] = tr;
        at[3] = tr;
        at[4] = br;
        at[5] = bl;
        if (white is { } uv) Whiten(at, uv);
    }

    /// <summary>Appends the triangles <paramref name="indices"/> make of <paramref name="vertices"/>, up to the first with an index out of range.</summary>
    public void AddIndexed(Texture texture, Material? material, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Rect? clip = null, StencilStep stencil = default, Vector2 softness = default)
    {
        var n = 0;
        for (; n + 2 < indices.Length; n += 3)
            if ((uint)indices[n] >= (uint)vertices.Length || (uint)indices[n + 1] >= (uint)vertices.Length || (uint)indices[n + 2] >= (uint)vertices.Length) break;
        if (n == 0) return;
        var at = Reserve(texture, material, n, clip, out var white, stencil, softness);
        for (var i = 0; i < n; i++) at[i] = vertices[indices[i]];
        if (white is { } uv) Whiten(at, uv);
    }

    /// <summary>Appends again <paramref name="count"/> vertices this pass already holds from <paramref name="first"/> (a mask's shape, taken off after its children).</summary>
    internal void Repeat(int first, int count, Texture texture, Material? material, Rect? clip, StencilStep stencil)
    {
        if (count <= 0) return;
        var at = Reserve(texture, material, count, clip, out var white, stencil);
        CollectionsMarshal.AsSpan(Vertices).Slice(first, count).CopyTo(at);
        if (white is { } uv) Whiten(at, uv);
    }

    private static void Whiten(Span<DrawVertex> vertices, Vector2 uv)
    {
        foreach (ref var v in vertices) v.Uv = uv;
    }

    /// <summary>The texture coordinate of <paramref name="texture"/>'s white pixel's centre, if it keeps one.</summary>
    private static Vector2? WhiteUv(Texture texture) =>
        texture.WhiteTexel is { } p && texture.width > 0 && texture.height > 0
            ? new Vector2((p.X + 0.5f) / texture.width, (p.Y + 0.5f) / texture.height)
            : null;

    /// <summary>
    /// Room for <paramref name="count"/> more vertices in the batch they join. Plain white draws join a batch
    /// whose texture keeps a white pixel (and a plain white batch turns into the next texture's that keeps
    /// one): <paramref name="whiteUv"/> is then where the new vertices must sample. Order never changes.
    /// </summary>
    private Span<DrawVertex> Reserve(Texture texture, Material? material, int count, Rect? clip, out Vector2? whiteUv, StencilStep stencil = default, Vector2 softness = default)
    {
        var batches = CollectionsMarshal.AsSpan(Batches);
        var start = Vertices.Count;
        whiteUv = null;
        if (batches.Length > 0 && ReferenceEquals(batches[^1].Material, material) && batches[^1].Clip == clip && !ReferenceEquals(batches[^1].Texture, texture)
            && batches[^1].Stencil == stencil && batches[^1].Softness == softness)
        {
            ref var last = ref batches[^1];
            if (texture.AllWhite && WhiteUv(last.Texture) is { } joined)
            {
                whiteUv = joined;
                texture = last.Texture;
            }
            else if (last.Texture.AllWhite && WhiteUv(texture) is { } taken)
            {
                Whiten(CollectionsMarshal.AsSpan(Vertices).Slice(last.FirstVertex, last.VertexCount), taken);
                last.Texture = texture;
            }
        }
        if (batches.Length > 0 && ReferenceEquals(batches[^1].Texture, texture) && ReferenceEquals(batches[^1].Material, material) && batches[^1].Clip == clip
            && batches[^1].Stencil == stencil && batches[^1].Softness == softness)
            batches[^1].VertexCount += count;
        else
            Batches.Add(new DrawBatch(texture, material, start, count, clip, stencil, softness));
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
/// near), then the screen canvases in sorting order, their graphics in hierarchy order wherever they
/// overlap (those that overlap nothing between them grouped by what they draw with, see
/// <see cref="CanvasDrawOrder"/>), batched by texture, material and clip rect (graphics under a
/// <see cref="RectMask2D"/> are clipped to it). Backend-neutral, so batching is tested without a window. A steady frame allocates nothing:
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
        // Shape masks write and test the stencil in hierarchy order, so a canvas holding one is drawn in that order.
        for (var gi = 0; gi < graphics.Count; gi++)
            if (graphics[gi].DrawMask is not null || graphics[gi].DrawMaskOf is not null)
            {
                AddMaskedCanvas(graphics, pass);
                return;
            }
        var items = s_Items;
        items.Clear();
        var screen = new Rect(0f, 0f, pass.Width, pass.Height);
        for (var gi = 0; gi < graphics.Count; gi++)
        {
            var g = graphics[gi];
            if (CollectionsMarshal.AsSpan(g.MeshIndexList).Length == 0) continue;
            var alpha = g.DrawAlpha;
            if (alpha <= 0f) continue;
            var clip = g.DrawClip;
            // Masked out entirely (scrolled away, or a zero-size viewport).
            if (clip is { width: <= 0f } or { height: <= 0f }) continue;
            g.Placement.Place(g, alpha);
            var bounds = g.Placement.Bounds;
            if (clip is { } box && !box.Overlaps(bounds)) continue;
            // Off the screen (a label over someone out of view): nothing to hand the rasteriser.
            if (!screen.Overlaps(bounds)) continue;
            if (clip is { } cut) bounds = Rect.MinMaxRect(MathF.Max(bounds.xMin, cut.xMin), MathF.Max(bounds.yMin, cut.yMin), MathF.Min(bounds.xMax, cut.xMax), MathF.Min(bounds.yMax, cut.yMax));
            items.Add(new CanvasDraw(g, g.mainTexture, g.material, clip, bounds, items.Count));
        }
        if (items.Count <= MaxReordered) CanvasDrawOrder.Group(items);
        foreach (var item in items)
            pass.AddIndexed(item.Texture, item.Material, item.Graphic.Placement.Placed, CollectionsMarshal.AsSpan(item.Graphic.MeshIndexList), item.Clip, default, item.Graphic.DrawSoftness);
    }

    private static void AddMaskedCanvas(List<Graphic> graphics, DrawPass pass)
    {
        var screen = new Rect(0f, 0f, pass.Width, pass.Height);
        var shapes = s_Shapes;
        shapes.Clear();
        for (var gi = 0; gi < graphics.Count; gi++)
        {
            var g = graphics[gi];
            // Shapes whose subtree ended are taken off the stencil before anything else draws.
            var inside = g.DrawMask;
            while (shapes.Count > 0 && !Encloses(shapes[^1].Mask, inside)) PopShape(pass, shapes);
            // Inside a mask whose shape drew nothing (culled, transparent): nothing of it shows.
            if (inside is not null && (shapes.Count == 0 || !ReferenceEquals(shapes[^1].Mask, inside))) continue;
            var idx = CollectionsMarshal.AsSpan(g.MeshIndexList);
            if (idx.Length == 0) continue;
            var alpha = g.DrawAlpha;
            if (alpha <= 0f) continue;
            var clip = g.DrawClip;
            // Masked out entirely (scrolled away, or a zero-size viewport).
            if (clip is { width: <= 0f } or { height: <= 0f }) continue;
            var placed = g.Placement.Place(g, alpha);
            if (clip is { } box && !box.Overlaps(g.Placement.Bounds)) continue;
            var level = inside?.DrawLevel ?? 0;
            if (g.DrawMaskOf is not { } mask)
            {
                // Off the screen (a label over someone out of view): nothing to hand the rasteriser.
                if (!screen.Overlaps(g.Placement.Bounds)) continue;
                pass.AddIndexed(g.mainTexture, g.material, placed, idx, clip, StencilStep.Inside(level), g.DrawSoftness);
                continue;
            }
            if (mask.showMaskGraphic) pass.AddIndexed(g.mainTexture, g.material, placed, idx, clip, StencilStep.Inside(level), g.DrawSoftness);
            var first = pass.Vertices.Count;
            var write = new StencilStep(StencilMode.Push, (byte)mask.DrawLevel, mask.alphaThreshold);
            pass.AddIndexed(g.mainTexture, null, placed, idx, clip, write);
            shapes.Add(new Shape(mask, g.mainTexture, clip, first, pass.Vertices.Count - first));
        }
        while (shapes.Count > 0) PopShape(pass, shapes);
    }

    /// <summary>A mask's shape on the stencil: where its vertices lie in the pass, to draw them again when it comes off.</summary>
    private readonly record struct Shape(Mask Mask, Texture Texture, Rect? Clip, int FirstVertex, int VertexCount);

    private static readonly List<Shape> s_Shapes = new();

    private static void PopShape(DrawPass pass, List<Shape> shapes)
    {
        var s = shapes[^1];
        shapes.RemoveAt(shapes.Count - 1);
        pass.Repeat(s.FirstVertex, s.VertexCount, s.Texture, null, s.Clip, new StencilStep(StencilMode.Pop, (byte)s.Mask.DrawLevel, s.Mask.alphaThreshold));
    }

    /// <summary>Whether <paramref name="inner"/> is <paramref name="outer"/> or lies inside it.</summary>
    private static bool Encloses(Mask outer, Mask? inner)
    {
        for (var m = inner; m is not null; m = m.DrawParent)
            if (ReferenceEquals(m, outer)) return true;
        return false;
    }

    // Grouping compares every graphic with those before it; a canvas with more draws in hierarchy order.
    private const int MaxReordered = 512;
    private static readonly List<CanvasDraw> s_Items = new();
}
