using System.Numerics;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// The dye shader of world characters. A mask texture laid out like the main texture marks three dye
/// regions in its red, green and blue channels; each region's colours are shifted in HSV by its own three
/// properties: hue by H turns (wrapping), saturation by +S and value by +V (both clamped to 0..1). All nine
/// at 0 leave the picture unchanged, so a material that never had them set draws as it was painted.
/// </summary>
public static class DyeShader
{
    public const string Name = "Fernwork/Dye";
    public const string MaskTexture = "_MaskTex";

    /// <summary>The nine properties in argument order: red region H, S, V, green region H, S, V, blue region H, S, V.</summary>
    public static readonly string[] Properties = ["_RH", "_RS", "_RV", "_GH", "_GS", "_GV", "_BH", "_BS", "_BV"];

    /// <summary>A dye material over <paramref name="mask"/> (none: nothing is dyed) in render queue <paramref name="queue"/>.</summary>
    public static Material CreateMaterial(Texture2D? mask, int queue = Material.DefaultRenderQueue, string? name = null)
    {
        var m = new Material(Name, name) { renderQueue = queue };
        m.SetTexture(MaskTexture, mask);
        foreach (var p in Properties) m.SetFloat(p, 0f);
        return m;
    }

    /// <summary>Sets the nine dye values on <paramref name="material"/>, in the order of <see cref="Properties"/>.</summary>
    public static void SetDye(Material material, ReadOnlySpan<float> values)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (values.Length != Properties.Length) throw new ArgumentException($"expected {Properties.Length} dye values, got {values.Length}", nameof(values));
        for (var i = 0; i < Properties.Length; i++) material.SetFloat(Properties[i], values[i]);
    }

    /// <summary>What the shader makes of one pixel: the reference the GLSL follows, for tests and tools.</summary>
    public static Color Apply(Color source, Color mask, Material material)
    {
        var rgb = new Vector3(source.r, source.g, source.b);
        var c = rgb;
        c = Vector3.Lerp(c, Shift(rgb, material, 0), Math.Clamp(mask.r, 0f, 1f));
        c = Vector3.Lerp(c, Shift(rgb, material, 3), Math.Clamp(mask.g, 0f, 1f));
        c = Vector3.Lerp(c, Shift(rgb, material, 6), Math.Clamp(mask.b, 0f, 1f));
        return new Color(c.X, c.Y, c.Z, source.a);
    }

    private static Vector3 Shift(Vector3 rgb, Material m, int first)
    {
        var hsv = ToHsv(rgb);
        var h = hsv.X + m.GetFloat(Properties[first]);
        h -= MathF.Floor(h);
        var s = Math.Clamp(hsv.Y + m.GetFloat(Properties[first + 1]), 0f, 1f);
        var v = Math.Clamp(hsv.Z + m.GetFloat(Properties[first + 2]), 0f, 1f);
        return FromHsv(new Vector3(h, s, v));
    }

    /// <summary>RGB (0..1) to hue (turns), saturation, value.</summary>
    public static Vector3 ToHsv(Vector3 c)
    {
        var max = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        var min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        var d = max - min;
        float h = 0f;
        if (d > 1e-6f)
        {
            if (max == c.X) h = (c.Y - c.Z) / d;
            else if (max == c.Y) h = 2f + (c.Z - c.X) / d;
            else h = 4f + (c.X - c.Y) / d;
            h /= 6f;
            h -= MathF.Floor(h);
        }
        return new Vector3(h, max > 1e-6f ? d / max : 0f, max);
    }

    public static Vector3 FromHsv(Vector3 hsv)
    {
        var h = hsv.X * 6f;
        float Channel(float n)
        {
            var k = (n + h) % 6f;
            return hsv.Z - hsv.Z * hsv.Y * Math.Clamp(MathF.Min(k, 4f - k), 0f, 1f);
        }
        return new Vector3(Channel(5f), Channel(3f), Channel(1f));
    }
}
