using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Tests.Lua;

/// <summary>In developer runs a read of an undefined global is a warning at its file and line; elsewhere nothing changes.</summary>
public sealed class StrictGlobalsTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly string _dir;

    public StrictGlobalsTests()
    {
        _dir = Path.Combine(_host.AppRoot, "scripts");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "main.lua"), """
            defined = 1
            local a = defined
            local b = GameObjekt
            function Update() local c = GameObjekt end
            result = tostring(b) .. " " .. tostring(rawget(_G, "GameObjekt"))
            """);
        LuaLoader.SearchFolders.Clear();
        LuaLoader.SearchFolders.Add(_dir);
        GameConst.LuaBundleMode = false;
    }

    public void Dispose()
    {
        DevMode.Enabled = false;
        LuaLoader.SearchFolders.Clear();
        _host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reading_an_undefined_global_warns_once_per_place_in_dev(bool dev)
    {
        DevMode.Enabled = dev;
        new GameObject("svc").AddComponent<LuaManager>();
        _host.Engine.Step(5);
        Assert.Equal("nil nil", LuaManager.GetMainState()!.GetGlobal<string>("result"));
        var warnings = _host.Engine.Logs.Where(l => l.Type == LogType.Warning && l.Text.Contains("GameObjekt", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        if (!dev)
        {
            Assert.Empty(warnings);
            return;
        }
        Assert.Equal(["main:3: reads the global 'GameObjekt', which is not defined (a typo? it reads as nil)", "main:4: reads the global 'GameObjekt', which is not defined (a typo? it reads as nil)"], warnings);
        Assert.DoesNotContain(_host.Engine.Logs, l => l.Text.Contains("'defined'", StringComparison.Ordinal));
    }
}
