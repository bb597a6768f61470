using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI;

/// <summary>A nested canvas that overrides sorting draws and takes pointer events as a layer of its own.</summary>
public sealed class NestedCanvasTests
{
    [Fact]
    public void A_popup_canvas_draws_over_its_parents_later_siblings_and_is_hit_first()
    {
        using var h = new EngineTestHost();
        var root = UITestScene.MakeCanvas();
        var events = UITestScene.MakeEventSystem();
        var panel = UITestScene.Add<Image>(root.transform, "Panel", Vector2.Zero, new Vector2(400f, 400f));
        var popupGo = GameObject.Create<RectTransform>("Popup");
        popupGo.transform.SetParent(panel.transform, false);
        var popup = popupGo.AddComponent<Canvas>();
        popupGo.AddComponent<GraphicRaycaster>();
        var tip = UITestScene.Add<Image>(popupGo.transform, "Tip", Vector2.Zero, new Vector2(100f, 100f));
        tip.color = new Color(1f, 0f, 0f);
        // Drawn after the panel (and so over the popup while the popup sorts with its parent).
        var later = UITestScene.Add<Image>(root.transform, "Later", Vector2.Zero, new Vector2(200f, 200f));
        later.color = new Color(0f, 0f, 1f);
        h.Step();

        Assert.Equal([root], Canvas.GetDrawLayers());
        Assert.Equal([(byte)255, (byte)0, (byte)255], DrawnColours(FrameBuilder.Build(1280, 720)[^1]).Select(c => c.b)); // panel, tip, later
        Assert.Same(later.gameObject, TopHit(events));

        popup.overrideSorting = true;
        popup.sortingOrder = 5;
        h.Step();
        Assert.Equal([root, popup], Canvas.GetDrawLayers());
        Assert.Equal([(byte)255, (byte)255, (byte)0], DrawnColours(FrameBuilder.Build(1280, 720)[^1]).Select(c => c.b)); // panel, later, tip
        Assert.Equal((byte)255, DrawnColours(FrameBuilder.Build(1280, 720)[^1])[^1].r);
        Assert.Same(tip.gameObject, TopHit(events));

        // Sorted below its parent it goes underneath everything there.
        popup.sortingOrder = -1;
        h.Step();
        Assert.Equal([popup, root], Canvas.GetDrawLayers());
        Assert.Same(later.gameObject, TopHit(events));
    }

    private static List<Color32> DrawnColours(DrawPass pass) =>
        Enumerable.Range(0, pass.Vertices.Count / 6).Select(i => pass.Vertices[i * 6].Color).ToList();

    private static GameObject? TopHit(EventSystem events)
    {
        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { position = new Vector2(640f, 360f) }, hits);
        return hits.Count > 0 ? hits[0].gameObject : null;
    }
}
