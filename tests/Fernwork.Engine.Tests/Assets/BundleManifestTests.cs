using Fernwork.Engine.Assets.Bundles;

namespace Fernwork.Engine.Tests.Assets;

public sealed class BundleManifestTests
{
    private static BundleManifest Diamond() => new BundleManifestBuilder()
        .Add("UI/Main", "common", "ui/atlas")
        .Add("ui/atlas", "Shaders")
        .Add("common", "shaders")
        .Add("shaders")
        .Add("lonely")
        .Build();

    [Fact]
    public void Json_is_compact_ordered_and_round_trips()
    {
        var manifest = Diamond();
        var json = manifest.ToJson();
        Assert.Equal(
            """{"bundles":{"ui/main":["common","ui/atlas"],"ui/atlas":["shaders"],"common":["shaders"],"shaders":[],"lonely":[]}}""",
            json);
        Assert.Equal(json, BundleManifest.Parse(json).ToJson());
    }

    [Theory]
    [InlineData("ui/main", new[] { "common", "ui/atlas" }, new[] { "shaders", "common", "ui/atlas" })]
    [InlineData("UI/MAIN", new[] { "common", "ui/atlas" }, new[] { "shaders", "common", "ui/atlas" })]
    [InlineData("common", new[] { "shaders" }, new[] { "shaders" })]
    [InlineData("shaders", new string[0], new string[0])]
    [InlineData("unknown", new string[0], new string[0])]
    public void Dependencies_direct_and_all_in_load_order(string bundle, string[] direct, string[] all)
    {
        var manifest = Diamond();
        Assert.Equal(direct, manifest.GetDirectDependencies(bundle));
        Assert.Equal(all, manifest.GetAllDependencies(bundle));
    }

    [Fact]
    public void A_long_chain_is_walked_without_recursion()
    {
        var builder = new BundleManifestBuilder();
        const int n = 100_000;
        for (var i = 0; i < n; i++)
        {
            builder.Add($"b{i}", i + 1 < n ? [$"b{i + 1}"] : []);
        }

        var all = builder.Build().GetAllDependencies("b0");
        Assert.Equal(n - 1, all.Length);
        Assert.Equal($"b{n - 1}", all[0]);
        Assert.Equal("b1", all[^1]);
    }

    [Theory]
    [InlineData("a>b", "not listed")]
    [InlineData("a>b b>c c>a", "cycle")]
    public void Builder_refuses_unknown_dependencies_and_cycles(string graph, string reason)
    {
        var builder = new BundleManifestBuilder();
        foreach (var edge in graph.Split(' '))
        {
            var (from, to) = (edge.Split('>')[0], edge.Split('>')[1]);
            builder.Add(from, to);
        }

        var e = Assert.Throws<InvalidOperationException>(() => builder.Build());
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Builder_refuses_self_dependency_and_repeated_bundle()
    {
        Assert.Throws<ArgumentException>(() => new BundleManifestBuilder().Add("a", "A"));
        Assert.Throws<ArgumentException>(() => new BundleManifestBuilder().Add("a").Add("A"));
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "\"bundles\" object")]
    [InlineData("""{"bundles":{"a":"b"}}""", "not a list")]
    [InlineData("""{"bundles":{"a":[1]}}""", "not a name")]
    [InlineData("""{"bundles":{"a":[],"a":[]}}""", "listed twice")]
    [InlineData("""{"bundles":{"a":["b"],"b":["a"]}}""", "cycle")]
    [InlineData("""{"bundles":{"a":["x"]}}""", "not listed")]
    public void Bad_manifest_text_is_a_load_error(string json, string reason)
    {
        Assert.False(BundleManifest.TryParse(json, out var manifest, out var error));
        Assert.Null(manifest);
        Assert.StartsWith("Bundle manifest: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Manifest_bundle_carries_the_manifest_asset()
    {
        var bytes = Diamond().ToBundle().ToArray();
        using var bundle = BundleFile.Load(bytes);
        Assert.Equal("assetbundles", bundle.Name);
        Assert.Equal(BundleAssetType.Manifest, bundle.Find("AssetBundleManifest")!.Type);
        var manifest = BundleManifest.Load(bundle);
        Assert.Equal(["ui/main", "ui/atlas", "common", "shaders", "lonely"], manifest.GetAllAssetBundles());

        using var other = BundleFile.Load(new BundleWriter("assetbundles").Add("x", BundleAssetType.Text, "{}").ToArray());
        Assert.False(BundleManifest.TryLoad(other, out _, out var error));
        Assert.Contains("holds no \"AssetBundleManifest\"", error);
    }
}
