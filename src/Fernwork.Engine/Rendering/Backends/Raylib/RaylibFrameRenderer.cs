using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwork.Engine.Core;
using Raylib_cs;
using RShader = Raylib_cs.Shader;
using RTexture2D = Raylib_cs.Texture2D;

namespace Fernwork.Engine.Rendering.Backends.Raylib;

/// <summary>
/// Draws the frame's passes with rlgl: textures uploaded when their version changes, one shader
/// per material shader name, render textures as extra targets. Positions arrive with y up; the
/// 2D projection raylib sets up has y down, so y is flipped here.
/// </summary>
internal sealed unsafe class RaylibFrameRenderer : IDisposable
{
    // Held weakly: a picture nothing else references is collected, and its GPU copy freed at the next sweep.
    private readonly Assets.NativeCopies<Texture2D, (uint Id, int Version, int W, int H, FilterMode Filter, TextureWrapMode Wrap)> _textures = new();
    private readonly Assets.NativeCopies<RenderTexture, (RenderTexture2D Target, int Version)> _targets = new();
    private readonly Dictionary<string, RShader?> _shaders = new(StringComparer.Ordinal);

    /// <summary>Draws the last scene frame took (one per batch); the host's own panels are not counted.</summary>
    public int DrawCalls { get; private set; }
    private readonly Action<(uint Id, int Version, int W, int H, FilterMode Filter, TextureWrapMode Wrap)> _freeTexture;
    private readonly Action<(RenderTexture2D Target, int Version)> _freeTarget;
    private readonly Action _releaseDead;

    public RaylibFrameRenderer()
    {
        _freeTexture = FreeTexture;
        _freeTarget = FreeTarget;
        _releaseDead = ReleaseDead;
        Assets.AssetMemory.UnloadUnusedRequested += _releaseDead;
    }

    // Well under rlgl's default vertex buffer (8192 quads, 32768 vertices), a multiple of 3.
    private const int VerticesPerCheck = 3 * 1024;

    /// <summary>The offscreen frame an emulated device screen is drawn into instead of the window, if any.</summary>
    public RenderTexture2D? ScreenTarget { get; set; }

    // Creating or leaving a render target binds the window's framebuffer again; an emulated screen wants its own back.
    private void RebindScreen()
    {
        if (ScreenTarget is { } screen) Raylib_cs.Raylib.BeginTextureMode(screen);
    }

    public void DrawFrame(int screenWidth, int screenHeight)
    {
        ReleaseDead();
        DrawCalls = 0;
        var passes = FrameBuilder.Build(screenWidth, screenHeight);
        // Upload and create every texture and target before drawing: loading a render target
        // rebinds the framebuffer, which must not happen in the middle of another target's pass.
        foreach (var pass in passes)
        {
            if (pass.Target is { } rt) GetTarget(rt);
            foreach (var batch in pass.Batches) GetTextureId(batch.Texture);
        }
        RebindScreen();
        Rlgl.DrawRenderBatchActive();
        // UI and sprite meshes come in either winding.
        Rlgl.DisableBackfaceCulling();
        foreach (var pass in passes)
        {
            if (pass.Target is { } rt)
            {
                var target = GetTarget(rt);
                Raylib_cs.Raylib.BeginTextureMode(target);
                if (pass.Clear is { } c) Raylib_cs.Raylib.ClearBackground(ToRaylib(c));
                DrawPass(pass, 1f);
                Raylib_cs.Raylib.EndTextureMode();
                RebindScreen();
            }
            else
            {
                // A screen camera clears with its own colour (the host's clear may be another camera's).
                if (pass.Clear is { } c) Raylib_cs.Raylib.ClearBackground(ToRaylib(c));
                // Scissor boxes are in framebuffer pixels, which a high-DPI window has more of.
                DrawPass(pass, ScreenTarget is null && screenWidth > 0 ? (float)Raylib_cs.Raylib.GetRenderWidth() / screenWidth : 1f);
            }
        }
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawPass(DrawPass pass, float pixelScale)
    {
        var h = pass.Height;
        RShader? current = null;
        Rect? scissor = null;
        StencilStep stencil = default;
        if (UsesStencil(pass))
        {
            // Shapes of the last frame (or of another pass) must not mask this one. No scissor is set here.
            Rlgl.DrawRenderBatchActive();
            GlStencil.WriteMask(0xFF);
            GlStencil.ClearValue(0);
            GlStencil.Clear(GlStencil.StencilBufferBit);
        }
        foreach (var batch in pass.Batches)
        {
            if (batch.Clip != scissor)
            {
                // Every batch is flushed below, so the box only has to be set before this one draws.
                Rlgl.DrawRenderBatchActive();
                if (batch.Clip is { } clip) SetScissor(clip, pixelScale);
                else Rlgl.DisableScissorTest();
                scissor = batch.Clip;
            }
            if (batch.Stencil != stencil)
            {
                Rlgl.DrawRenderBatchActive();
                ApplyStencil(batch.Stencil);
                stencil = batch.Stencil;
            }
            var writesShape = batch.Stencil.Mode is StencilMode.Push or StencilMode.Pop;
            // Soft edges are a shader of their own, so only graphics drawn with the default one fade.
            var soft = !writesShape && batch.Clip is not null && batch.Softness != System.Numerics.Vector2.Zero && IsDefaultShader(batch.Material?.shaderName);
            var shader = GetShader(writesShape ? BuiltInShaders.MaskWriteName : soft ? BuiltInShaders.SoftClipName : batch.Material?.shaderName);
            if (!SameShader(shader, current))
            {
                Rlgl.DrawRenderBatchActive();
                if (current is not null) Raylib_cs.Raylib.EndShaderMode();
                if (shader is { } s) Raylib_cs.Raylib.BeginShaderMode(s);
                current = shader;
            }
            var texId = GetTextureId(batch.Texture);
            // Each batch is its own rlgl draw. Switching texture inside rlgl's batch opens a draw
            // entry that keeps its default quad mode, so our triangles would be assembled four
            // vertices at a time; flushing first leaves one clean entry that Begin and SetTexture set up.
            var vertices = CollectionsMarshal.AsSpan(pass.Vertices).Slice(batch.FirstVertex, batch.VertexCount / 3 * 3);
            // Sprites and images arrive as triangle pairs (a, b, c) (c, d, a): drawn as quads, rlgl sends
            // four vertices per picture instead of six, as its own texture drawing does.
            var quads = AllQuads(vertices);
            Rlgl.DrawRenderBatchActive();
            // Bilinear sampling of a repeating texture blends the far edge into a picture shown once (a
            // magnified RawImage grew a one-pixel line of its opposite edge's colour): such a draw samples clamped.
            var clamped = batch.Texture is Texture2D { wrapMode: TextureWrapMode.Repeat } && texId != 0 && UvsWithinOne(vertices);
            if (clamped) SetWrap(texId, GlClampToEdge);
            // After the flush: a flush forgets the extra texture units, so they are set for this batch here.
            if (shader is { } active && batch.Material is { } material) SetUniforms(active, material);
            if (soft && shader is { } softShader) SetSoftClip(softShader, batch.Clip!.Value, batch.Softness, pixelScale);
            if (writesShape && shader is { } maskShader)
            {
                var loc = Location(maskShader, "_Threshold");
                if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(maskShader, loc, batch.Stencil.Threshold, ShaderUniformDataType.Float);
            }
            DrawCalls++;
            Rlgl.Begin(quads ? DrawMode.Quads : DrawMode.Triangles);
            Rlgl.SetTexture(texId);
            var color = vertices.Length > 0 ? vertices[0].Color : default;
            RlglVertices.Color4ub(color.r, color.g, color.b, color.a);
            var step = quads ? 6 : 3;
            for (var i = 0; i < vertices.Length;)
            {
                // A full vertex buffer is drawn and restarted with this draw's mode and texture; checked
                // once per run of whole primitives, so the vertex calls themselves never draw.
                var run = Math.Min(vertices.Length - i, VerticesPerCheck) / step * step;
                Rlgl.CheckRenderBatchLimit(quads ? run / 6 * 4 : run);
                for (var stop = i + run; i < stop; i += step)
                {
                    Emit(vertices[i], h, ref color);
                    Emit(vertices[i + 1], h, ref color);
                    Emit(vertices[i + 2], h, ref color);
                    if (quads) Emit(vertices[i + 4], h, ref color);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (clamped)
            {
                Rlgl.DrawRenderBatchActive();
                SetWrap(texId, GlRepeat);
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (scissor is not null) Rlgl.DisableScissorTest();
        if (stencil != default) ApplyStencil(default);
        if (current is not null) Raylib_cs.Raylib.EndShaderMode();
    }

    private static bool IsDefaultShader([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] string? name) => string.IsNullOrEmpty(name) || name is "UI/Default" or "Sprites/Default";

    private void SetSoftClip(RShader shader, Rect clip, System.Numerics.Vector2 softness, float pixelScale)
    {
        var rect = Location(shader, "_ClipRect");
        if (rect >= 0)
            Raylib_cs.Raylib.SetShaderValue(shader, rect, new System.Numerics.Vector4(clip.xMin, clip.yMin, clip.xMax, clip.yMax) * pixelScale, ShaderUniformDataType.Vec4);
        var soft = Location(shader, "_Softness");
        if (soft >= 0) Raylib_cs.Raylib.SetShaderValue(shader, soft, softness * pixelScale, ShaderUniformDataType.Vec2);
    }

    private static bool UsesStencil(DrawPass pass)
    {
        foreach (var b in pass.Batches)
            if (b.Stencil.Mode != StencilMode.None) return true;
        return false;
    }

    /// <summary>
    /// Stencil state for a draw: tests pass where the stencil holds the level, a shape's write raises the
    /// level inside the masks around it, its removal lowers it back. Shape writes leave the colours alone.
    /// </summary>
    private static void ApplyStencil(StencilStep step)
    {
        switch (step.Mode)
        {
            case StencilMode.None:
                GlStencil.Disable(GlStencil.StencilTest);
                GlStencil.ColorMask(true, true, true, true);
                return;
            case StencilMode.Test:
                GlStencil.Enable(GlStencil.StencilTest);
                GlStencil.ColorMask(true, true, true, true);
                GlStencil.WriteMask(0);
                GlStencil.Func(GlStencil.Equal, step.Level, 0xFF);
                GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Keep);
                return;
            case StencilMode.Push:
                GlStencil.Enable(GlStencil.StencilTest);
                GlStencil.ColorMask(false, false, false, false);
                GlStencil.WriteMask(0xFF);
                GlStencil.Func(GlStencil.Equal, step.Level - 1, 0xFF);
                GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Incr);
                return;
            case StencilMode.Pop:
                GlStencil.Enable(GlStencil.StencilTest);
                GlStencil.ColorMask(false, false, false, false);
                GlStencil.WriteMask(0xFF);
                GlStencil.Func(GlStencil.Equal, step.Level, 0xFF);
                GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Decr);
                return;
        }
    }

    private const int GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803, GlRepeat = 0x2901, GlClampToEdge = 0x812F;

    private static void SetWrap(uint texId, int mode)
    {
        Rlgl.TextureParameters(texId, GlTextureWrapS, mode);
        Rlgl.TextureParameters(texId, GlTextureWrapT, mode);
    }

    /// <summary>Whether every texture coordinate lies in 0..1: the texture is shown at most once, never tiled.</summary>
    private static bool UvsWithinOne(ReadOnlySpan<DrawVertex> v)
    {
        foreach (ref readonly var x in v)
            if (x.Uv.X is < 0f or > 1f || x.Uv.Y is < 0f or > 1f) return false;
        return v.Length > 0;
    }

    private static bool AllQuads(ReadOnlySpan<DrawVertex> v)
    {
        if (v.Length == 0 || v.Length % 6 != 0) return false;
        for (var i = 0; i < v.Length; i += 6)
            if (v[i + 3] != v[i + 2] || v[i + 5] != v[i]) return false;
        return true;
    }

    /// <summary>rlgl takes colour and texture coordinate as state that the next vertex picks up; colour is sent only when it changes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Emit(in DrawVertex v, int height, ref Color32 color)
    {
        if (v.Color != color)
        {
            color = v.Color;
            RlglVertices.Color4ub(color.r, color.g, color.b, color.a);
        }
        RlglVertices.TexCoord2f(v.Uv.X, v.Uv.Y);
        RlglVertices.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    /// <summary>
    /// Limits drawing to a clip rect. Clip rects are y up from the lower-left corner, like the
    /// framebuffer's own rows (our y flip and the top-down projection cancel), so they go to the
    /// scissor box as they are. Edges round to the nearest pixel: a pixel draws when its centre is inside.
    /// </summary>
    private static void SetScissor(Rect clip, float pixelScale)
    {
        var x0 = (int)MathF.Round(clip.xMin * pixelScale);
        var y0 = (int)MathF.Round(clip.yMin * pixelScale);
        var x1 = (int)MathF.Round(clip.xMax * pixelScale);
        var y1 = (int)MathF.Round(clip.yMax * pixelScale);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static bool SameShader(RShader? a, RShader? b) => a?.Id == b?.Id;

    private RShader? GetShader(string? name)
    {
        if (IsDefaultShader(name)) return null;
        if (_shaders.TryGetValue(name, out var s)) return s;
        RShader? shader = null;
        if (BuiltInShaders.Fragment(name) is { } fragment)
        {
            var loaded = Raylib_cs.Raylib.LoadShaderFromMemory(null, fragment);
            if (Raylib_cs.Raylib.IsShaderValid(loaded)) shader = loaded;
            else Log.Error($"SHADER: {name} failed to compile; drawing with the default shader");
        }
        else
        {
            // Cached, so said once per name.
            Log.Warning($"SHADER: no program for {name}; drawing with the default shader");
        }
        _shaders[name] = shader;
        return shader;
    }

    /// <summary>
    /// Draws text quads (from a <see cref="UI.TextGenerator"/>, glyphs in the shared atlas) over the
    /// frame, outside the scene: for the host's own panels. Positions are y up, offset by (x, y).
    /// </summary>
    public void DrawQuads(IList<UI.UIVertex> verts, Texture texture, float x, float y, int screenHeight)
    {
        var texId = GetTextureId(texture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            Rlgl.CheckRenderBatchLimit(6);
            EmitOffset(verts[i], x, y, screenHeight);
            EmitOffset(verts[i + 1], x, y, screenHeight);
            EmitOffset(verts[i + 2], x, y, screenHeight);
            EmitOffset(verts[i + 2], x, y, screenHeight);
            EmitOffset(verts[i + 3], x, y, screenHeight);
            EmitOffset(verts[i], x, y, screenHeight);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void EmitOffset(in UI.UIVertex v, float x, float y, int height)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.uv0.X, v.uv0.Y);
        Rlgl.Vertex2f(x + v.position.X, height - (y + v.position.Y));
    }

    private readonly Dictionary<(uint Shader, string Name), int> _locations = new();
    private Texture2D? _black;

    /// <summary>
    /// The material's floats and extra textures as uniforms of the bound program. Called right after a flush,
    /// so they apply to this batch only. Every sampler the program declares gets a texture (black when the
    /// material has none), or it would read unit 0, the main texture.
    /// </summary>
    private void SetUniforms(RShader shader, Material material)
    {
        foreach (var (name, value) in material.FloatsByName)
        {
            var loc = Location(shader, name);
            if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
        }
        foreach (var name in SamplersOf(material.shaderName))
        {
            var loc = Location(shader, name);
            if (loc < 0) continue;
            Texture tex = material.GetTexture(name) is { IsAlive: true } t ? t : Black();
            var id = GetTextureId(tex);
            Raylib_cs.Raylib.SetShaderValueTexture(shader, loc, new RTexture2D { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static string[] SamplersOf(string shaderName) => shaderName == DyeShader.Name ? s_DyeSamplers : [];

    private static readonly string[] s_DyeSamplers = [DyeShader.MaskTexture];

    private int Location(RShader shader, string name)
    {
        if (_locations.TryGetValue((shader.Id, name), out var loc)) return loc;
        loc = Raylib_cs.Raylib.GetShaderLocation(shader, name);
        _locations[(shader.Id, name)] = loc;
        return loc;
    }

    private Texture2D Black()
    {
        if (_black is { IsAlive: true } b) return b;
        _black = new Texture2D(1, 1, "black");
        _black.RawPixels[0] = new Color32(0, 0, 0, 255);
        _black.Apply();
        return _black;
    }

    private uint GetTextureId(Texture texture)
    {
        switch (texture)
        {
            case Texture2D t2 when t2.IsAlive:
                return Upload(t2);
            case RenderTexture rt when rt.IsAlive:
                return GetTarget(rt).Texture.Id;
            default:
                return Upload(UI.Graphic.whiteTexture);
        }
    }

    private uint Upload(Texture2D tex)
    {
        var w = Math.Max(1, tex.width);
        var h = Math.Max(1, tex.height);
        if (_textures.TryGetValue(tex, out var e) && e.Version == tex.Version)
        {
            if (e.Filter != tex.filterMode || e.Wrap != tex.wrapMode) _textures.Set(tex, ApplySampling(e, tex));
            return e.Id;
        }
        fixed (Color32* p = tex.RawPixels)
        {
            if (e.Id != 0 && e.W == w && e.H == h && tex.RawPixels.Length == w * h)
            {
                Rlgl.UpdateTexture(e.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
                _textures.Set(tex, ApplySampling(e with { Version = tex.Version }, tex));
                return e.Id;
            }
            // A new size needs a new GPU texture: an update with the old size would keep stale rows.
            if (e.Id != 0) FreeTexture(e);
            var id = tex.RawPixels.Length == w * h ? Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1) : 0u;
            if (id != 0) GpuMemory.Add(1, (long)w * h * 4);
            var entry = ApplySampling((id, tex.Version, w, h, (FilterMode)(-1), (TextureWrapMode)(-1)), tex);
            _textures.Set(tex, entry);
            return id;
        }
    }

    private static (uint Id, int Version, int W, int H, FilterMode Filter, TextureWrapMode Wrap) ApplySampling(
        (uint Id, int Version, int W, int H, FilterMode Filter, TextureWrapMode Wrap) e, Texture2D tex)
    {
        if (e.Id == 0 || (e.Filter == tex.filterMode && e.Wrap == tex.wrapMode)) return e;
        var rtex = new RTexture2D { Id = e.Id, Width = e.W, Height = e.H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(rtex, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(rtex, tex.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return e with { Filter = tex.filterMode, Wrap = tex.wrapMode };
    }

    private RenderTexture2D GetTarget(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var e) && e.Version == rt.Version) return e.Target;
        if (e.Target.Id != 0) FreeTarget(e);
        var target = Raylib_cs.Raylib.LoadRenderTexture(rt.width, rt.height);
        if (target.Id != 0) GpuMemory.Add(1, (long)target.Texture.Width * target.Texture.Height * 4);
        _targets.Set(rt, (target, rt.Version));
        return target;
    }

    /// <summary>Frees GPU copies of destroyed and collected textures (on the main thread, during drawing or an unload).</summary>
    private void ReleaseDead()
    {
        _textures.Sweep(_freeTexture);
        _targets.Sweep(_freeTarget);
    }

    private static void FreeTexture((uint Id, int Version, int W, int H, FilterMode Filter, TextureWrapMode Wrap) e)
    {
        if (e.Id == 0) return;
        Rlgl.UnloadTexture(e.Id);
        GpuMemory.Add(-1, -(long)e.W * e.H * 4);
    }

    private static void FreeTarget((RenderTexture2D Target, int Version) e)
    {
        if (e.Target.Id == 0) return;
        GpuMemory.Add(-1, -(long)e.Target.Texture.Width * e.Target.Texture.Height * 4);
        Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
    }

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        Assets.AssetMemory.UnloadUnusedRequested -= _releaseDead;
        foreach (var e in _textures.Copies) FreeTexture(e);
        foreach (var e in _targets.Copies) FreeTarget(e);
        foreach (var s in _shaders.Values)
            if (s is { } shader) Raylib_cs.Raylib.UnloadShader(shader);
        _locations.Clear();
        _textures.Clear();
        _targets.Clear();
        _shaders.Clear();
    }
}
