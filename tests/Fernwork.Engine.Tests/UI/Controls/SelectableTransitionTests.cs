using System.Numerics;
using Fernwork.Engine.Animation;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI.Controls;

/// <summary>Every selectable shows its state the same way: a tint, a swapped sprite or a played clip.</summary>
public sealed class SelectableTransitionTests
{
    private static Sprite NewSprite() => Sprite.Create(new Texture2D(2, 2), new Rect(0f, 0f, 2f, 2f), new Vector2(0.5f, 0.5f));

    public static TheoryData<Func<GameObject, Selectable>> Controls => new()
    {
        go => go.AddComponent<Button>(),
        go => go.AddComponent<Toggle>(),
        go => go.AddComponent<Slider>(),
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Sprite_swap_shows_the_state_sprite_and_then_the_image_own_again(Func<GameObject, Selectable> make)
    {
        using var h = new EngineTestHost();
        var go = GameObject.Create<RectTransform>("Control");
        var image = go.AddComponent<Image>();
        var normal = NewSprite();
        var disabled = NewSprite();
        image.sprite = normal;
        var control = make(go);
        control.transition = Transition.SpriteSwap;
        control.spriteState = new SpriteState { disabledSprite = disabled };
        control.interactable = false;
        Assert.Same(disabled, image.sprite);
        control.interactable = true;
        Assert.Same(normal, image.sprite);
        Assert.Equal(SelectionState.Normal, control.currentSelectionState);
    }

    [Fact]
    public void Colour_tint_gives_a_disabled_look()
    {
        using var h = new EngineTestHost();
        var go = GameObject.Create<RectTransform>("Button");
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.colors = ColorBlock.defaultColorBlock with { disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.25f), fadeDuration = 0f };
        button.interactable = false;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), go.GetComponent<SelectionTint>()!.tint);
        button.interactable = true;
        Assert.Equal(Color.white, go.GetComponent<SelectionTint>()!.tint);
    }

    [Fact]
    public void Animation_transition_plays_the_state_trigger_clip_and_names_a_missing_one()
    {
        using var h = new EngineTestHost();
        var go = GameObject.Create<RectTransform>("Button");
        go.AddComponent<Image>();
        var animation = go.AddComponent<Fernwork.Engine.Animation.Animation>();
        animation.playAutomatically = false;
        animation.AddClip(new AnimationClip("Disabled", [], wrapMode: WrapMode.ClampForever), "Disabled");
        var button = go.AddComponent<Button>();
        button.transition = Transition.Animation;
        button.interactable = false;
        Assert.True(animation.IsPlaying("Disabled"));
        button.animationTriggers = AnimationTriggers.defaultTriggers with { normalTrigger = "Missing" };
        button.interactable = true;
        Assert.Contains(h.Logs, l => l.Text.Contains("Missing"));
    }
}
