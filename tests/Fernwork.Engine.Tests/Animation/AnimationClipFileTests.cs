using Fernwork.Engine.Animation;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Bundles;

namespace Fernwork.Engine.Tests.Animation;

public sealed class AnimationClipFileTests
{
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "must hold a JSON object")]
    [InlineData("{}", "no \"curves\"")]
    [InlineData("""{ "curves": [ { "property": "localPosition.w", "keys": [[0, 1]] } ] }""", "curves[0].property: unknown property \"localPosition.w\"")]
    [InlineData("""{ "curves": [ { "keys": [[0, 1]] } ] }""", "curves[0]: needs \"property\"")]
    [InlineData("""{ "curves": [ { "property": "scale.x", "keys": [[0, 1], [0, 2]] } ] }""", "curves[0].keys[1]: time 0 is not after 0")]
    [InlineData("""{ "curves": [ { "property": "scale.x", "keys": [[0, "big"]] } ] }""", "curves[0].keys[0][1]: expected a number")]
    [InlineData("""{ "curves": [ { "property": "scale.x", "keys": [[0]] } ] }""", "curves[0].keys[0]: expected [time, value]")]
    [InlineData("""{ "curves": [ { "property": "scale.x", "keys": [[0, 1]], "interpolation": "bouncy" } ] }""", "unknown \"bouncy\"")]
    [InlineData("""{ "wrapMode": "forever", "curves": [ { "property": "scale.x", "keys": [[0, 1]] } ] }""", "wrapMode: unknown mode \"forever\"")]
    [InlineData("""{ "length": -1, "curves": [ { "property": "scale.x", "keys": [[0, 1]] } ] }""", "\"length\" must not be negative")]
    [InlineData("""{ "spriteFrames": { "frames": [] } }""", "spriteFrames.frames: expected a list")]
    public void Bad_files_name_the_clip_and_the_element(string json, string message)
    {
        var e = Assert.Throws<AnimationClipLoadException>(() => AnimationClipFile.Parse("hero_walk", json));
        Assert.StartsWith("clip \"hero_walk\": ", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), e.Message);
    }

    [Fact]
    public void Bundles_carry_clips_and_navigation_data()
    {
        var clip = AssetDecoder.Decode(BundleAssetType.Animation, "move", """{ "wrapMode": "loop", "spriteFrames": { "fps": 8, "frames": [0, 1, 2, 3] } }"""u8.ToArray(), (_, _) => null, out var error);
        Assert.Null(error);
        var c = Assert.IsType<AnimationClip>(clip);
        Assert.Equal(("move", 0.5f, WrapMode.Loop), (c.Name, c.length, c.wrapMode));

        var bytes = Navigation.NavMeshFixture.Wall().ToBytes();
        Assert.IsType<Engine.Navigation.NavMeshData>(AssetDecoder.Decode(BundleAssetType.NavMesh, "Map1", bytes, (_, _) => null, out error));
        Assert.Null(AssetDecoder.Decode(BundleAssetType.NavMesh, "Map1", bytes[..^1], (_, _) => null, out error));
        Assert.Contains("navigation data \"Map1\"", error, StringComparison.Ordinal);
        Assert.Null(AssetDecoder.Decode(BundleAssetType.Animation, "bad", "{}"u8.ToArray(), (_, _) => null, out error));
        Assert.Contains("clip \"bad\"", error, StringComparison.Ordinal);
    }
}
