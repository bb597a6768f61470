using System.Text.Json.Nodes;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Boot;
using Fernwork.Runtime.Resources;

namespace Fernwork.Content.Tests;

/// <summary>A content source folder written by a test, built with the pipeline, and a client booted over its output.</summary>
internal sealed class ContentFixture : IDisposable
{
    private readonly List<(string Name, string[] Deps, bool Permanent, bool Preload)> _bundles = new();

    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "fernwork-content-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "src");
        Output = Path.Combine(Root, "out");
        Directory.CreateDirectory(Source);
        WriteFile("version.json", """{"limitver":1,"enginever":1,"resver":7,"updatever":0,"cheatrate":100}""");
        WriteFile("config.json", """{"appName":"test"}""");
        WriteFile("lua/main.lua", "function Main() end\n");
        WriteFile("lua/ui/login.lua", "return {}\n");
        WriteFile("assets/Persist/Emoji/EmojiData.tpl", """
            { "name": "EmojiData", "components": [ { "type": "EmojitData", "fields": {
              "m_Data": [ { "m_Key": "#01", "m_Sprites": [ { "asset": "Persist/Emoji/f.png" } ] }, { "m_Key": "#01", "m_Width": 9 } ],
              "m_Colors1": [ { "m_Key": "o", "m_Color": "#ff8000ff" }, { "m_Key": "z", "m_Color": "#11223300" } ],
              "m_Colors2": [ { "m_Key": "w", "m_Color": "#ffffffff" } ] } } ] }
            """);
        WriteBytes("assets/Persist/Emoji/f.png", Png());
    }

    public string Root { get; }

    public string Source { get; }

    public string Output { get; }

    public int WinSize { get; set; } = 2;

    public float AbCycle { get; set; } = 60f;

    public EngineTestHost? Host { get; private set; }

    public ResourceManager? Manager { get; private set; }

    public void WriteFile(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A bundle "name" holding "B/name/a.txt", "B/name/p.png" and a template whose sprites come from each dependency.</summary>
    public ContentFixture Bundle(string name, string[]? deps = null, bool permanent = false)
    {
        deps ??= [];
        _bundles.Add((name, deps, permanent, false));
        WriteFile($"assets/B/{name}/a.txt", "text of " + name);
        WriteBytes($"assets/B/{name}/p.png", Png());
        var sprites = new JsonArray(deps.Select(d => (JsonNode)new JsonObject { ["asset"] = $"B/{d}/p.png" }).ToArray());
        var tpl = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray { new JsonObject { ["type"] = "SpriteIndex", ["fields"] = new JsonObject { ["m_List"] = sprites } } },
        };
        WriteFile($"assets/B/{name}/t.tpl", tpl.ToJsonString());
        return this;
    }

    public void WriteSettings()
    {
        var bundles = new JsonArray
        {
            new JsonObject { ["name"] = "lua", ["include"] = new JsonArray("Persist/Lua"), ["permanent"] = true, ["preload"] = true },
            new JsonObject { ["name"] = "persist_emoji", ["include"] = new JsonArray("Persist/Emoji"), ["preload"] = true },
        };
        foreach (var (name, _, permanent, preload) in _bundles)
            bundles.Add(new JsonObject { ["name"] = name, ["include"] = new JsonArray($"B/{name}"), ["permanent"] = permanent, ["preload"] = preload });
        WriteFile("content.json", new JsonObject { ["winSize"] = WinSize, ["abCycle"] = AbCycle, ["bundles"] = bundles }.ToJsonString());
    }

    public ContentBuildResult Build()
    {
        WriteSettings();
        return ContentBuilder.Build(Source, Output);
    }

    public string BundleFile(string name) => Path.Combine(Output, "app", "Fernwork_Data", "package", "data", "assetbundles", name);

    /// <summary>Builds, points a fresh engine at the installed client and runs the manager's Init to its end.</summary>
    public ResourceManager Boot()
    {
        var result = Build();
        Assert.True(result.Success, string.Join("\n", result.Errors));
        return Start();
    }

    public ResourceManager Start()
    {
        Host = new EngineTestHost();
        Application.Configure(Path.Combine(Output, "app"));
        GameConst.ResetForTests();
        var go = new GameObject("GameManager");
        Manager = go.AddComponent<ResourceManager>();
        Manager.StartRoutine(Manager.Init());
        Assert.True(RunUntil(() => Manager.m_Init || Manager.m_FailedMsg.Length > 0), "Init did not finish");
        return Manager;
    }

    /// <summary>
    /// Steps frames until the condition holds. Bundle files arrive through web requests on the thread pool while
    /// headless frames take no time, so the guard is wall-clock time, with a short pause per frame.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        for (var i = 0; i < maxFrames && DateTime.UtcNow < deadline; i++)
        {
            if (condition()) return true;
            Host!.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public static byte[] Png()
    {
        using var ms = new MemoryStream();
        var pixels = new byte[4 * 4 * 4];
        Array.Fill(pixels, (byte)200);
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, 4, 4, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void Dispose()
    {
        if (Manager) EngineObject.DestroyImmediate(Manager!.gameObject);
        AssetBundle.UnloadAllAssetBundles(true);
        Host?.Dispose();
        GameConst.ResetForTests();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
