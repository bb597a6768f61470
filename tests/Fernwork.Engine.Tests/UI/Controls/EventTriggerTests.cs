using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI.Controls;

public class EventTriggerTests
{
    [Fact]
    public void Every_event_kind_reaches_the_entries_of_its_code_and_repeated_entries_all_run()
    {
        using var h = new EngineTestHost();
        var es = UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var image = UITestScene.Add<Image>(canvas.transform, "target", Vector2.Zero, new Vector2(200f, 200f));
        var trigger = image.gameObject.AddComponent<EventTrigger>();
        var seen = new List<(EventTriggerType Id, int Entry)>();
        foreach (var id in Enum.GetValues<EventTriggerType>())
        {
            var entry = new EventTrigger.Entry { eventID = id };
            entry.callback.AddListener(_ => seen.Add((id, 0)));
            trigger.triggers.Add(entry);
        }
        var second = new EventTrigger.Entry { eventID = EventTriggerType.Scroll };
        second.callback.AddListener(_ => seen.Add((EventTriggerType.Scroll, 1)));
        trigger.triggers.Add(second);
        // Something draggable beside the target, to drop onto it.
        UITestScene.Add<Image>(canvas.transform, "source", new Vector2(-300f, 0f), new Vector2(100f, 100f)).gameObject.AddComponent<EventTrigger>();
        var input = new ControlInput(h);

        input.MoveTo(ControlInput.Centre - new Vector2(300f, 0f));
        input.Drag(ControlInput.Centre - new Vector2(300f, 0f), ControlInput.Centre, steps: 3);
        input.Drag(ControlInput.Centre, ControlInput.Centre + new Vector2(40f, 0f), steps: 2);
        input.Frame(() => Input.Input.mouseScrollDelta = new Vector2(0f, 1f));
        es.SetSelectedGameObject(image.gameObject);
        input.Key(UIKeys.Right);
        input.Key(UIKeys.Enter);
        input.Key(UIKeys.Escape);
        es.SetSelectedGameObject(null);
        input.MoveTo(new Vector2(10f, 10f));

        Assert.Equal(Enum.GetValues<EventTriggerType>().Order(), seen.Select(static s => s.Id).Distinct().Order());
        Assert.Equal([0, 1], seen.Where(static s => s.Id == EventTriggerType.Scroll).Select(static s => s.Entry));
        Assert.Single(seen, static s => s.Id == EventTriggerType.Drop);
        Assert.Single(seen, static s => s.Id == EventTriggerType.PointerEnter);
        Assert.Single(seen, static s => s.Id == EventTriggerType.PointerExit);
    }

    [Fact]
    public void A_callback_that_removes_itself_runs_once()
    {
        using var h = new EngineTestHost();
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var trigger = UITestScene.Add<Image>(canvas.transform, "target", Vector2.Zero, new Vector2(200f, 200f)).gameObject.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        var calls = 0;
        Action<BaseEventData>? once = null;
        once = _ =>
        {
            calls++;
            entry.callback.RemoveListener(once!);
        };
        entry.callback.AddListener(once);
        trigger.triggers.Add(entry);
        var input = new ControlInput(h);
        input.Click(ControlInput.Centre);
        input.Click(ControlInput.Centre);
        Assert.Equal(1, calls);
    }
}
