using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Bench;

/// <summary>
/// The scenes the frame benchmarks draw: N sprites in the world, N images on a canvas, and a chat-like
/// screen (a masked list of rows, each an avatar image and a rich-text line, under a layout group, with a
/// send button). Sprite positions come from a fixed seed so the bare loop can draw the same pictures.
/// </summary>
internal static class FrameScenes
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int SpriteSize = 16;

    /// <summary>Lower-left corners in screen pixels (y up), the same for every scene and the bare loop.</summary>
    public static Vector2[] Positions(int count)
    {
        var random = new Random(17);
        var list = new Vector2[count];
        for (var i = 0; i < count; i++)
            list[i] = new Vector2(random.Next(0, Width - SpriteSize), random.Next(0, Height - SpriteSize));
        return list;
    }

    /// <summary>A 16×16 checker, the picture every sprite shows.</summary>
    public static Texture2D Checker()
    {
        var t = new Texture2D(SpriteSize, SpriteSize, "checker");
        for (var y = 0; y < SpriteSize; y++)
            for (var x = 0; x < SpriteSize; x++)
                t.SetPixel(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? new Color32(230, 120, 40, 255) : new Color32(40, 90, 200, 255));
        t.Apply();
        return t;
    }

    /// <summary>An orthographic camera looking along +Z with one world unit per screen pixel.</summary>
    public static Camera PixelCamera()
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(Width / 2f, Height / 2f, -10f);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = Height / 2f;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.1f);
        return cam;
    }

    public static void World(int count)
    {
        PixelCamera();
        var sprite = new Sprite(Checker(), new Rect(0, 0, SpriteSize, SpriteSize), Vector2.Zero, pixelsPerUnit: 1f);
        var material = new Material("Sprites/Default");
        foreach (var p in Positions(count))
        {
            var go = new GameObject("sprite");
            go.transform.position = new Vector3(p, 0f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.material = material;
        }
    }

    public static Canvas Canvas()
    {
        var go = GameObject.Create<RectTransform>("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        go.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    private static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = GameObject.Create<RectTransform>(name);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go.AddComponent<T>();
    }

    /// <summary>A login panel: a name field with the caret in it (sent an update every frame), a button, a title.</summary>
    public static void Login()
    {
        PixelCamera();
        var canvas = Canvas();
        var panel = Add<Image>(canvas.transform, "Panel", Vector2.Zero, new Vector2(500f, 300f));
        var title = Add<Text>(panel.transform, "Title", new Vector2(0f, 100f), new Vector2(400f, 50f));
        title.fontSize = 32;
        title.text = "欢迎来到小镇";
        var box = Add<Image>(panel.transform, "NameBox", Vector2.Zero, new Vector2(300f, 40f));
        var label = Add<Text>(box.transform, "Label", Vector2.Zero, new Vector2(300f, 40f));
        label.fontSize = 20;
        label.raycastTarget = false;
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.text = "墨雨89";
        Add<Image>(panel.transform, "Enter", new Vector2(0f, -100f), new Vector2(160f, 48f)).gameObject.AddComponent<Button>();
        field.Select();
        field.ActivateInputField();
    }

    public static void Ui(int count)
    {
        PixelCamera();
        var canvas = Canvas();
        var sprite = new Sprite(Checker(), new Rect(0, 0, SpriteSize, SpriteSize), new Vector2(0.5f, 0.5f));
        var centre = new Vector2(Width / 2f, Height / 2f);
        foreach (var p in Positions(count))
        {
            var image = Add<Image>(canvas.transform, "image", p + new Vector2(SpriteSize / 2f) - centre, new Vector2(SpriteSize));
            image.sprite = sprite;
            // Decorations: the event system still raycasts the canvas every frame, but these are not targets.
            image.raycastTarget = false;
        }
    }

    public static void Chat()
    {
        PixelCamera();
        var canvas = Canvas();
        var avatar = new Sprite(Checker(), new Rect(0, 0, SpriteSize, SpriteSize), new Vector2(0.5f, 0.5f));
        var viewport = Add<RectMask2D>(canvas.transform, "Viewport", new Vector2(0f, 30f), new Vector2(900f, 600f));
        Add<Image>(viewport.transform, "Background", Vector2.Zero, new Vector2(900f, 600f)).color = new Color(0.15f, 0.15f, 0.2f);
        var content = Add<VerticalLayoutGroup>(viewport.transform, "Content", Vector2.Zero, new Vector2(880f, 1400f));
        content.spacing = 6f;
        content.childForceExpandHeight = false;
        for (var i = 0; i < 30; i++)
        {
            var row = Add<HorizontalLayoutGroup>(content.transform, "Row", Vector2.Zero, new Vector2(880f, 40f));
            row.spacing = 8f;
            row.childForceExpandWidth = false;
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 40f;
            var face = Add<Image>(row.transform, "Avatar", Vector2.Zero, new Vector2(40f, 40f));
            face.sprite = avatar;
            face.gameObject.AddComponent<LayoutElement>().preferredWidth = 40f;
            var line = Add<Text>(row.transform, "Line", Vector2.Zero, new Vector2(820f, 40f));
            line.supportRichText = true;
            line.fontSize = 20;
            line.text = $"<color=#ffcc00>Player{i}</color>: meet at the <b>east gate</b> after the raid, bring {i} potions";
            line.gameObject.AddComponent<LayoutElement>().preferredWidth = 820f;
        }
        var send = Add<Image>(canvas.transform, "Send", new Vector2(500f, -320f), new Vector2(160f, 50f));
        send.gameObject.AddComponent<Button>();
        var label = Add<Text>(send.transform, "Label", Vector2.Zero, new Vector2(160f, 50f));
        label.text = "Send";
        label.fontSize = 22;
        label.alignment = TextAnchor.MiddleCenter;
    }
}
