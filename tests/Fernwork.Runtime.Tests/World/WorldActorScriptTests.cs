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

    private static string Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fernwork.sln"))) return Path.Combine(dir.FullName, "tests", "lua", "world_actors.lua");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
