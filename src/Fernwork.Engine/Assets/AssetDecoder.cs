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
///           (the build adds "packed": true on atlas pages, and "picture": true where a whole picture was packed)
/// material: { "shader": "Sprites/Default", "renderQueue": 3000, "floats": { "_Cutoff": 0.5 }, "colors": { "_Color": [1, 1, 1, 1] },
///             "vectors": { "_Offset": [0, 0, 0, 0] }, "textures": { "_MainTex": "Art/icons.png" }, "tags": { "RenderType": "Opaque" } }
/// </code>
/// </summary>
public static class AssetDecoder
{
    /// <summary>
    /// The decoded asset, or null with the reason, which names the asset. <paramref name="resolver"/> finds
    /// referenced assets by content path.
    /// </summary>
    public static EngineObject? Decode(BundleAssetType type, string name, byte[] bytes, TemplateAssetResolver resolver, out string? error)
    {
        var asset = DecodeAsset(type, name, bytes, resolver, out error);
        if (error is not null && !error.Contains(name, StringComparison.Ordinal)) error = $"{name}: {error}";
        return asset;
    }

    private static EngineObject? DecodeAsset(BundleAssetType type, string name, byte[] bytes, TemplateAssetResolver resolver, out string? error)
    {
        error = null;
        try
        {
            switch (type)
            {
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
                case BundleAssetType.Manifest:
                    return new AssetBundleManifest(BundleManifest.Parse(Text(bytes)));
                default:
                    error = $"unknown asset type {type}";
                    return null;
            }
        }
        catch (Exception e) when (e is TemplateLoadException or BundleLoadException or JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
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

    // Every value is read through these, so a null or a value of the wrong kind names its field instead of
    // failing inside the reader.
    private static float[] Floats(string field, JsonNode? node, int count, float[]? fallback)
    {
        if (node is null && fallback is not null) return fallback;
        if (node is not JsonArray a || a.Count != count) throw new FormatException($"\"{field}\": expected a list of {count} numbers, got {node?.ToJsonString() ?? "null"}");
        var result = new float[count];
        for (var i = 0; i < count; i++) result[i] = Number(field, a[i]);
        return result;
    }

    private static float Number(string field, JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)
            ? (float)d
            : throw new FormatException($"\"{field}\": expected a number, got {node?.ToJsonString() ?? "null"}");

    private static bool Flag(string field, JsonNode? node) =>
        node is null ? false : node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw new FormatException($"\"{field}\": expected true or false, got {node.ToJsonString()}");

    private static string Str(string field, JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s)
            ? s
            : throw new FormatException($"\"{field}\": expected a text, got {node?.ToJsonString() ?? "null"}");

    private static Sprite? DecodeSprite(string name, string json, TemplateAssetResolver resolver, out string? error)
    {
        error = null;
        var o = ParseObject(json);
        var texturePath = o["texture"] is null ? throw new FormatException("a sprite needs \"texture\"") : Str("texture", o["texture"]);
        if (resolver(texturePath, typeof(Texture2D)) is not Texture2D texture)
        {
            error = $"sprite texture \"{texturePath}\" not found";
            return null;
        }
        var r = Floats("rect", o["rect"], 4, [0, 0, texture.width, texture.height]);
        var p = Floats("pivot", o["pivot"], 2, [0.5f, 0.5f]);
        var b = Floats("border", o["border"], 4, [0, 0, 0, 0]);
        var ppu = o["pixelsPerUnit"] is { } u ? Number("pixelsPerUnit", u) : 100f;
        // Pieces of a larger picture (map blocks, buildings) clamp, so no seam samples the opposite edge.
        if (o["wrap"] is { } w && Str("wrap", w) is { } wrap)
            texture.wrapMode = wrap == "clamp" ? TextureWrapMode.Clamp : wrap == "repeat" ? TextureWrapMode.Repeat : throw new FormatException($"wrap is \"clamp\" or \"repeat\", not \"{wrap}\"");
        // An atlas page's white pixel, where untextured graphics may sample so they join the page's batch.
        if (o["white"] is { } wn)
        {
            var wp = Floats("white", wn, 2, null);
            if (wp[0] < 1 || wp[1] < 1 || wp[0] > texture.width - 2 || wp[1] > texture.height - 2 || wp[0] != MathF.Floor(wp[0]) || wp[1] != MathF.Floor(wp[1]))
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"\"white\": ({wp[0]}, {wp[1]}) is not a whole pixel inside its {texture.width}x{texture.height} texture"));
            texture.WhiteTexel = ((int)wp[0], (int)wp[1]);
        }
        if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > texture.width || r[1] + r[3] > texture.height)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"sprite rect lies outside its {texture.width}x{texture.height} texture");
            return null;
        }
        return new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0], p[1]), ppu, new Vector4(b[0], b[1], b[2], b[3]), name)
        {
            packed = Flag("packed", o["packed"]),
            PackedPicture = Flag("picture", o["picture"]),
        };
    }

    private static Material DecodeMaterial(string name, string json, TemplateAssetResolver resolver, out string? error)
    {
        error = null;
        var o = ParseObject(json);
        var material = new Material(o["shader"] is null ? throw new FormatException("a material needs \"shader\"") : Str("shader", o["shader"]), name);
        if (o["renderQueue"] is { } q)
            material.renderQueue = q is JsonValue qv && qv.TryGetValue<int>(out var queue) ? queue : throw new FormatException($"\"renderQueue\": expected a whole number, got {q.ToJsonString()}");
        foreach (var (k, v) in Section(o, "tags")) material.SetOverrideTag(k, Str($"tags.{k}", v));
        foreach (var (k, v) in Section(o, "floats")) material.SetFloat(k, Number($"floats.{k}", v));
        foreach (var (k, v) in Section(o, "colors"))
        {
            var c = Floats($"colors.{k}", v, 4, null);
            material.SetColor(k, new Color(c[0], c[1], c[2], c[3]));
        }
        foreach (var (k, v) in Section(o, "vectors"))
        {
            var c = Floats($"vectors.{k}", v, 4, null);
            material.SetVector(k, new Vector4(c[0], c[1], c[2], c[3]));
        }
        // A null texture clears the slot, as an absent one leaves it empty.
        foreach (var (k, v) in Section(o, "textures"))
            material.SetTexture(k, v is null ? null : resolver(Str($"textures.{k}", v), typeof(Texture2D)) as Texture2D);
        return material;
    }

    /// <summary>The entries of an optional object-valued key; a key holding anything but an object (null too) is named.</summary>
    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var node)) return [];
        return node as JsonObject ?? throw new FormatException($"\"{key}\": expected an object, got {node?.ToJsonString() ?? "null"}");
    }
}
