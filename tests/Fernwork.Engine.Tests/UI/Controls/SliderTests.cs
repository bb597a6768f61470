using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI.Controls;

public class SliderTests
{
    /// <summary>A 200 × 200 slider at the screen centre; the track is the slider itself.</summary>
    private static (Slider Slider, RectTransform Fill, RectTransform Handle) Make(Slider.Direction direction, float min, float max, bool whole)
    {
        UITestScene.MakeEventSystem();
        var canvas = UITestScene.MakeCanvas();
        var bg = UITestScene.Add<Image>(canvas.transform, "slider", Vector2.Zero, new Vector2(200f, 200f));
        var slider = bg.gameObject.AddComponent<Slider>();
        var fill = UITestScene.Add<Image>(bg.transform, "fill", Vector2.Zero, Vector2.Zero).rectTransform;
        var handle = UITestScene.Add<Image>(bg.transform, "handle", Vector2.Zero, new Vector2(10f, 10f)).rectTransform;
        slider.direction = direction;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.value = min;
        return (slider, fill, handle);
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 0f, 1f, false, 50f, 0f, 0.75f)]
    [InlineData(Slider.Direction.RightToLeft, 0f, 1f, false, 50f, 0f, 0.25f)]
    [InlineData(Slider.Direction.BottomToTop, 0f, 10f, true, 0f, -62f, 2f)]
    [InlineData(Slider.Direction.TopToBottom, -1f, 1f, false, 0f, -50f, 0.5f)]
    [InlineData(Slider.Direction.LeftToRight, 0f, 1f, false, 400f, 0f, 1f)]
    public void Dragging_sets_the_value_from_the_pointer_along_the_axis(Slider.Direction dir, float min, float max, bool whole, float dx, float dy, float expected)
    {
        using var h = new EngineTestHost();
        var (slider, fill, handle) = Make(dir, min, max, whole);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        var input = new ControlInput(h);
        input.Frame();
        // Press off the handle at the far start, then drag to the target point.
        var start = ControlInput.Centre + dir switch
        {
            Slider.Direction.LeftToRight => new Vector2(-90f, 0f),
            Slider.Direction.RightToLeft => new Vector2(90f, 0f),
            Slider.Direction.BottomToTop => new Vector2(0f, -90f),
            _ => new Vector2(0f, 90f),
        };
        input.Drag(start, ControlInput.Centre + new Vector2(dx, dy), steps: 4);

        Assert.Equal(expected, slider.value, 3);
        Assert.Equal(expected, seen[^1], 3);
        var n = slider.normalizedValue;
        var axis = dir is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft ? 0 : 1;
        var reversed = dir is Slider.Direction.RightToLeft or Slider.Direction.TopToBottom;
        var handleAt = axis == 0 ? handle.anchorMin.X : handle.anchorMin.Y;
        Assert.Equal(reversed ? 1f - n : n, handleAt, 3);
        var fillEnd = reversed ? (axis == 0 ? fill.anchorMin.X : fill.anchorMin.Y) : (axis == 0 ? fill.anchorMax.X : fill.anchorMax.Y);
        Assert.Equal(reversed ? 1f - n : n, fillEnd, 3);
    }

    [Fact]
    public void Values_are_clamped_and_rounded_and_SetValueWithoutNotify_stays_silent()
    {
        using var h = new EngineTestHost();
        var (slider, _, _) = Make(Slider.Direction.LeftToRight, 0f, 10f, whole: true);
        var calls = 0;
        slider.onValueChanged.AddListener(_ => calls++);
        slider.value = 3.6f;
        Assert.Equal(4f, slider.value);
        slider.value = 99f;
        Assert.Equal(10f, slider.value);
        slider.SetValueWithoutNotify(2f);
        Assert.Equal(2f, slider.value);
        slider.value = float.NaN;
        Assert.Equal(0f, slider.value);
        Assert.Equal(3, calls);
    }
}
