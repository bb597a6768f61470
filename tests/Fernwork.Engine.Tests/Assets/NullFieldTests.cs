using System.Text;
using System.Text.Json.Nodes;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Tests.Templates;

namespace Fernwork.Engine.Tests.Assets;

/// <summary>
/// Every value of a valid sprite, material, clip and template replaced by null in turn: the decoder
/// either reads the null as an absent optional value or fails with an error naming the file and the
/// field, never with an exception of its own.
/// </summary>
public sealed class NullFieldTests
{
    public static TheoryData<BundleAssetType, string> Documents => new()
    {
        { BundleAssetType.Sprite, """{ "texture": "Art/icons.png", "rect": [0, 0, 32, 32], "pivot": [0.5, 0.5], "border": [1, 1, 1, 1], "pixelsPerUnit": 100, "wrap": "clamp" }""" },
        { BundleAssetType.Material, """{ "shader": "Sprites/Default", "renderQueue": 3000, "floats": { "_Cutoff": 0.5 }, "colors": { "_Color": [1, 1, 1, 1] }, "vectors": { "_Offset": [0, 0, 0, 0] }, "textures": { "_MainTex": "Art/icons.png" }, "tags": { "RenderType": "Opaque" } }""" },
        { BundleAssetType.Animation, """{ "length": 0.8, "frameRate": 12, "wrapMode": "loop", "curves": [ { "path": "body", "property": "localPosition.y", "interpolation": "smooth", "keys": [[0, 0], [0.4, 0.1], [0.8, 0]] }, { "property": "color.a", "keys": [[0, 1], [0.8, 0.5]] } ], "spriteFrames": { "path": "body", "fps": 10, "frames": [0, 1, 2, 3] } }""" },
        { BundleAssetType.Template, """{ "name": "Root", "active": true, "layer": 5, "tag": "Untagged", "transform": { "type": "Transform", "fields": { "localPosition": [1, 2, 3] } }, "components": [ { "type": "TemplateProbe", "fields": { "m_Count": 7, "m_Label": "hi", "m_Offset": [0, 1, 0], "m_Tint": "#ff800080", "m_Entries": [ { "m_Key": "a", "m_Width": 3 } ], "m_Tags": ["x"], "m_Other": { "ref": "Child" }, "m_Picture": { "asset": "Art/icons.png" } } } ], "children": [ { "name": "Child" } ] }""" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_null_anywhere_is_read_as_absent_or_named_in_the_error(BundleAssetType type, string json)
    {
        ComponentRegistry.Register<TemplateProbe>();
        var texture = new Texture2D(64, 64, "icons");
        TemplateAssetResolver resolver = (path, _) => path == "Art/icons.png" ? texture : null;
        Assert.NotNull(AssetDecoder.Decode(type, "Probe/thing", Encoding.UTF8.GetBytes(json), resolver, out var ok));
        Assert.Null(ok);

        var cases = 0;
        foreach (var (doc, field) in WithOneNull(JsonNode.Parse(json)!))
        {
            cases++;
            var decoded = AssetDecoder.Decode(type, "Probe/thing", Encoding.UTF8.GetBytes(doc), resolver, out var error);
            if (decoded is not null && error is null) continue;
            Assert.NotNull(error);
            Assert.Contains("Probe/thing", error);
            // The null's own field, or the field that failed because of it (a reference to a child nulled away).
            Assert.True(error!.Contains(field, StringComparison.Ordinal) || error.Contains(", field ", StringComparison.Ordinal), $"{doc}\n-> {error}\n(should name {field})");
        }
        Assert.True(cases > 5);
    }

    /// <summary>The document with one value replaced by null, for every value, and the name of that value's field.</summary>
    private static IEnumerable<(string Doc, string Field)> WithOneNull(JsonNode root)
    {
        var count = Walk(root, "", null).Count();
        for (var i = 0; i < count; i++)
        {
            var copy = root.DeepClone();
            var (parent, key, index, field) = Walk(copy, "", null).ElementAt(i);
            if (parent is JsonObject o) o[key!] = null;
            else ((JsonArray)parent!)[index] = null;
            yield return (copy.ToJsonString(), field);
        }
    }

    private static IEnumerable<(JsonNode Parent, string? Key, int Index, string Field)> Walk(JsonNode node, string field, JsonNode? _)
    {
        if (node is JsonObject o)
        {
            foreach (var (k, v) in o.ToList())
            {
                yield return (o, k, -1, k);
                if (v is not null) foreach (var w in Walk(v, k, o)) yield return w;
            }
        }
        else if (node is JsonArray a)
        {
            for (var i = 0; i < a.Count; i++)
            {
                yield return (a, null, i, field);
                if (a[i] is { } v) foreach (var w in Walk(v, field, a)) yield return w;
            }
        }
    }
}
