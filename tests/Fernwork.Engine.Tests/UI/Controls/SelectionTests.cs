using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI.Controls;

public class SelectionTests
{
    [Fact]
    public void A_press_selects_the_control_a_press_on_nothing_clears_it_and_the_state_tints_the_graphic()
    {
        using var h = new EngineTestHost();
        var es = UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var image = UITestScene.Add<Image>(canvas.transform, "b", Vector2.Zero, new Vector2(100f, 100f));
        var button = image.gameObject.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        colors.fadeDuration = 0f;
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        button.colors = colors;
        var trigger = image.gameObject.AddComponent<EventTrigger>();
        var seen = new List<EventTriggerType>();
        foreach (var id in new[] { EventTriggerType.Select, EventTriggerType.Deselect })
        {
            var entry = new EventTrigger.Entry { eventID = id };
            entry.callback.AddListener(_ => seen.Add(id));
            trigger.triggers.Add(entry);
        }
        var input = new ControlInput(h);
        input.Frame();

        input.Press(ControlInput.Centre);
        Assert.Same(button.gameObject, es.currentSelectedGameObject);
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        Assert.Equal(new Color32(128, 128, 128, 255), image.MeshVertices[0].color);
        input.Release();
        Assert.Equal(SelectionState.Selected, button.currentSelectionState);

        input.Click(new Vector2(10f, 10f));
        Assert.Null(es.currentSelectedGameObject);
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
        Assert.Equal([EventTriggerType.Select, EventTriggerType.Deselect], seen);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_control_in_that_direction()
    {
        using var h = new EngineTestHost();
        var es = UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        Button Make(string name, Vector2 at) => UITestScene.Add<Image>(canvas.transform, name, at, new Vector2(50f, 50f)).gameObject.AddComponent<Button>();
        var centre = Make("c", Vector2.Zero);
        var right = Make("r", new Vector2(100f, 0f));
        var farRight = Make("rr", new Vector2(300f, 0f));
        var up = Make("u", new Vector2(0f, 100f));
        var input = new ControlInput(h);
        input.Frame();
        centre.Select();

        input.Key(UIKeys.Right);
        Assert.Same(right.gameObject, es.currentSelectedGameObject);
        input.Key(UIKeys.Right);
        Assert.Same(farRight.gameObject, es.currentSelectedGameObject);
        centre.Select();
        input.Key(UIKeys.Up);
        Assert.Same(up.gameObject, es.currentSelectedGameObject);
    }
}
