/*
 * Tests click handlers that scripts attach to buttons through a LuaBehaviour component. The
 * component keeps one Lua function per button name in buttons, so a second AddClick for a
 * registered name is refused. Destroying the component releases the function it still holds and
 * writes a log line.
 */
using System.Numerics;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Runtime.Lua.Listeners;

namespace Fernwork.Runtime.Tests.Lua.Listeners;

public sealed class LuaBehaviourTests
{
    [Fact]
    public void Click_handlers_by_name_one_per_name_removed_and_cleared_with_a_log_line_on_destroy()
    {
        using var s = new ListenerScene();
        var panel = s.Add<Image>("Panel", Vector2.Zero, new Vector2(10f, 10f)).gameObject.AddComponent<LuaBehaviour>();
        var ok = s.Add<Image>("Ok", new Vector2(-200f, 0f), new Vector2(100f, 40f)).gameObject.AddComponent<Button>();
        var no = s.Add<Image>("No", new Vector2(200f, 0f), new Vector2(100f, 40f)).gameObject.AddComponent<Button>();
        s.Set("panel", panel);
        s.Set("ok", ok.gameObject);
        s.Set("no", no.gameObject);
        s.Run("""
            panel:AddClick(ok, function(go) calls[#calls + 1] = go.name end)
            panel:AddClick(no, function(go) calls[#calls + 1] = go.name end)
            panel:AddClick(nil, function() end)
            """);
        Assert.Contains("already registered", Assert.Throws<LuaScriptException>(() => s.Run("panel:AddClick(ok, function() end)")).LuaMessage);

        s.Click(ListenerScene.Centre + new Vector2(-200f, 0f));
        s.Run("panel:RemoveClick(ok)");
        // Ok was removed, so this click adds nothing, and three clicks leave only Ok, No in the
        // list.
        s.Click(ListenerScene.Centre + new Vector2(-200f, 0f));
        s.Click(ListenerScene.Centre + new Vector2(200f, 0f));

        Assert.Equal(["Ok", "No"], PointerListenerTests.Calls(s));
        Assert.Equal(["No"], panel.buttons.Keys);
        // Taken before the destruction, since the test needs the function itself to see that its
        // Lua reference was released.
        var held = panel.buttons["No"];
        EngineObject.DestroyImmediate(panel);
        Assert.False(held.IsAlive);
        Assert.Contains(s.Host.Engine.Logs, static l => l.Text == "~Panel was destroy!");
    }
}
