using System.Numerics;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Tests.Templates;

public sealed class TemplateProbe : Behaviour
{
    public int m_Count;
    public string? m_Label;
    public Vector3 m_Offset;
    public Color m_Tint;
    public Entry[] m_Entries = [];
    public List<string> m_Tags = new();
    public GameObject? m_Other;
    public TemplateProbe? m_Peer;
    public Texture2D? m_Picture;
    public IObjectTemplate? m_Prefab;

    public static readonly List<string> Calls = new();

    protected override void Awake() => Calls.Add($"Awake {Name} {m_Count} {m_Other?.Name}");

    protected override void OnEnable() => Calls.Add($"OnEnable {Name}");

    public sealed class Entry
    {
        public string m_Key = string.Empty;
        public int m_Width;
        public float m_Speed = 8;
    }
}

public class ObjectTemplateTests
{
    private const string Tree = """
        { "name": "Root", "layer": 5,
          "transform": { "fields": { "localPosition": [1, 2, 3], "localScale": [2, 2, 2] } },
          "components": [ { "type": "TemplateProbe", "fields": {
              "m_Count": 7, "m_Label": "hi", "m_Offset": [0, 1, 0], "m_Tint": "#ff800080",
              "m_Entries": [ { "m_Key": "a", "m_Width": 3 }, { "m_Key": "b" } ], "m_Tags": ["x", "y"],
              "m_Other": { "ref": "Child/Leaf" }, "m_Peer": { "ref": "Child" } } } ],
          "children": [ { "name": "Child", "active": false,
                          "components": [ { "type": "TemplateProbe", "fields": { "m_Count": 1, "m_Other": { "ref": "." } } } ],
                          "children": [ { "name": "Leaf" } ] } ] }
        """;

    [Fact]
    public void InstantiateSetsFieldsBeforeAwakeAndRefersToTheNewCopies()
    {
        using var host = new EngineTestHost();
        TemplateProbe.Calls.Clear();
        var template = ObjectTemplate.Parse("Tree", Tree);
        var parent = new GameObject("Parent");

        var a = template.Instantiate(parent.transform);
        var b = template.Instantiate();

        Assert.Same(parent.transform, a.transform.parent);
        Assert.Equal(5, a.layer);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);
        var probe = a.GetComponent<TemplateProbe>()!;
        Assert.Equal(7, probe.m_Count);
        Assert.Equal("hi", probe.m_Label);
        Assert.Equal(128, ((Color32)probe.m_Tint).g);
        Assert.Equal(["a", "b"], probe.m_Entries.Select(e => e.m_Key));
        Assert.Equal(8f, probe.m_Entries[1].m_Speed);
        Assert.Equal(["x", "y"], probe.m_Tags);
        Assert.Same(a.transform.Find("Child/Leaf")!.gameObject, probe.m_Other);
        Assert.Same(a.transform.Find("Child")!.GetComponent<TemplateProbe>(), probe.m_Peer);
        Assert.False(a.transform.Find("Child")!.gameObject.activeSelf);
        // Each copy gets its own arrays and its own references.
        var other = b.GetComponent<TemplateProbe>()!;
        Assert.NotSame(probe.m_Entries, other.m_Entries);
        Assert.Same(b.transform.Find("Child/Leaf")!.gameObject, other.m_Other);
        // Awake saw the fields; the inactive child did not wake.
        Assert.Equal(["Awake Root 7 Leaf", "OnEnable Root", "Awake Root 7 Leaf", "OnEnable Root"], TemplateProbe.Calls);
    }

    [Theory]
    [InlineData("""{ "name": "R", "components": [ { "type": "NoSuchThing" } ] }""", "unknown component type \"NoSuchThing\"")]
    [InlineData("""{ "name": "R", "components": [ { "type": "TemplateProbe", "fields": { "m_Nope": 1 } } ] }""", "field m_Nope")]
    [InlineData("""{ "name": "R", "components": [ { "type": "TemplateProbe", "fields": { "m_Entries": [ { "m_Bad": 1 } ] } } ] }""", "m_Entries[0].m_Bad")]
    [InlineData("""{ "name": "R", "components": [ { "type": "TemplateProbe", "fields": { "m_Count": "seven" } } ] }""", "field m_Count: cannot set a Int32")]
    [InlineData("""{ "name": "R", "components": [ { "type": "TemplateProbe", "fields": { "m_Other": { "ref": "Missing" } } } ] }""", "no object \"Missing\"")]
    [InlineData("""{ "name": "R", "colour": 1 }""", "unknown key \"colour\"")]
    [InlineData("""{ "name": "R", """, "not valid JSON")]
    public void BadTemplatesAreLoadErrorsNamingTheTemplateAndTheField(string json, string expected)
    {
        var e = Assert.Throws<TemplateLoadException>(() => ObjectTemplate.Parse("Broken.tpl", json));
        Assert.StartsWith("Template \"Broken.tpl\": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AssetReferencesResolveAcrossOpenBundles()
    {
        using var host = new EngineTestHost();
        var png = TestPng();
        var art = new BundleWriter("art").Add(AssetBundle.EntryName("Art/dot.png"), BundleAssetType.Texture, png).ToArray();
        var ui = new BundleWriter("ui")
            .Add(AssetBundle.EntryName("UI/Inner.tpl"), BundleAssetType.Template, """{ "name": "Inner" }""")
            .Add(AssetBundle.EntryName("UI/Panel.tpl"), BundleAssetType.Template,
                """{ "name": "Panel", "components": [ { "type": "TemplateProbe", "fields": { "m_Picture": { "asset": "Art/dot.png" }, "m_Prefab": { "asset": "UI/Inner.tpl" } } } ] }""")
            .ToArray();
        var artBundle = AssetBundle.LoadFromMemory(art, out _)!;
        var uiBundle = AssetBundle.LoadFromMemory(ui, out _)!;
        try
        {
            var panel = uiBundle.LoadAsset<ObjectTemplate>("Panel.tpl")!;
            Assert.Equal(["Art/dot.png", "UI/Inner.tpl"], panel.AssetReferences);
            var probe = panel.Instantiate().GetComponent<TemplateProbe>()!;
            Assert.Same(artBundle.LoadAsset<Texture2D>("dot.png"), probe.m_Picture);
            Assert.Equal("Inner", probe.m_Prefab!.Instantiate().Name);
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }

    internal static byte[] TestPng()
    {
        using var ms = new MemoryStream();
        var pixels = new byte[2 * 2 * 4];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 16);
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}

public class TemplateCycleTests
{
    [Fact]
    public void TemplatesReferringToEachOtherFailInsteadOfRecursing()
    {
        using var host = new EngineTestHost();
        var bytes = new BundleWriter("loop")
            .Add(AssetBundle.EntryName("A.tpl"), BundleAssetType.Template, """{ "name": "A", "components": [ { "type": "TemplateProbe", "fields": { "m_Prefab": { "asset": "B.tpl" } } } ] }""")
            .Add(AssetBundle.EntryName("B.tpl"), BundleAssetType.Template, """{ "name": "B", "components": [ { "type": "TemplateProbe", "fields": { "m_Prefab": { "asset": "A.tpl" } } } ] }""")
            .ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes, out _)!;
        try
        {
            var a = bundle.LoadAsset<ObjectTemplate>("A.tpl")!;
            var b = a.Instantiate().GetComponent<TemplateProbe>()!.m_Prefab!;
            Assert.Null(b.Instantiate().GetComponent<TemplateProbe>()!.m_Prefab);
            Assert.Contains(host.Logs, l => l.Text.Contains("refers to itself", StringComparison.Ordinal));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
