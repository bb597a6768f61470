using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI.Controls;

public class ScrollRectTests
{
    /// <summary>A 200 × 200 view at the screen centre over a 200 × 600 content hanging from the view's top.</summary>
    private static (ScrollRect Scroll, RectTransform Content, List<Vector2> Changes) Make(ScrollRect.MovementType movement, bool inertia = true)
    {
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var view = UITestScene.Add<Image>(canvas.transform, "view", Vector2.Zero, new Vector2(200f, 200f));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = UITestScene.Add<Image>(view.transform, "content", Vector2.Zero, new Vector2(200f, 600f)).rectTransform;
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        scroll.inertia = inertia;
        var changes = new List<Vector2>();
        scroll.onValueChanged.AddListener(changes.Add);
        return (scroll, content, changes);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_it_glides_on_then_stops()
    {
        using var h = new EngineTestHost();
        var (scroll, content, changes) = Make(ScrollRect.MovementType.Elastic);
        var input = new ControlInput(h);
        input.Frame();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        input.Drag(ControlInput.Centre, ControlInput.Centre + new Vector2(0f, 100f), steps: 5, release: false);
        // The drag begins where the threshold was crossed (the first 20 px step), so the content follows from there.
        Assert.Equal(80f, content.anchoredPosition.Y, 2);
        Assert.True(scroll.velocity.Y > 0f);
        input.Release();
        var atRelease = content.anchoredPosition.Y;
        input.Frames(5);
        Assert.True(content.anchoredPosition.Y > atRelease, "inertia carries the content on");
        Assert.True(h.RunUntil(() => scroll.velocity == Vector2.Zero, 2000));
        var rest = content.anchoredPosition.Y;
        input.Frames(3);
        Assert.Equal(rest, content.anchoredPosition.Y);
        Assert.InRange(rest, atRelease, 400f);
        Assert.NotEmpty(changes);
        Assert.Equal(scroll.normalizedPosition.Y, changes[^1].Y, 4);
        Assert.Equal((400f - rest) / 400f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_content_dragged_past_the_edge_follows_less_than_the_pointer_and_springs_back()
    {
        using var h = new EngineTestHost();
        var (scroll, content, _) = Make(ScrollRect.MovementType.Elastic);
        var input = new ControlInput(h);
        input.Frame();
        input.Drag(ControlInput.Centre, ControlInput.Centre - new Vector2(0f, 100f), steps: 5, release: false);
        var pulled = content.anchoredPosition.Y;
        Assert.InRange(pulled, -99f, -10f);
        Assert.True(scroll.verticalNormalizedPosition > 1f);
        input.Release();
        Assert.True(h.RunUntil(() => MathF.Abs(content.anchoredPosition.Y) < 0.01f && scroll.velocity == Vector2.Zero, 600));
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(-100f, 0f)]
    [InlineData(1000f, 400f)]
    public void Clamped_content_never_leaves_the_view(float pull, float expected)
    {
        using var h = new EngineTestHost();
        var (_, content, _) = Make(ScrollRect.MovementType.Clamped, inertia: false);
        var input = new ControlInput(h);
        input.Frame();
        input.Drag(ControlInput.Centre, ControlInput.Centre + new Vector2(0f, pull), steps: 4);
        input.Frames(3);
        Assert.Equal(expected, content.anchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(0f, 400f)]
    [InlineData(0.5f, 200f)]
    [InlineData(1f, 0f)]
    public void Setting_the_normalised_position_places_the_content_and_reports_it(float normalised, float expectedY)
    {
        using var h = new EngineTestHost();
        var (scroll, content, changes) = Make(ScrollRect.MovementType.Elastic);
        h.Step();
        scroll.verticalNormalizedPosition = normalised;
        Assert.Equal(expectedY, content.anchoredPosition.Y, 2);
        h.Step();
        if (normalised != 1f) Assert.Equal(normalised, changes.Single().Y, 3);
        else Assert.Empty(changes);
    }

    [Fact]
    public void The_wheel_scrolls_and_the_viewport_mask_keeps_hidden_content_from_taking_presses()
    {
        using var h = new EngineTestHost();
        var (_, content, _) = Make(ScrollRect.MovementType.Clamped, inertia: false);
        var hidden = UITestScene.Add<Image>(content, "below", new Vector2(0f, -450f), new Vector2(200f, 100f));
        var es = Fernwork.Engine.UI.EventSystem.current!;
        var input = new ControlInput(h);
        input.MoveTo(ControlInput.Centre);
        input.Frame(() => Input.Input.mouseScrollDelta = new Vector2(0f, -30f));
        Assert.Equal(30f, content.anchoredPosition.Y, 2);

        // The hidden item lies below the view at screen y 360 - 100 - 450 + 30 = -160 .. -60: off the view, so no hit.
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(640f, 150f) }, results);
        Assert.DoesNotContain(results, r => r.gameObject == hidden.gameObject);
    }
}
