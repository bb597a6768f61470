using System.Runtime.CompilerServices;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Tests.Lua;

/// <summary>Unloading unused assets with the script state as a holder: what scripts still reference stays, what they dropped goes.</summary>
public sealed class ScriptHeldAssetsTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();
    private readonly string _dir;

    public ScriptHeldAssetsTests()
    {
        _dir = Path.Combine(_host.AppRoot, "scripts");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "main.lua"), """
            held = Engine.Texture2D.New(8, 8)
            pool = { Engine.Texture2D.New(8, 8) }
            temp = Engine.Texture2D.New(8, 8)
            """);
        LuaLoader.SearchFolders.Clear();
        LuaLoader.SearchFolders.Add(_dir);
        GameConst.LuaBundleMode = false;
    }

    public void Dispose()
    {
        LuaLoader.SearchFolders.Clear();
        _host.Dispose();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture2D> Watch(string global) => new(LuaManager.GetMainState()!.GetGlobal<Texture2D>(global)!);

    [Fact]
    public void A_texture_a_script_dropped_is_freed_and_the_ones_it_holds_stay()
    {
        new GameObject("svc").AddComponent<LuaManager>();
        _host.Engine.Step(3);
        var lua = LuaManager.GetMainState()!;
        var held = Watch("held");
        var temp = Watch("temp");
        lua.DoString("temp = nil");
        var before = lua.ObjectCount;
        Util.ClearMemory();
        Assert.False(temp.TryGetTarget(out _), "the dropped texture was collected");
        Assert.True(held.TryGetTarget(out var h) && h.IsAlive);
        Assert.True(lua.ObjectCount < before, $"Lua let go of the dropped object ({before} -> {lua.ObjectCount})");
        lua.DoString("assert(held.width == 8 and pool[1].width == 8)");
    }
}
