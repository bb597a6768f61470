/*
 * Turns the raw bytes of one bundle entry into an engine object, chosen by the entry's type tag.
 * Decode is the way in: some formats are handed to their class as bytes, while those parsed as
 * text pass through Text first. Sprites and materials are built here, with ParseObject and Floats
 * checking the JSON and the caller's resolver supplying textures. The helpers report bad input by
 * throwing or through the error text, and Decode folds both into a null result with a reason. No
 * state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Assets;

/// <summary>
/// Turns an entry's bytes into an asset by its type tag. Sprite and material entries are small JSON documents
/// that name their texture by content path:
/// <code>
/// sprite:   { "texture": "Art/icons.png", "rect": [0, 0, 32, 32], "pivot": [0.5, 0.5], "border": [0, 0, 0, 0], "pixelsPerUnit": 100, "wrap": "clamp" }
/// material: { "shader": "Sprites/Default", "renderQueue": 3000, "floats": { "_Cutoff": 0.5 }, "colors": { "_Color": [1, 1, 1, 1] },
///             "vectors": { "_Offset": [0, 0, 0, 0] }, "textures": { "_MainTex": "Art/icons.png" }, "tags": { "RenderType": "Opaque" } }
/// </code>
/// </summary>
public static class AssetDecoder
{
    /// <summary>The decoded asset, or null with the reason. <paramref name="resolver"/> finds referenced assets by content path.</summary>
    public static EngineObject? Decode(BundleAssetType type, string name, byte[] bytes, TemplateAssetResolver resolver, out string? error)
    {
        // Set up front because several cases, such as fonts and templates, do not touch the error
        // themselves.
        error = null;
        try
        {
            switch (type)
            {
                // Text and shader source stay undecoded here: all three tags wrap the same bytes
                // in a TextAsset.
                case BundleAssetType.Binary:
                case BundleAssetType.Text:
                case BundleAssetType.Shader:
                    return new TextAsset(name, bytes);
                case BundleAssetType.Texture:
                    return Texture2D.TryDecode(bytes, out error, name);
                case BundleAssetType.Audio:
                    return AudioClip.TryDecode(bytes, name, out error);
                case BundleAssetType.Font:
                    return new Font(name, bytes);
                case BundleAssetType.Template:
                    return ObjectTemplate.Parse(name, Text(bytes), resolver);
                case BundleAssetType.Sprite:
                    return DecodeSprite(name, Text(bytes), resolver, out error);
                case BundleAssetType.Material:
                    return DecodeMaterial(name, Text(bytes), resolver, out error);
                case BundleAssetType.Animation:
                    return Animation.AnimationClipFile.Parse(name, Text(bytes));
                case BundleAssetType.NavMesh:
                    return Navigation.NavMeshData.FromBytes(bytes, name);
                // The entry name is not passed on, since AssetBundleManifest gives itself the
                // fixed ManifestAssetName.
                case BundleAssetType.Manifest:
                    return new AssetBundleManifest(BundleManifest.Parse(Text(bytes)));
                // BundleFile refuses undefined tags when it opens, so this mainly catches an enum
                // member added without a case here.
                default:
                    error = $"unknown asset type {type}";
                    return null;
            }
        }
        catch (Exception e) when (e is TemplateLoadException or BundleLoadException or JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // Malformed content raises these types, for example InvalidOperationException when
            // GetValue asks for a float and meets a JSON string. Other exception types pass
            // through to the caller.
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Skips the three-byte UTF-8 mark if present, because the JSON parser rejects a leading
    /// U+FEFF. The bytes EF BB BF 7B 7D therefore give "{}".
    /// </summary>
    private static string Text(byte[] bytes) =>
        Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(3) : bytes);

    /// <summary>
    /// Parsing the JSON text null returns null, and the cast gives null for a list or a bare value,
    /// so all of these end in the same FormatException.
    /// </summary>
    private static JsonObject ParseObject(string json) =>
        JsonNode.Parse(json) as JsonObject ?? throw new FormatException("expected a JSON object");

    /// <summary>
    /// A missing key and an explicit JSON null both arrive as a null node and yield the fallback.
    /// Otherwise the length must match exactly: a pivot of [0.5] fails with "expected a list of 2
    /// numbers, got [0.5]".
    /// </summary>
    private static float[] Floats(JsonNode? node, int count, float[] fallback)
    {
        if (node is null) return fallback;
        if (node is not JsonArray a || a.Count != count) throw new FormatException($"expected a list of {count} numbers, got {node.ToJsonString()}");
        return a.Select(v => v!.GetValue<float>()).ToArray();
    }

    /// <summary>
    /// The texture is resolved before the other fields because the default rect and the bounds
    /// check need its size. An optional wrap value is written to the resolved texture itself, so
    /// other users of that object see it too.
    /// </summary>
    private static Sprite? DecodeSprite(string name, string json, TemplateAssetResolver resolver, out string? error)
    {
        error = null;
        var o = ParseObject(json);
        var texturePath = o["texture"]?.GetValue<string>() ?? throw new FormatException("a sprite needs \"texture\"");
        if (resolver(texturePath, typeof(Texture2D)) is not Texture2D texture)
        {
            error = $"sprite texture \"{texturePath}\" not found";
            return null;
        }
        var r = Floats(o["rect"], 4, [0, 0, texture.width, texture.height]);
        var p = Floats(o["pivot"], 2, [0.5f, 0.5f]);
        var b = Floats(o["border"], 4, [0, 0, 0, 0]);
        var ppu = o["pixelsPerUnit"]?.GetValue<float>() ?? 100f;
        // Pieces of a larger picture (map blocks, buildings) clamp, so no seam samples the opposite edge.
        if (o["wrap"]?.GetValue<string>() is { } wrap)
            texture.wrapMode = wrap == "clamp" ? TextureWrapMode.Clamp : wrap == "repeat" ? TextureWrapMode.Repeat : throw new FormatException($"wrap is \"clamp\" or \"repeat\", not \"{wrap}\"");
        // The rect may touch the far edge but not cross it: in a texture 64 wide, x 32 with width
        // 32 ends at 64 and passes, while x 40 ends at 72 and fails.
        if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > texture.width || r[1] + r[3] > texture.height)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"sprite rect lies outside its {texture.width}x{texture.height} texture");
            return null;
        }
        return new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0], p[1]), ppu, new Vector4(b[0], b[1], b[2], b[3]), name);
    }

    /// <summary>
    /// The shader is required. Each object section below is applied when it is a JSON object and
    /// passed over when it is missing or of another kind.
    /// </summary>
    private static Material DecodeMaterial(string name, string json, TemplateAssetResolver resolver, out string? error)
    {
        error = null;
        var o = ParseObject(json);
        var material = new Material(o["shader"]?.GetValue<string>() ?? throw new FormatException("a material needs \"shader\""), name);
        if (o["renderQueue"] is { } q) material.renderQueue = q.GetValue<int>();
        if (o["tags"] is JsonObject tags)
            foreach (var (k, v) in tags) material.SetOverrideTag(k, v!.GetValue<string>());
        if (o["floats"] is JsonObject floats)
            foreach (var (k, v) in floats) material.SetFloat(k, v!.GetValue<float>());
        if (o["colors"] is JsonObject colors)
            foreach (var (k, v) in colors)
            {
                // Four components are needed; a colour without alpha, such as [1, 1, 1], raises
                // FormatException instead of assuming 1.
                var c = Floats(v, 4, []);
                material.SetColor(k, new Color(c[0], c[1], c[2], c[3]));
            }
        if (o["vectors"] is JsonObject vectors)
            foreach (var (k, v) in vectors)
            {
                var c = Floats(v, 4, []);
                material.SetVector(k, new Vector4(c[0], c[1], c[2], c[3]));
            }
        // Unlike a sprite, a material still loads when the resolver finds no texture: the slot is
        // set to null and no error is reported.
        if (o["textures"] is JsonObject textures)
            foreach (var (k, v) in textures)
                material.SetTexture(k, v is null ? null : resolver(v.GetValue<string>(), typeof(Texture2D)) as Texture2D);
        return material;
    }
}
