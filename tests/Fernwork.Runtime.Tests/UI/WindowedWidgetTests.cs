using Fernwork.Tests.Shared;
using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.UI;
using Xunit.Abstractions;

namespace Fernwork.Runtime.Tests.UI;

/// <summary>A tutorial guide over a real layout, a paged bag, a flipped image and a resized chat bubble, drawn in a window.</summary>
public sealed class WindowedWidgetTests(ITestOutputHelper output)
{
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Yellow = new(255, 255, 0, 255);

    private static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size) => WidgetScene.Rect(name, parent, pos, size);

    private static T Add<T>(RectTransform rt) where T : Component, new() => rt.gameObject.AddComponent<T>();

    [WindowFact]
    public void Guide_paged_bag_flipped_image_and_chat_bubble_draw_where_expected()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork widgets test") { ShowLogOverlay = false };
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color(0f, 0f, 0.2f);
        var canvasGo = GameObject.Create<RectTransform>("UIRoot");
        canvasGo.AddComponent<Canvas>().worldCamera = cam;
        canvasGo.AddComponent<GraphicRaycaster>();
        var root = canvasGo.transform;

        // The button the guide points at: screen x 140..340, y 510..610.
        var button = Rect("Button", root, new Vector2(-400f, 200f), new Vector2(200f, 100f));
        Add<Image>(button).color = Green;
        Add<Button>(button);

        // A three-page bag (red, green, blue pages) with an indicator row below it.
        var view = Rect("Bag", root, new Vector2(250f, 150f), new Vector2(300f, 200f));
        Add<RectMask2D>(view);
        var scroll = Add<ScrollRect>(view);
        scroll.vertical = false;
        var content = Rect("Content", view, Vector2.Zero, new Vector2(900f, 200f));
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0f, 0.5f);
        scroll.content = content;
        Color[] pageColours = [new(1f, 0f, 0f), new(0f, 0.8f, 0f), new(0f, 0.3f, 1f)];
        for (var i = 0; i < 3; i++) Add<Image>(Rect("Page" + i, content, new Vector2(-300f + 300f * i, 0f), new Vector2(300f, 200f))).color = pageColours[i];
        var row = Rect("Dots", root, new Vector2(250f, 20f), new Vector2(120f, 24f));
        var layout = Add<HorizontalLayoutGroup>(row);
        layout.spacing = 16f;
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        layout.childAlignment = TextAnchor.MiddleCenter;
        var group = Add<EToggleGroup>(row);
        var dot = Rect("Dot", row, Vector2.Zero, new Vector2(20f, 20f));
        Add<Image>(dot).color = new Color(0.35f, 0.35f, 0.35f);
        var dotOn = Rect("On", dot, Vector2.Zero, new Vector2(20f, 20f));
        var template = Add<EToggle>(dot);
        template.graphic = Add<Image>(dotOn);
        template.group = group;
        var pages = Add<PageScroll>(view);
        pages.m_ToggleNode = template;
        pages.m_Smooting = 12f;

        // An image half red, half yellow, turned by 180°: screen x 190..290, y 185..235.
        var tex = new Texture2D(16, 8);
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 16; x++)
            tex.RawPixels[y * 16 + x] = x < 8 ? Red : Yellow;
        tex.Apply();
        var flipped = Rect("Flipped", root, new Vector2(-400f, -150f), new Vector2(100f, 50f));
        Add<Image>(flipped).sprite = new Sprite(tex, new Rect(0, 0, 16, 8), new Vector2(0.5f, 0.5f));
        var flip = Add<UIFlippable>(flipped);
        flip.horizontal = flip.vertical = true;

        // A chat bubble around a text that wraps to two lines at its 300-unit width.
        var bubble = Rect("Bubble", root, new Vector2(100f, -200f), new Vector2(60f, 40f));
        Add<Image>(bubble).color = new Color(0.6f, 0.8f, 1f);
        var textRt = Rect("Line", bubble, Vector2.Zero, new Vector2(300f, 30f));
        textRt.gameObject.SetActive(false);
        var text = Add<EmojitText>(textRt);
        text.fontSize = 28;
        text.color = new Color(0.05f, 0.05f, 0.1f);
        text.text = "你好！";
        var resize = Add<InvokeResize>(textRt);
        resize.m_RectCfgArray = [new RectConfig { m_RectTransform = bubble, m_Delta = new Vector2(24f, 16f) }];
        textRt.gameObject.SetActive(true);

        // The guide covers the screen, leaving the button visible.
        var maskRt = Rect("Guide", root, Vector2.Zero, Vector2.Zero);
        maskRt.anchorMin = Vector2.Zero;
        maskRt.anchorMax = Vector2.One;
        var mask = Add<GuideMask>(maskRt);
        mask.color = new Color(0f, 0f, 0f, 0.6f);
        mask.m_Rect = button;

        window.Run(3);
        text.text = "你好！这是一条会换成两行显示的聊天消息";
        var swipe = new PointerEventData(null) { position = new Vector2(1000f, 500f) };
        pages.OnBeginDrag(swipe);
        swipe.position = new Vector2(860f, 500f);
        pages.OnEndDrag(swipe);
        Assert.Equal(1, pages.m_TargetPage);
        window.Run(90);

        var shotPath = Path.Combine(engine.AppRoot, "widgets.png");
        window.RequestScreenshot(shotPath);
        window.Run(1);
        Assert.Null(window.ScreenshotError);
        var shot = Texture2D.TryDecode(File.ReadAllBytes(shotPath), out var error);
        Assert.True(shot is not null, error);
        File.Copy(shotPath, Path.Combine(Path.GetTempPath(), "fernwork-widgets-shot.png"), overwrite: true);
        output.WriteLine("screenshot: " + Path.Combine(Path.GetTempPath(), "fernwork-widgets-shot.png"));

        // The hole shows the button at full brightness; beside it the cover darkens the background.
        var hole = shot!.GetPixel(240, 560);
        Assert.True(hole.g > 230 && hole.r < 30 && hole.b < 30, $"hole pixel {hole}");
        var covered = shot.GetPixel(240, 480);
        Assert.True(covered.b < 30 && covered.g < 20, $"covered pixel {covered}");

        // Page 1 (green) fills the bag; its indicator is lit, the others are grey.
        Assert.Equal(0.5f, scroll.horizontalNormalizedPosition, 2);
        var page = shot.GetPixel(890, 510);
        Assert.True(page.g > 60 && page.r < 20 && page.b < 20, $"page pixel {page}");
        Assert.Equal([false, true, false], pages.m_Toggles.Select(t => t.isOn));
        var lit = pages.m_Toggles.Select(t => shot.GetPixel((int)t.transform.position.X, (int)t.transform.position.Y)).ToList();
        Assert.True(lit[1].r > lit[0].r + 40 && lit[1].r > lit[2].r + 40, $"indicators {string.Join(", ", lit)}");

        // Turned round: yellow on the left, red on the right.
        var left = shot.GetPixel(200, 210);
        var right = shot.GetPixel(280, 210);
        Assert.True(left.r > 60 && left.g > 60 && left.b < 20, $"left of the flipped image {left}");
        Assert.True(right.r > 60 && right.g < 20, $"right of the flipped image {right}");

        // The bubble grew around two lines of text: its left edge is at 740 − 162 = 578 on screen.
        Assert.True(textRt.rect.height > 60f, $"two lines: {textRt.rect.size}");
        Assert.Equal(324f, bubble.rect.width, 1);
        var inside = shot.GetPixel(582, 160);
        var outside = shot.GetPixel(572, 160);
        Assert.True(inside.b > 80 && inside.r > 50, $"bubble edge inside {inside}");
        Assert.True(outside.r < 10 && outside.b < 40, $"bubble edge outside {outside}");
    }
}
