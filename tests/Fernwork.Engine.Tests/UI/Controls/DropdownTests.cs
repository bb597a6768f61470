using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI.Controls;

public class DropdownTests
{
    /// <summary>
    /// A 200 × 40 dropdown at the screen centre with a caption; its template (200 × 90) hangs below it
    /// and holds one 200 × 30 item (toggle + label) at its top.
    /// </summary>
    private static Dropdown Make()
    {
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var bg = UITestScene.Add<Image>(canvas.transform, "dropdown", Vector2.Zero, new Vector2(200f, 40f));
        var dd = bg.gameObject.AddComponent<Dropdown>();
        dd.captionText = UITestScene.Add<Text>(bg.transform, "caption", Vector2.Zero, new Vector2(200f, 40f));
        dd.captionText.raycastTarget = false;
        var template = UITestScene.Add<Image>(bg.transform, "Template", new Vector2(0f, -65f), new Vector2(200f, 90f));
        var item = UITestScene.Add<Image>(template.transform, "Item", new Vector2(0f, 30f), new Vector2(200f, 30f));
        var toggle = item.gameObject.AddComponent<Toggle>();
        toggle.graphic = UITestScene.Add<Image>(item.transform, "check", new Vector2(-90f, 0f), new Vector2(10f, 10f));
        var label = UITestScene.Add<Text>(item.transform, "Label", Vector2.Zero, new Vector2(180f, 30f));
        label.raycastTarget = false;
        dd.template = template.rectTransform;
        dd.itemText = label;
        var icon = new Sprite(new Texture2D(4, 4), new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        dd.AddOptions(new List<string> { "red", "green" });
        dd.AddOptions(new List<Dropdown.OptionData> { new("blue", icon) });
        return dd;
    }

    // Item i's centre on screen: the template centre (360 - 65) plus 30 minus 30 per item.
    private static Vector2 ItemAt(int i) => new(640f, 360f - 65f + 30f - 30f * i);

    [Fact]
    public void A_click_shows_one_item_per_option_and_picking_one_sets_the_value_and_closes_the_list()
    {
        using var h = new EngineTestHost();
        var dd = Make();
        var picked = new List<int>();
        dd.onValueChanged.AddListener(picked.Add);
        var input = new ControlInput(h);
        input.Frame();
        Assert.False(dd.template!.gameObject.activeSelf);
        Assert.Equal("red", dd.captionText!.text);

        input.Click(ControlInput.Centre);
        Assert.True(dd.isExpanded);
        Assert.Equal(["red", "green", "blue"], dd.items.Select(static t => t.GetComponentInChildren<Text>()!.text));
        Assert.Equal([true, false, false], dd.items.Select(static t => t.isOn));

        input.Click(ItemAt(2));
        Assert.False(dd.isExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal([2], picked);
        Assert.Equal("blue", dd.captionText.text);
        Assert.Same(dd.gameObject, EventSystem.current!.currentSelectedGameObject);
        input.Frame();
        Assert.Null(Fernwork.Engine.Core.GameObject.Find("Dropdown List"));
    }

    [Fact]
    public void A_click_beside_the_open_list_closes_it_without_a_change_and_ClearOptions_empties_the_caption()
    {
        using var h = new EngineTestHost();
        var dd = Make();
        var picked = new List<int>();
        dd.onValueChanged.AddListener(picked.Add);
        var input = new ControlInput(h);
        input.Frame();
        input.Click(ControlInput.Centre);
        input.Click(new Vector2(50f, 50f));
        Assert.False(dd.isExpanded);
        Assert.Empty(picked);

        dd.value = 5;
        Assert.Equal(2, dd.value);
        dd.ClearOptions();
        Assert.Equal(0, dd.value);
        Assert.Equal(string.Empty, dd.captionText!.text);
    }
}
