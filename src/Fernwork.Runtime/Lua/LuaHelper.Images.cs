using Fernwork.Engine.Rendering;
using Fernwork.Lua;
using StbImageWriteSharp;

namespace Fernwork.Runtime.Lua;

public static partial class LuaHelper
{
    /// <summary>The texture as JPEG bytes at <paramref name="quality"/> (1..100).</summary>
    public static byte[] Texture2Bytes(Texture2D tex, int quality)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (tex.width == 0 || tex.height == 0) throw new LuaException("Game.LuaHelper.Texture2Bytes: the texture is empty");
        int w = tex.width, h = tex.height;
        var src = tex.RawPixels;
        var rgba = new byte[w * h * 4];
        // Textures keep rows bottom-up; images are written top-down.
        for (var y = 0; y < h; y++)
        {
            var row = (h - 1 - y) * w * 4;
            for (var x = 0; x < w; x++)
            {
                var c = src[y * w + x];
                var i = row + x * 4;
                rgba[i] = c.r;
                rgba[i + 1] = c.g;
                rgba[i + 2] = c.b;
                rgba[i + 3] = c.a;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>
    /// A new texture holding the decoded PNG, JPEG or WebP (turned upright, at most the picture pixel limit, checked
    /// from the header); bytes that are not one whole picture are a script error saying why.
    /// </summary>
    public static Texture2D Bytes2Texture(byte[]? bytes)
    {
        var tex = new Texture2D(0, 0);
        string? error = "no bytes";
        if (bytes is { Length: > 0 } && tex.LoadImage(bytes, out error)) return tex;
        EngineObject.DestroyImmediate(tex);
        throw new LuaException($"Game.LuaHelper.Bytes2Texture: the {bytes?.Length ?? 0} bytes are not a picture: {error}");
    }
}
