using Fernwork.Engine.Core;
using Raylib_cs;
using RTexture2D = Raylib_cs.Texture2D;

namespace Fernwork.Engine.Rendering.Backends.Raylib;

/// <summary>
/// Draws the frame's passes with rlgl: textures uploaded when their version changes, one shader
/// per material shader name, render textures as extra targets. Positions arrive with y up; the
/// 2D projection raylib sets up has y down, so y is flipped here.
/// </summary>
internal sealed unsafe class RaylibFrameRenderer : IDisposable
{
    private const int TrianglesPerFlush = 2048;

    private const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private readonly Dictionary<Texture2D, (uint Id, int Version, int W, int H)> _textures = new();
    private readonly Dictionary<RenderTexture, (RenderTexture2D Target, int Version)> _targets = new();
    private readonly Dictionary<string, Shader?> _shaders = new(StringComparer.Ordinal);

    public void DrawFrame(int screenWidth, int screenHeight)
    {
        ReleaseDead();
        var passes = FrameBuilder.Build(screenWidth, screenHeight);
        // UI and sprite meshes come in either winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var pass in passes)
        {
            if (pass.Target is { } rt)
            {
                var target = GetTarget(rt);
                Raylib_cs.Raylib.BeginTextureMode(target);
                if (pass.Clear is { } c) Raylib_cs.Raylib.ClearBackground(ToRaylib(c));
                DrawPass(pass);
                Raylib_cs.Raylib.EndTextureMode();
            }
            else DrawPass(pass);
        }
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawPass(DrawPass pass)
    {
        var h = pass.Height;
        Shader? current = null;
        foreach (var batch in pass.Batches)
        {
            var shader = GetShader(batch.Material?.shaderName);
            if (!SameShader(shader, current))
            {
                Rlgl.DrawRenderBatchActive();
                if (current is not null) Raylib_cs.Raylib.EndShaderMode();
                if (shader is { } s) Raylib_cs.Raylib.BeginShaderMode(s);
                current = shader;
            }
            var texId = GetTextureId(batch.Texture);
            // Begin first: starting a new mode resets the draw call's texture to the default one.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texId);
            var end = batch.FirstVertex + batch.VertexCount;
            for (var i = batch.FirstVertex; i < end; i++)
            {
                if ((i - batch.FirstVertex) % (TrianglesPerFlush * 3) == 0 && i > batch.FirstVertex)
                {
                    Rlgl.End();
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(texId);
                }
                var v = pass.Vertices[i];
                Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        if (current is not null) Raylib_cs.Raylib.EndShaderMode();
    }

    private static bool SameShader(Shader? a, Shader? b) => a?.Id == b?.Id;

    private Shader? GetShader(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "UI/Default" or "Sprites/Default") return null;
        if (_shaders.TryGetValue(name, out var s)) return s;
        Shader? shader = null;
        if (name == "UI/Grey")
        {
            var loaded = Raylib_cs.Raylib.LoadShaderFromMemory(null, GreyFragment);
            if (Raylib_cs.Raylib.IsShaderValid(loaded)) shader = loaded;
            else Log.Error("SHADER: UI/Grey failed to compile; drawing with the default shader");
        }
        _shaders[name] = shader;
        return shader;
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
        if (_textures.TryGetValue(tex, out var e) && e.Version == tex.Version) return e.Id;
        fixed (Color32* p = tex.RawPixels)
        {
            if (e.Id != 0 && e.W == w && e.H == h && tex.RawPixels.Length == w * h)
            {
                Rlgl.UpdateTexture(e.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
                _textures[tex] = e with { Version = tex.Version };
                return e.Id;
            }
            if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
            var id = tex.RawPixels.Length == w * h ? Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1) : 0u;
            var rtex = new RTexture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.SetTextureFilter(rtex, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            _textures[tex] = (id, tex.Version, w, h);
            return id;
        }
    }

    private RenderTexture2D GetTarget(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var e) && e.Version == rt.Version) return e.Target;
        if (e.Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
        var target = Raylib_cs.Raylib.LoadRenderTexture(rt.width, rt.height);
        _targets[rt] = (target, rt.Version);
        return target;
    }

    /// <summary>Frees GPU copies of destroyed textures (on the main thread, during drawing).</summary>
    private void ReleaseDead()
    {
        foreach (var (tex, e) in _textures.Where(static p => !p.Key.IsAlive).ToList())
        {
            if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
            _textures.Remove(tex);
        }
        foreach (var (rt, e) in _targets.Where(static p => !p.Key.IsAlive).ToList())
        {
            Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
            _targets.Remove(rt);
        }
    }

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values)
            if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
        foreach (var e in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
        foreach (var s in _shaders.Values)
            if (s is { } shader) Raylib_cs.Raylib.UnloadShader(shader);
        _textures.Clear();
        _targets.Clear();
        _shaders.Clear();
    }
}
