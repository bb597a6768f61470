using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Tests.UI;

public sealed class GuideMaskTests : IDisposable
{
    private readonly WidgetScene _scene = new();
    private readonly GuideMask _mask;
    private readonly RectTransform _target;
    private int _clicks;

    public GuideMaskTests()
    {
        // A button left of centre under a full-screen cover (canvas centre = screen (640, 360)).
        _target = _scene.Rect("Button", new Vector2(-320f, 0f), new Vector2(200f, 100f));
        _target.gameObject.AddComponent<Image>();
        _target.gameObject.AddComponent<Button>().onClick.AddListener(() => _clicks++);
        _mask = _scene.FullScreen("Guide").gameObject.AddComponent<GuideMask>();
        _mask.color = new Color(0f, 0f, 0f, 0.5f);
    }

    public void Dispose() => _scene.Dispose();

    private static Sprite Sprite(byte shade)
    {
        var tex = new Texture2D(4, 4);
        Array.Fill(tex.RawPixels, new Color32(shade, shade, shade, 255));
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The quads of the mask's mesh as (left, bottom, right, top).</summary>
    private List<Vector4> Quads()
    {
        _scene.Frame();
        var v = _mask.MeshVertices;
        var quads = new List<Vector4>();
        for (var i = 0; i + 3 < v.Count; i += 4) quads.Add(new Vector4(v[i].position.X, v[i].position.Y, v[i + 2].position.X, v[i + 2].position.Y));
        return quads;
    }

    [Fact]
    public void Target_over_the_left_half_leaves_a_zero_width_left_band_and_a_hole_over_that_half()
    {
        _target.anchorMin = Vector2.Zero;
        _target.anchorMax = new Vector2(0.5f, 1f);
        _target.sizeDelta = Vector2.Zero;
        _target.anchoredPosition = Vector2.Zero;
        _mask.m_Rect = _target;
        var q = Quads();
        Assert.Equal(
            [
                new Vector4(-640, -360, -640, 360), // left band: zero width
                new Vector4(-640, 360, 0, 360), // top band: zero height
                new Vector4(0, -360, 640, 360), // right band: the right half
                new Vector4(-640, -360, 0, -360), // bottom band: zero height
            ],
            q);
        // Each band is wound bottom-left, top-left, top-right, bottom-right in the graphic's colour.
        var v = _mask.MeshVertices;
        Assert.Equal(new Vector3(0, -360, 0), v[8].position);
        Assert.Equal(new Vector3(0, 360, 0), v[9].position);
        Assert.Equal(new Vector3(640, -360, 0), v[11].position);
        Assert.All(v, x => Assert.Equal((Color32)_mask.color, x.color));
    }

    public static TheoryData<string, bool, float, float, bool> FilterCases() => new()
    {
        // what, target set, x, y, caught by the mask
        { "no target: everything", false, 320, 360, true },
        { "no target: a corner", false, 5, 5, true },
        { "inside the hole", true, 320, 360, false },
        { "hole's edge", true, 221, 311, false },
        { "just left of the hole", true, 219, 360, true },
        { "elsewhere", true, 900, 600, true },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Filter_catches_everything_outside_the_hole_and_nothing_inside(string what, bool withTarget, float x, float y, bool caught)
    {
        if (withTarget) _mask.m_Rect = _target;
        Assert.True(caught == _mask.IsRaycastLocationValid(new Vector2(x, y), null), what);
        _mask.m_ShowImg = true;
        _mask.DoUpdate();
        // The full cover drawn with a copy image does not change what passes.
        Assert.True(caught == _mask.IsRaycastLocationValid(new Vector2(x, y), null), what + " with the copy image");
    }

    [Fact]
    public void A_click_in_the_hole_reaches_the_button_and_one_outside_is_swallowed()
    {
        var behind = _scene.Rect("Behind", new Vector2(320f, 0f), new Vector2(200f, 100f));
        behind.SetAsFirstSibling();
        var behindClicks = 0;
        behind.gameObject.AddComponent<Image>();
        behind.gameObject.AddComponent<Button>().onClick.AddListener(() => behindClicks++);
        _mask.m_Rect = _target;
        _scene.Click(new Vector2(320f, 360f));
        _scene.Click(new Vector2(960f, 360f));
        Assert.Equal(1, _clicks);
        Assert.Equal(0, behindClicks);
        // Without a target nothing gets through, not even over the button.
        _mask.m_Rect = null;
        _scene.Click(new Vector2(320f, 360f));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Mesh_is_rebuilt_only_when_the_target_moves_resizes_or_its_copied_sprite_changes()
    {
        _mask.m_Rect = _target;
        _scene.Frame();
        Assert.False(CanvasUpdateRegistry.IsDirty(_mask));
        _mask.DoUpdate();
        Assert.False(CanvasUpdateRegistry.IsDirty(_mask));

        _target.anchoredPosition += new Vector2(10f, 0f);
        _mask.DoUpdate();
        Assert.True(CanvasUpdateRegistry.IsDirty(_mask));
        Assert.Equal(_target.anchoredPosition, _mask.center);
        _scene.Frame();

        _target.sizeDelta = new Vector2(120f, 60f);
        _mask.DoUpdate();
        Assert.True(CanvasUpdateRegistry.IsDirty(_mask));
        Assert.Equal(new Vector2(120f, 60f), _mask.size);
        _scene.Frame();

        // A sprite change alone, with the copy shown, updates the copy and rebuilds.
        var image = _target.gameObject.GetComponent<Image>()!;
        image.sprite = Sprite(10);
        _mask.m_ShowImg = true;
        _scene.Frame();
        Assert.Same(image.sprite, _mask.m_CopyImage!.sprite);
        _mask.DoUpdate();
        Assert.False(CanvasUpdateRegistry.IsDirty(_mask));
        image.sprite = Sprite(200);
        _mask.DoUpdate();
        Assert.True(CanvasUpdateRegistry.IsDirty(_mask));
        Assert.Same(image.sprite, _mask.m_CopyImage.sprite);
    }

    [Fact]
    public void Copy_image_covers_the_target_until_show_img_goes_off_then_the_hole_returns()
    {
        var click = _scene.Rect("ClickNode", Vector2.Zero, new Vector2(10f, 10f));
        _mask.m_ClickNode = click;
        _mask.m_Rect = _target;
        Assert.Equal(4, Quads().Count);

        _mask.m_ShowImg = true;
        var cover = Quads();
        var icon = _mask.transform.Find("icon");
        Assert.NotNull(icon);
        Assert.Same(_mask.m_CopyImage, icon.gameObject.GetComponent<Image>());
        Assert.Equal([new Vector4(-640, -360, 640, 360)], cover);
        // The copy and the click node sit exactly over the target.
        Assert.Equal(_target.position, icon.position);
        Assert.Equal(_target.rect.size, ((RectTransform)icon).rect.size);
        Assert.Equal(_target.position, click.position);
        Assert.Equal(_target.rect.size, click.rect.size);

        _mask.m_ShowImg = false;
        var hole = Quads();
        Assert.Null(_mask.m_CopyImage);
        Assert.Null(_mask.transform.Find("icon"));
        Assert.Equal(4, hole.Count);
        Assert.Equal(new Vector4(-220, -360, 640, 360), hole[2]); // right band starts at the hole's right edge
    }

    [Fact]
    public void A_target_without_an_image_gets_no_copy_and_keeps_the_hole()
    {
        EngineObject.DestroyImmediate(_target.gameObject.GetComponent<Image>()!);
        _mask.m_Rect = _target;
        _mask.m_ShowImg = true;
        Assert.Equal(4, Quads().Count);
        Assert.Null(_mask.m_CopyImage);
    }

    [Fact]
    public void Clearing_the_target_closes_the_hole()
    {
        _mask.m_Rect = _target;
        Assert.Equal(4, Quads().Count);
        _mask.m_Rect = null;
        Assert.Equal([new Vector4(-640, -360, 640, 360)], Quads());
        _mask.m_Rect = _target;
        Assert.Equal(4, Quads().Count);
        EngineObject.Destroy(_target.gameObject);
        _scene.Frame();
        Assert.Single(Quads());
    }
}
