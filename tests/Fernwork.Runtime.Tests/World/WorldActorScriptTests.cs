using System.Numerics;
using Fernwork.Engine.Navigation;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Tests.World;

/// <summary>The script surface of the map actors (tests/lua/world_actors.lua) with a navigation mesh loaded.</summary>
public sealed class WorldActorScriptTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly List<string> _printed = new();
    private readonly List<string> _errors = new();

    public WorldActorScriptTests()
    {
        LuaManager.PrintSink = _printed.Add;
        LuaErrors.ScriptError += OnError;
    }

    private void OnError(string message, string traceback) => _errors.Add(message + "\n" + traceback);

    public void Dispose()
    {
        LuaErrors.ScriptError -= OnError;
        LuaManager.PrintSink = static t => Log.Info(t);
        LuaManager.EntryFileOverride = null;
        NavMesh.RemoveAllNavMeshData();
        _host.Dispose();
    }

    [Fact]
    public void Every_member_works_from_lua_with_paths_on_a_real_mesh()
    {
        NavMesh.AddNavMeshData(NavMeshBuilder.Build(new NavMeshBuildInput
        {
            Outline = [new Vector2(0, 0), new Vector2(20, 0), new Vector2(20, 10), new Vector2(0, 10)],
        }));
        ScriptRunner.Start(_host.AppRoot, Script(), ["mesh"]);
        for (var i = 0; i < 30 && !Application.QuitRequested; i++) _host.Engine.Step();
        Assert.True(Application.QuitRequested && Application.ExitCode == 0, string.Join("\n", _errors.Concat(_printed)));
        Assert.Contains("world actors: all checks passed", _printed);
    }

    [Fact]
    public void A_script_run_on_its_own_tells_ui_presses_from_map_presses()
    {
        var file = Path.Combine(_host.AppRoot, "touch_ui.lua");
        File.WriteAllText(file, """
            local E, V2, V3 = Engine, Engine.Vector2.New, Engine.Vector3.New
            local cam = E.GameObject.New("touch camera"):AddComponent(E.Camera)
            cam.orthographic = true
            cam.transform.position = V3(0, 100, 0)
            cam.transform.localEulerAngles = V3(90, 0, 0)
            E.GameObject.New("ground"):AddComponent(E.BoxCollider).size = V3(100, 1, 100)
            local root = E.GameObject.New("UIRoot")
            root:AddComponent(E.RectTransform).sizeDelta = V2(1280, 720)
            root:AddComponent(E.Canvas)
            root:AddComponent(E.GraphicRaycaster)
            local button = E.GameObject.New("button")
            button:AddComponent(E.RectTransform)
            button.transform:SetParent(root.transform, false)
            button.transform.sizeDelta = V2(400, 720)
            button.transform.anchoredPosition = V2(-440, 0)
            button:AddComponent(E.Image)
            calls = {}
            Game.TouchManager.Instance:Init(function(nearest, all, ev) calls[#calls + 1] = "world " .. ev end,
                function(ev) calls[#calls + 1] = "ui " .. ev end, cam, 1000, -1)
            """);
        var lua = ScriptRunner.Start(_host.AppRoot, file, []);
        _host.Engine.Step();
        foreach (var (x, down) in new[] { (200f, true), (1000f, false), (1000f, true), (200f, false) })
        {
            Fernwork.Engine.Input.Input.BeginFrame();
            Fernwork.Engine.Input.Input.mousePosition = new Vector3(x, 360f, 0f);
            Fernwork.Engine.Input.Input.SetMouseButton(0, down);
            _host.Engine.Step();
        }
        Assert.Empty(_errors);
        Assert.Equal("ui 0|ui 1|world 0|world 1", lua.luaState!.DoString<string>("return table.concat(calls, '|')"));
    }

    private static string Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fernwork.sln"))) return Path.Combine(dir.FullName, "tests", "lua", "world_actors.lua");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
