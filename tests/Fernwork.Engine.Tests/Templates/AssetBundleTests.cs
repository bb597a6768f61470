using System.Buffers.Binary;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Tests.Templates;

public class AssetBundleTests
{
    private static byte[] Wav(short[] samples, int channels, int rate)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    private static byte[] Sample() => new BundleWriter("sample")
        .Add(AssetBundle.EntryName("Art/dot.png"), BundleAssetType.Texture, ObjectTemplateTests.TestPng())
        .Add(AssetBundle.EntryName("Art/dot.sprite"), BundleAssetType.Sprite, """{ "texture": "Art/dot.png", "rect": [0, 0, 1, 2], "pivot": [0, 1], "border": [1, 0, 0, 0] }""")
        .Add(AssetBundle.EntryName("Art/bad.sprite"), BundleAssetType.Sprite, """{ "texture": "Art/dot.png", "rect": [0, 0, 9, 9] }""")
        .Add(AssetBundle.EntryName("Art/glow.mat"), BundleAssetType.Material, """{ "shader": "Sprites/Dye", "renderQueue": 3100, "floats": { "_Cut": 0.5 }, "colors": { "_Color": [1, 0, 0, 1] }, "textures": { "_MainTex": "Art/dot.png" } }""")
        .Add(AssetBundle.EntryName("Sound/beep.wav"), BundleAssetType.Audio, Wav([0, 16384, -32768, 32767], 2, 8000))
        .Add(AssetBundle.EntryName("Data/notes.txt"), BundleAssetType.Text, "hello")
        .ToArray();

    [Fact]
    public void EntriesDecodeByTheirTypeTagOnceEach()
    {
        using var host = new EngineTestHost();
        var bundle = AssetBundle.LoadFromMemory(Sample(), out _)!;
        try
        {
            var tex = bundle.LoadAsset<Texture2D>("dot.png")!;
            Assert.Equal((2, 2), (tex.width, tex.height));
            Assert.Same(tex, bundle.LoadAsset("assets/packageresources/art/dot.png"));
            var sprite = bundle.LoadAsset<Sprite>("dot.sprite")!;
            Assert.Same(tex, sprite.texture);
            Assert.Equal(new Rect(0, 0, 1, 2), sprite.rect);
            Assert.Equal(1f, sprite.border.X);
            var whole = bundle.LoadAsset<Sprite>("dot.png")!;
            Assert.Equal(new Rect(0, 0, 2, 2), whole.rect);
            var mat = bundle.LoadAsset<Material>("glow.mat")!;
            Assert.Equal(("Sprites/Dye", 3100, 0.5f), (mat.shaderName, mat.renderQueue, mat.GetFloat("_Cut")));
            Assert.Same(tex, mat.mainTexture);
            var clip = bundle.LoadAsset<AudioClip>("beep.wav")!;
            Assert.Equal((2, 8000, 2), (clip.channels, clip.frequency, clip.samples));
            Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], clip.RawSamples);
            Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes.txt")!.text);
            Assert.Null(bundle.LoadAsset<Texture2D>("notes.txt"));
            Assert.Null(bundle.LoadAsset("bad.sprite"));
            Assert.Contains(host.Logs, l => l.Text.StartsWith("BUNDLE: ", StringComparison.Ordinal) && l.Text.Contains("outside its 2x2 texture", StringComparison.Ordinal));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void AsyncLoadsCompleteOnALaterFrame()
    {
        using var host = new EngineTestHost();
        var bundle = AssetBundle.LoadFromMemory(Sample(), out _)!;
        try
        {
            var one = bundle.LoadAssetAsync("notes.txt", typeof(TextAsset));
            var all = bundle.LoadAllAssetsAsync();
            Assert.False(one.isDone);
            Assert.Null(one.asset);
            host.Step();
            Assert.True(one.isDone);
            Assert.IsType<TextAsset>(one.asset);
            // The damaged sprite is left out, so the count differs from the names.
            Assert.Equal(bundle.GetAllAssetNames().Length - 1, all.allAssets.Length);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadKeepsOrDestroysTheLoadedAssets(bool destroy)
    {
        using var host = new EngineTestHost();
        var bundle = AssetBundle.LoadFromMemory(Sample(), out _)!;
        var text = bundle.LoadAsset<TextAsset>("notes.txt");
        bundle.Unload(destroy);
        Assert.False(bundle);
        Assert.Equal(!destroy, (bool)text);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(bundle.LoadAsset("notes.txt"));
        Assert.False(bundle.Contains("notes.txt"));
    }

    [Fact]
    public void ADamagedEntryIsAFailedLoadWithItsReason()
    {
        using var host = new EngineTestHost();
        var bytes = new BundleWriter("d").Add("assets/packageresources/a.txt", BundleAssetType.Text, new string('a', 64)).Add("assets/packageresources/b.txt", BundleAssetType.Text, "b").ToArray();
        bytes[^1] ^= 0xFF;
        var bundle = AssetBundle.LoadFromMemory(bytes, out _, "file:///x/d")!;
        try
        {
            Assert.Equal(new string('a', 64), bundle.LoadAsset<TextAsset>("a.txt")!.text);
            var request = bundle.LoadAssetAsync("b.txt");
            host.Step();
            Assert.Null(request.asset);
            Assert.Contains("checksum mismatch", request.error);
        }
        finally
        {
            bundle.Unload(true);
        }
        Assert.Null(AssetBundle.LoadFromMemory([1, 2, 3, 4], out var error, "file:///x/junk"));
        Assert.Contains(host.Logs, l => l.Text.StartsWith("BUNDLE: file:///x/junk: ", StringComparison.Ordinal));
        Assert.NotEmpty(error);
    }
}
