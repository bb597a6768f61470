using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI.Controls;

public class ToggleTests
{
    private static (Toggle[] Toggles, ToggleGroup Group, List<string> Log) MakeGroup(bool allowSwitchOff)
    {
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var img = UITestScene.Add<Image>(canvas.transform, "t" + i, new Vector2(-200f + 200f * i, 0f), new Vector2(100f, 100f));
            var t = img.gameObject.AddComponent<Toggle>();
            t.graphic = UITestScene.Add<Image>(img.transform, "check", Vector2.Zero, new Vector2(50f, 50f));
            t.graphic.raycastTarget = false;
            t.isOn = i == 0;
            t.group = group;
            var name = "t" + i;
            t.onValueChanged.AddListener(on => log.Add($"{name}={on}"));
            toggles[i] = t;
        }
        return (toggles, group, log);
    }

    private static Vector2 At(int i) => ControlInput.Centre + new Vector2(-200f + 200f * i, 0f);

    [Fact]
    public void Clicking_a_group_member_turns_the_others_off_and_the_lit_one_cannot_be_switched_off()
    {
        using var h = new EngineTestHost();
        var (t, group, log) = MakeGroup(allowSwitchOff: false);
        var input = new ControlInput(h);
        input.Frame();

        input.Click(At(2));
        Assert.Equal([false, false, true], t.Select(static x => x.isOn));
        Assert.Equal(["t0=False", "t2=True"], log.OrderBy(static s => s));
        Assert.InRange(t[0].graphic!.color.a, 0.01f, 0.99f);
        input.Frames(10);
        Assert.Equal(0f, t[0].graphic!.color.a);
        Assert.Equal(1f, t[2].graphic!.color.a);
        Assert.Same(t[2], group.GetFirstActiveToggle());

        log.Clear();
        input.Click(At(2));
        Assert.True(t[2].isOn);
        Assert.Empty(log);
    }

    [Fact]
    public void With_switch_off_allowed_the_last_toggle_goes_off_and_SetAllTogglesOff_keeps_the_setting()
    {
        using var h = new EngineTestHost();
        var (t, group, _) = MakeGroup(allowSwitchOff: true);
        var input = new ControlInput(h);
        input.Frame();
        input.Click(At(0));
        Assert.False(group.AnyTogglesOn());

        group.allowSwitchOff = false;
        t[1].isOn = true;
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.False(group.allowSwitchOff);
    }

    [Fact]
    public void A_group_that_forbids_none_on_lights_its_first_member_at_start_and_refuses_strangers()
    {
        using var h = new EngineTestHost();
        var (t, group, _) = MakeGroup(allowSwitchOff: false);
        t[0].SetIsOnWithoutNotify(false);
        var stranger = new GameObject("stranger").AddComponent<Toggle>();
        h.Step();
        Assert.True(t[0].isOn);
        var e = Assert.Throws<ArgumentException>(() => group.NotifyToggleOn(stranger));
        Assert.Contains("is not part of ToggleGroup", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Enter_on_the_selected_toggle_flips_it_and_a_non_interactable_toggle_ignores_clicks()
    {
        using var h = new EngineTestHost();
        var (t, _, _) = MakeGroup(allowSwitchOff: true);
        var input = new ControlInput(h);
        input.Frame();
        t[1].Select();
        input.Key(UIKeys.Enter);
        Assert.True(t[1].isOn);

        t[2].interactable = false;
        input.Click(At(2));
        Assert.False(t[2].isOn);
    }
}
