using System.Text;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.Lua;
using EngineApplication = Fernwork.Engine.Platform.Application;

namespace Fernwork.Runtime.Tests.Lua;

/// <summary>A trip to the background, a resize and a rotation reach the scripts' globals in the order a phone delivers them.</summary>
public sealed class LuaLifecycleTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly List<string> _printed = new();

    public LuaLifecycleTests()
    {
        LuaManager.PrintSink = _printed.Add;
        LuaManager.EntryFileOverride = null;
        LuaLoader.SearchFolders.Clear();
    }

    public void Dispose()
    {
        LuaManager.PrintSink = static t => Log.Info(t);
        LuaLoader.SearchFolders.Clear();
        EngineApplication.ResetForTests();
        _host.Dispose();
    }

    private LuaManager Start(string code)
    {
        var go = new GameObject("svc");
        var resources = go.AddComponent<ResourceManager>();
        resources.m_PreloadAssets["Persist/Lua/main.bytes"] = new TextAsset("main", Encoding.UTF8.GetBytes(code));
        GameConst.LuaBundleMode = true;
        GameConst.AssetbundleMode = true;
        return go.AddComponent<LuaManager>();
    }

    private const string Script = """
        function OnApplicationFocus(focus) print('focus', focus, Engine.Application.isFocused) end
        function OnApplicationPause(paused) print('pause', paused, Engine.Application.isPaused) end
        function OnScreenResize(w, h) print('resize', w, h, Engine.Screen.width, Engine.Screen.height) end
        function OnOrientationChanged(o) print('orientation', o == Engine.ScreenOrientation.Portrait and 'portrait' or o) end
        """;

    [Fact]
    public void Background_trip_loses_focus_then_pauses_and_comes_back_in_reverse()
    {
        Start(Script);
        EngineApplication.SetInBackground(true);
        EngineApplication.SetInBackground(true); // already away: nothing more
        EngineApplication.SetInBackground(false);
        Assert.Equal(new[] { "focus\tfalse\tfalse", "pause\ttrue\ttrue", "pause\tfalse\tfalse", "focus\ttrue\ttrue" }, _printed);
    }

    [Fact]
    public void Resize_reaches_the_scripts_before_the_frame_and_a_turn_to_portrait_also_reports_the_orientation()
    {
        Start(Script + "\nfunction Update() print('frame', Engine.Screen.width) end");
        _host.Engine.Step();
        _printed.Clear();
        var screen = (NullGraphicsBackend)Screen.Backend;
        screen.ScreenWidth = 900;
        screen.ScreenHeight = 600;
        _host.Engine.Step();
        Assert.Equal(new[] { "resize\t900\t600\t900\t600", "frame\t900" }, _printed);
        _printed.Clear();
        _host.Engine.Step();
        Assert.Equal(new[] { "frame\t900" }, _printed); // no change, no call
        _printed.Clear();
        (screen.ScreenWidth, screen.ScreenHeight) = (600, 900);
        _host.Engine.Step();
        Assert.Equal(new[] { "resize\t600\t900\t600\t900", "orientation\tportrait", "frame\t600" }, _printed);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_others_still_run()
    {
        Start("""
            function OnApplicationFocus() error('focus broke') end
            function OnApplicationPause(p) print('pause', p) end
            """);
        EngineApplication.SetInBackground(true);
        Assert.Equal(new[] { "pause\ttrue" }, _printed);
        Assert.Contains(_host.Engine.Logs, l => l.Text.Contains("focus broke"));
    }

    [Fact]
    public void Readings_scripts_see_follow_the_screen()
    {
        Start("""
            print(Engine.Screen.dpi, Engine.Screen.orientation == Engine.ScreenOrientation.LandscapeLeft)
            print(Engine.TouchPhase.Began, Engine.TouchPhase.Ended, Engine.KeyCode.Escape)
            """);
        Assert.Equal(new[] { "96\ttrue", "0\t3\t256" }, _printed);
    }
}
