using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>
/// How opaque a graphic is at a screen point, read from its mesh and texture the way it is drawn:
/// the triangle under the point gives the texture coordinate and vertex colour, the texture its
/// pixel there (nearest). A texture without pixels on this side (a render texture) counts as opaque.
/// </summary>
internal static class GraphicAlpha
{
    /// <summary>The alpha (0..1) drawn at the point: the most opaque of the triangles under it, 0 off the mesh.</summary>
    public static float At(Graphic g, Vector2 screenPoint, Camera? cam)
    {
        if (g.transform is not RectTransform rt || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, cam, out var p)) return 0f;
        var verts = g.MeshVertices;
        var idx = g.MeshIndices;
        var best = 0f;
        for (var i = 0; i + 2 < idx.Count; i += 3)
        {
            if ((uint)idx[i] >= (uint)verts.Count || (uint)idx[i + 1] >= (uint)verts.Count || (uint)idx[i + 2] >= (uint)verts.Count) break;
            var a = verts[idx[i]];
            var b = verts[idx[i + 1]];
            var c = verts[idx[i + 2]];
            if (!Barycentric(p, Flat(a.position), Flat(b.position), Flat(c.position), out var w)) continue;
            var uv = a.uv0 * w.X + b.uv0 * w.Y + c.uv0 * w.Z;
            var alpha = (a.color.a * w.X + b.color.a * w.Y + c.color.a * w.Z) / 255f * TextureAlpha(g.mainTexture, uv);
            best = MathF.Max(best, alpha);
        }
        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Weights of a, b and c at p; false when p lies outside the triangle (or it is degenerate).</summary>
    private static bool Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out Vector3 weights)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        var den = v0.X * v1.Y - v1.X * v0.Y;
        weights = default;
        if (MathF.Abs(den) < 1e-12f) return false;
        var wb = (v2.X * v1.Y - v1.X * v2.Y) / den;
        var wc = (v0.X * v2.Y - v2.X * v0.Y) / den;
        const float edge = -1e-5f;
        if (wb < edge || wc < edge || wb + wc > 1f - edge) return false;
        weights = new Vector3(1f - wb - wc, wb, wc);
        return true;
    }

    private static float TextureAlpha(Texture texture, Vector2 uv)
    {
        if (texture is not Texture2D { IsAlive: true } t || t.width <= 0 || t.height <= 0 || t.RawPixels.Length < t.width * t.height) return 1f;
        float u = uv.X, v = uv.Y;
        if (t.wrapMode == TextureWrapMode.Repeat)
        {
            u -= MathF.Floor(u);
            v -= MathF.Floor(v);
        }
        var x = Math.Clamp((int)(u * t.width), 0, t.width - 1);
        var y = Math.Clamp((int)(v * t.height), 0, t.height - 1);
        return t.GetPixel(x, y).a / 255f;
    }
}
