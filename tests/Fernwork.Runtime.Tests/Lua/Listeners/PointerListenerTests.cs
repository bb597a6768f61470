/*
 * Tests the pointer listener components through simulated clicks, scrolls and drags on a
 * ListenerScene canvas. Scripts register a callback through a listener class or by a numeric event
 * code, and the callback's result decides its fate: false removes it, while true or nothing keeps
 * it. The tests cover passing a click to the object behind, replacement during a call, errors in
 * callbacks and the event codes. Callbacks append to the Lua table calls, and Calls turns that
 * table into a C# list, which the other listener tests use too.
 */
using System.Numerics;
using Fernwork.Engine.UI;
using Fernwork.Runtime.Lua.Listeners;

namespace Fernwork.Runtime.Tests.Lua.Listeners;

public sealed class PointerListenerTests
{
    [Fact]
    public void A_passing_click_listener_over_a_button_runs_both_and_skips_its_own_children()
    {
        using var s = new ListenerScene();
        var button = s.Add<Image>("button", Vector2.Zero, new Vector2(200f, 100f)).gameObject.AddComponent<Button>();
        var buttonClicks = 0;
        button.onClick.AddListener(() => buttonClicks++);
        // Created later than the button and larger than it, so the panel covers it and the button
        // can be clicked only through the panel.
        var panel = s.Add<Image>("panel", Vector2.Zero, new Vector2(400f, 300f));
        // A clickable child of the panel, frontmost: the pass must not land on it.
        var child = s.Add<Image>("child", Vector2.Zero, new Vector2(50f, 50f), panel.transform).gameObject.AddComponent<Button>();
        var childClicks = 0;
        child.onClick.AddListener(() => childClicks++);
        s.Set("panel", panel.gameObject);
        s.Run("""
            Game.PointerClickListener.AddListener(panel, function(go, data, ev)
              calls[#calls + 1] = go.name .. ":" .. data .. ":" .. ev.position.x
            end, "d")
            """);
        s.Click(ListenerScene.Centre + new Vector2(100f, 0f)); // on the panel and the button, beside the child

        Assert.Equal(1, s.Eval<double>("#calls"));
        Assert.Equal(0, buttonClicks); // not passing yet

        panel.GetComponent<PointerClickListener>()!.m_Pass = true;
        // x = 640 + 60 = 700 lies on the panel and on the button (540 to 740) but off the child
        // (615 to 665), so this click must reach both.
        s.Click(ListenerScene.Centre + new Vector2(60f, 0f));
        s.Click(ListenerScene.Centre); // on the child: the child takes it, the panel listener never sees it

        Assert.Equal(["panel:d:740", "panel:d:700"], Calls(s));
        Assert.Equal(1, buttonClicks);
        Assert.Equal(1, childClicks);
        Assert.False(panel.GetComponent<PointerClickListener>()!.m_Ingore);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Returning_false_removes_nothing_or_true_keeps_and_a_replacement_made_during_the_call_stays()
    {
        using var s = new ListenerScene();
        var once = s.Add<Image>("once", new Vector2(-300f, 0f), new Vector2(100f, 100f));
        var keep = s.Add<Image>("keep", Vector2.Zero, new Vector2(100f, 100f));
        var swap = s.Add<Image>("swap", new Vector2(300f, 0f), new Vector2(100f, 100f));
        s.Set("once", once.gameObject);
        s.Set("keep", keep.gameObject);
        s.Set("swap", swap.gameObject);
        // The swap handler registers a new function on its own object while it runs and then
        // returns false; that false applies to the function that ran and must not remove the new
        // one.
        s.Run("""
            local L = Game.PointerClickListener
            L.AddListener(once, function(go) calls[#calls + 1] = "once" return false end)
            L.AddListener(keep, function(go) calls[#calls + 1] = "keep" end)
            L.AddListener(swap, function(go)
              calls[#calls + 1] = "swap"
              L.AddListener(go, function() calls[#calls + 1] = "new" return true end)
              return false
            end)
            """);
        // Kept from before the clicks, because m_Lf holds the new function afterwards.
        var replaced = swap.GetComponent<PointerClickListener>()!.m_Lf!;

        for (var i = 0; i < 2; i++)
        {
            s.Click(ListenerScene.Centre + new Vector2(-300f, 0f));
            s.Click(ListenerScene.Centre);
            s.Click(ListenerScene.Centre + new Vector2(300f, 0f));
        }

        // Round one gives once, keep, swap; in round two once is gone and swap has become new,
        // which leaves keep, new.
        Assert.Equal(["once", "keep", "swap", "keep", "new"], Calls(s));
        Assert.Null(once.GetComponent<PointerClickListener>()!.m_Lf);
        Assert.False(replaced.IsAlive); // the click listener releases what it replaced during the call
        Assert.Single(swap.gameObject.GetComponents<PointerClickListener>());
    }

    [Fact]
    public void An_erroring_listener_is_reported_and_events_go_on_and_a_number_result_is_reported_but_kept()
    {
        using var s = new ListenerScene();
        var a = s.Add<Image>("a", new Vector2(-200f, 0f), new Vector2(100f, 100f));
        var b = s.Add<Image>("b", new Vector2(200f, 0f), new Vector2(100f, 100f));
        s.Set("a", a.gameObject);
        s.Set("b", b.gameObject);
        // Code 2 is the press and code 4 the click. The error on the press must not stop the click
        // that follows on release, so a gives both "down" and "click".
        s.Run("""
            Game.LuaHelper.AddListener(2, a, function() calls[#calls + 1] = "down" error("boom") end)
            Game.LuaHelper.AddListener(4, a, function() calls[#calls + 1] = "click" end)
            Game.LuaHelper.AddListener(4, b, function() calls[#calls + 1] = "b" return 42 end)
            """);

        s.Click(ListenerScene.Centre + new Vector2(-200f, 0f));
        s.Click(ListenerScene.Centre + new Vector2(200f, 0f));
        s.Click(ListenerScene.Centre + new Vector2(200f, 0f));

        Assert.Equal(["down", "click", "b", "b"], Calls(s));
        Assert.Contains(s.Errors, static e => e.Contains("boom", StringComparison.Ordinal));
        // One error per click on b: the number is reported each time, yet the handler stays for
        // the second click.
        Assert.Equal(2, s.Errors.Count(static e => e.Contains("got a number", StringComparison.Ordinal)));
        Assert.Contains(s.Host.Engine.Logs, static l => l.Text.Contains("PointerDownListener callback", StringComparison.Ordinal) && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Event_codes_reach_their_listener_classes_and_generic_codes_add_trigger_entries_that_all_run()
    {
        using var s = new ListenerScene();
        var target = s.Add<Image>("target", Vector2.Zero, new Vector2(200f, 200f));
        s.Set("target", target.gameObject);
        s.Run("""
            local H = Game.LuaHelper
            for _, code in ipairs({ 0, 1, 3, 5, 13, 14 }) do
              H.AddListener(code, target, function(go, data, ev) calls[#calls + 1] = data end, "code" .. code)
            end
            H.AddListener(7, target, function(go, data) calls[#calls + 1] = data end, "scroll1")
            H.AddListener(7, target, function(go, data) calls[#calls + 1] = data return false end, "scroll2")
            """);

        s.Frame(() => Fernwork.Engine.Input.Input.mousePosition = new Vector3(ListenerScene.Centre, 0f));
        s.Frame(() => Fernwork.Engine.Input.Input.mouseScrollDelta = new Vector2(0f, 1f));
        // The second handler returned false on the frame before, so only scroll1 runs this time.
        s.Frame(() => Fernwork.Engine.Input.Input.mouseScrollDelta = new Vector2(0f, 1f));
        s.Frame(() => Fernwork.Engine.Input.Input.SetMouseButton(0, true));
        // Three moves of 20 pixels carry the pointer to 60 right of the centre, still inside the
        // target (half width 100) but far enough for the press to become a drag: code13 begins it
        // and code5 follows it.
        for (var i = 1; i <= 3; i++) s.Frame(() => Fernwork.Engine.Input.Input.mousePosition = new Vector3(ListenerScene.Centre + new Vector2(20f * i, 0f), 0f));
        s.Frame(() => Fernwork.Engine.Input.Input.SetMouseButton(0, false));
        // Leaves the target with the button already up, so the exit, code1, comes last.
        s.Frame(() => Fernwork.Engine.Input.Input.mousePosition = new Vector3(10f, 10f, 0f));

        var calls = Calls(s);
        Assert.Equal(["code0", "scroll1", "scroll2", "scroll1"], calls.Take(4));
        Assert.Equal(["code13", "code5"], calls.Skip(4).Take(2));
        // Codes 3 (release) and 14 (end of drag) both follow from letting the button go; the test
        // leaves their order open.
        Assert.Contains("code3", calls);
        Assert.Contains("code14", calls);
        Assert.Equal("code1", calls[^1]);
        Assert.Equal(2, target.GetComponent<EventTrigger>()!.triggers.Count);
        Assert.Contains("unknown event type 99", Assert.Throws<Fernwork.Lua.LuaScriptException>(() =>
            s.Run("Game.LuaHelper.AddListener(99, target, function() end, nil)")).LuaMessage);
    }

    internal static List<string> Calls(ListenerScene s)
    {
        // Lua arrays start at 1 and # gives their length; tostring lets entries of other types be
        // read too.
        var n = (int)s.Eval<double>("#calls");
        var list = new List<string>();
        for (var i = 1; i <= n; i++) list.Add(s.Eval<string>($"tostring(calls[{i}])"));
        return list;
    }
}
