using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.Resources;

namespace Fernwork.Content.Tests;

public class ResourceManagerTests
{
    private static ContentFixture Five(int winSize = 2)
    {
        var f = new ContentFixture { WinSize = winSize };
        foreach (var n in new[] { "b1", "b2", "b3", "b4", "b5" }) f.Bundle(n);
        return f;
    }

    [Fact]
    public void InitReadsTheConfigurationPreloadsAndAppliesTheEmojiTables()
    {
        using var f = Five();
        var rm = f.Boot();
        Assert.True(rm.m_Init, rm.m_FailedMsg);
        Assert.Equal("b3", rm.AssatPath2AbName("B/b3/a.txt"));
        Assert.Equal("persist_emoji", rm.AssatPath2AbName("Persist/Emoji/f.png"));
        Assert.Equal("a.txt", rm.AssatPath2AssetName("B/b3/a.txt"));
        Assert.Equal(2, rm.m_WinSize);
        Assert.Contains("lua", rm.m_AbPermanentSet);
        Assert.Equal(["lua", "persist_emoji"], rm.m_AbPreloadList);
        // The Lua loader's lookup: stored lower-cased, found by the mixed-case path and moved there.
        Assert.True(rm.m_PreloadAssets.ContainsKey("persist/lua/ui/login.bytes"));
        var login = Assert.IsType<TextAsset>(rm.GetPreload("Persist/Lua/ui/login.bytes", typeof(TextAsset)));
        Assert.Equal("return {}\n", login.text);
        Assert.False(rm.m_PreloadAssets.ContainsKey("persist/lua/ui/login.bytes"));
        Assert.Same(login, rm.m_PreloadAssets["Persist/Lua/ui/login.bytes"]);
        Assert.Null(rm.GetPreload("Persist/Lua/none.bytes", null));
        // Later duplicate emoji wins; colour tags are lower-case rrggbbaa; palettes are separate.
        Assert.Equal(9, rm.GetEmojitInfo("#01")!.m_Width);
        Assert.Equal("<color=#ff8000ff>", rm.GetColorInfo1("o"));
        Assert.Equal("<color=#11223300>", rm.GetColorInfo1("z"));
        Assert.Null(rm.GetColorInfo2("o"));
        // A nil key from a script is an unknown key, not a failure.
        Assert.Null(rm.GetColorInfo1(null!));
        Assert.Null(rm.GetEmojitInfo(null!));
        Assert.Null(rm.GetAssetBundleInfo(null!));
        Assert.False(rm.IsPermanent(null!));
        Assert.Equal("abName", Assert.Throws<ArgumentNullException>(() => rm.AbName2WwwAbPath(null!)).ParamName);
        Assert.Contains(f.Host!.Logs, l => l.Text.StartsWith("Resource Init Cost ", StringComparison.Ordinal));
    }

    [Fact]
    public void WindowOfTwoTakesTheThirdBundleOnlyAfterOneIsDone()
    {
        using var f = Five();
        var rm = f.Boot();
        var done = new Dictionary<string, int>();
        var firstInSlot = new Dictionary<string, int>();
        foreach (var n in new[] { "b1", "b2", "b3", "b4", "b5" })
            rm.LoadAssetAsync($"B/{n}/a.txt", typeof(TextAsset), (a, d) => done[(string)d!] = Time.frameCount, null, n);
        Assert.True(f.RunUntil(() =>
        {
            var busy = rm.m_TaskWindows.Where(s => s is not null).ToList();
            Assert.True(busy.Count <= 2);
            foreach (var s in busy) firstInSlot.TryAdd(s!.m_AbName, Time.frameCount);
            return done.Count == 5;
        }));
        Assert.Equal(firstInSlot["b1"], firstInSlot["b2"]);
        Assert.True(firstInSlot["b3"] > Math.Min(done["b1"], done["b2"]));
        Assert.True(firstInSlot["b5"] > firstInSlot["b3"]);
    }

    [Fact]
    public void DependenciesAreQueuedFirstAndFetchedBeforeTheirDependent()
    {
        using var f = new ContentFixture { WinSize = 3 };
        f.Bundle("b").Bundle("c").Bundle("a", ["b", "c"]);
        var rm = f.Boot();
        EngineObject? got = null;
        rm.LoadAssetAsync("B/a/t.tpl", typeof(ObjectTemplate), (asset, _) => got = asset, null, null);
        Assert.Equal(["b", "c", "a"], rm.m_Tasks.Select(t => t.m_AbName));
        var a = rm.GetAssetBundleInfo("a")!;
        Assert.Equal(2, a.m_DepCnt);
        Assert.True(f.RunUntil(() =>
        {
            if (a.www is not null) Assert.True(rm.GetAssetBundleInfo("b")!.m_AssetBundle is not null && rm.GetAssetBundleInfo("c")!.m_AssetBundle is not null);
            return got is not null;
        }));
        // The template's sprites came from the dependencies.
        var index = ((ObjectTemplate)got!).Instantiate().GetComponent<SpriteIndex>()!;
        Assert.Equal(2, index.m_List.Length);
        Assert.All(index.m_List, s => Assert.NotNull(s));
    }

    [Fact]
    public void AnIdleBundleIsRequeuedAndServedWithoutFetchingAgain()
    {
        using var f = Five();
        var rm = f.Boot();
        var results = new List<EngineObject?>();
        rm.LoadAssetAsync("B/b1/a.txt", typeof(TextAsset), (a, _) => results.Add(a), null, null);
        var abi = rm.GetAssetBundleInfo("b1")!;
        Assert.True(f.RunUntil(() => results.Count == 1 && abi.m_IsDone && !rm.m_TaskWindows.Contains(abi)));
        File.Delete(f.BundleFile("b1"));
        rm.LoadAssetAsync("B/b1/p.png", typeof(Texture2D), (a, _) => results.Add(a), null, null);
        Assert.Contains(abi, rm.m_Tasks);
        Assert.True(f.RunUntil(() => results.Count == 2));
        Assert.IsType<Texture2D>(results[1]);
        Assert.Null(abi.www);
    }

    [Fact]
    public void UnknownPathsAndThrowingCallbacksAreAnsweredWithoutDisturbingTheQueue()
    {
        using var f = Five();
        var rm = f.Boot();
        var calls = new List<(EngineObject? Asset, object? Data)>();
        rm.LoadAssetAsync("No/such.txt", typeof(TextAsset), (_, _) => throw new InvalidOperationException("boom"), (a, d) => calls.Add((a, d)), "mine");
        rm.LoadAssetAsync("B/b2/a.txt", typeof(TextAsset), null, (a, d) => calls.Add((a, d)), 42);
        Assert.True(f.RunUntil(() => calls.Count == 2));
        Assert.Contains(calls, c => c.Asset is null && (string?)c.Data == "mine");
        Assert.Contains(calls, c => c.Asset is TextAsset && (int?)c.Data == 42);
        // An asset the loaded bundle cannot give (here: asked for as the wrong type) is answered with none and an error line.
        rm.LoadAssetAsync("B/b2/a.txt", typeof(Texture2D), null, (a, d) => calls.Add((a, d)), "wrong type");
        Assert.True(f.RunUntil(() => calls.Count == 3));
        Assert.Null(calls[2].Asset);
        Assert.Contains(f.Host!.Logs, l => l.Type == LogType.Error && l.Text.StartsWith("OnLoadAsset Error:> b2, ", StringComparison.Ordinal));
        Assert.Contains(f.Host!.Logs, l => l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    [InlineData("magic")]
    [InlineData("checksum")]
    public void DamagedBundlesFailTheirRequestsWithALogLine(string damage)
    {
        using var f = Five();
        Assert.True(f.Build().Success);
        var path = f.BundleFile("b4");
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "missing": File.Delete(path); break;
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case "magic": bytes[0] ^= 0xFF; File.WriteAllBytes(path, bytes); break;
            case "checksum": bytes[^1] ^= 0xFF; bytes[20] ^= 0x01; File.WriteAllBytes(path, bytes); break;
        }
        var rm = f.Start();
        var answered = false;
        EngineObject? asset = null;
        rm.LoadAssetAsync("B/b4/a.txt", typeof(TextAsset), (a, _) => { answered = true; asset = a; }, null, null);
        Assert.True(f.RunUntil(() => answered));
        Assert.Null(asset);
        Assert.True(rm.GetAssetBundleInfo("b4")!.m_IsError);
        Assert.Contains(f.Host!.Logs, l => l.Text.StartsWith("OnLoadAssetBundle Error:> b4, ", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Host!.Logs, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void PermanentBundlesStayUntilEverythingIsUnloaded()
    {
        using var f = new ContentFixture { AbCycle = 1f };
        f.Bundle("keep", permanent: true).Bundle("idle");
        var rm = f.Boot();
        var n = 0;
        rm.LoadAssetAsync("B/keep/a.txt", null, (_, _) => n++, null, null);
        rm.LoadAssetAsync("B/idle/a.txt", null, (_, _) => n++, null, null);
        Assert.True(f.RunUntil(() => n == 2));
        var keep = rm.GetAssetBundleInfo("keep")!;
        var bundle = keep.m_AssetBundle!;
        // The idle one goes at a check after its real-time deadline; the permanent one never does.
        Assert.True(f.RunUntil(() => rm.GetAssetBundleInfo("idle") is null));
        Assert.False(rm.UnloadAssetBundle(keep));
        Assert.Same(keep, rm.GetAssetBundleInfo("keep"));
        rm.UnloadAllAssetBundles();
        Assert.False(bundle);
        Assert.Empty(rm.m_AssetBundleInfos);
        Assert.Empty(rm.m_TaskWindows);
    }

    [Fact]
    public void AnExpiredBundleStaysWhileADependentIsServing()
    {
        using var f = new ContentFixture { AbCycle = 0.5f, WinSize = 1 };
        f.Bundle("b").Bundle("a", ["b"]);
        var rm = f.Boot();
        var n = 0;
        rm.LoadAssetAsync("B/a/a.txt", null, (_, _) => n++, null, null);
        Assert.True(f.RunUntil(() => n == 1 && rm.GetAssetBundleInfo("a")!.m_IsDone));
        var b = rm.GetAssetBundleInfo("b")!;
        var a = rm.GetAssetBundleInfo("a")!;
        // No periodic check while both deadlines pass: the frame that passes them could otherwise
        // unload both before the second request is made, depending on how real time falls on frames.
        rm.m_NextCheckTime = float.MaxValue;
        Assert.True(f.RunUntil(() => Time.unscaledTime > b.m_UnloadTime && Time.unscaledTime > a.m_UnloadTime));
        rm.LoadAssetAsync("B/a/t.tpl", null, (_, _) => n++, null, null);
        rm.m_NextCheckTime = 0;
        rm.UpdateUnload();
        Assert.NotNull(rm.GetAssetBundleInfo("b"));
        Assert.NotNull(rm.GetAssetBundleInfo("a"));
        rm.m_NextCheckTime = float.MaxValue;
        // Once the dependent is idle too, unloading the dependency takes the dependent first.
        Assert.True(f.RunUntil(() => n == 2 && rm.GetAssetBundleInfo("a")!.m_IsDone));
        Assert.True(rm.UnloadAssetBundle(b));
        Assert.Null(rm.GetAssetBundleInfo("a"));
    }

    [Fact]
    public void ShrinkingTheWindowKeepsTheSlotsButOnlySlotZeroTakesNewBundles()
    {
        using var f = Five(winSize: 3);
        var rm = f.Boot();
        var done = 0;
        foreach (var n in new[] { "b1", "b2", "b3" }) rm.LoadAssetAsync($"B/{n}/a.txt", null, (_, _) => done++, null, null);
        f.Host!.Step();
        Assert.Equal(3, rm.m_TaskWindows.Count(s => s is not null));
        rm.m_WinSize = 1;
        Assert.Equal(3, rm.m_TaskWindows.Count);
        foreach (var n in new[] { "b4", "b5" }) rm.LoadAssetAsync($"B/{n}/a.txt", null, (_, _) => done++, null, null);
        Assert.True(f.RunUntil(() =>
        {
            for (var i = 1; i < 3; i++) Assert.False(rm.m_TaskWindows[i]?.m_AbName is "b4" or "b5");
            return done == 5;
        }));
    }

    [Theory]
    [InlineData("noemoji", "HandleEmojitConfigData Failed : ")]
    [InlineData("nopreload", "preload assets error : can't load ")]
    [InlineData("nomanifest", "miss ab assetbundles ")]
    public void InitFailuresLeaveTheirMessage(string fault, string prefix)
    {
        using var f = Five();
        if (fault == "noemoji") f.WriteFile("assets/Persist/Emoji/EmojiData.tpl", """{ "name": "EmojiData" }""");
        Assert.True(f.Build().Success);
        if (fault == "nopreload") File.Delete(f.BundleFile("lua"));
        if (fault == "nomanifest") File.Delete(f.BundleFile("assetbundles"));
        var rm = f.Start();
        Assert.False(rm.m_Init);
        Assert.StartsWith(prefix, rm.m_FailedMsg);
    }
}
