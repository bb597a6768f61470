using Fernwork.Tests.Shared;
using System.Numerics;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.UI;
using Xunit.Abstractions;

namespace Fernwork.Runtime.Tests.UI;

/// <summary>Draws a real window (under Xvfb in the test run) and checks pixels of its screenshot.</summary>
public sealed class WindowedRenderTests(ITestOutputHelper output)
{
    private sealed class AniTemplate : IObjectTemplate
    {
        public string Name => "EmojiAni";

        public GameObject Instantiate(Transform? parent = null)
        {
            var go = GameObject.Create<RectTransform>("EmojiAni");
            go.transform.SetParent(parent, false);
            go.AddComponent<Image>();
            go.AddComponent<EmojitAni>();
            return go;
        }
    }

    private static RectTransform Place(GameObject go, Transform parent, Vector2 pos, Vector2 size)
    {
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    private static bool Near(Color32 c, int r, int g, int b, int tol = 40) =>
        Math.Abs(c.r - r) <= tol && Math.Abs(c.g - g) <= tol && Math.Abs(c.b - b) <= tol;

    [WindowFact]
    public void Canvas_with_image_text_and_emoji_text_draws_where_expected()
    {
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork UI test") { ShowLogOverlay = false };
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0f, 0f, 0.2f);

        var yellow = new Texture2D(16, 16);
        Array.Fill(yellow.RawPixels, new Color32(255, 220, 0, 255));
        yellow.Apply();
        var data = new GameObject("cfg").AddComponent<EmojitData>();
        data.m_Data = [new EmojitInfo { m_Key = "#12", m_Width = 40, m_Height = 40, m_DeltaV = 0, m_Sprites = [new Sprite(yellow, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f))] }];
        data.m_Colors1 = [new ColorInfo { m_Key = "#R", m_Color = new Color32(255, 0, 0, 255) }];
        data.m_AniPrefab = new AniTemplate();
        var tables = new EmojitTables();
        tables.InitEmojiConfig(data);
        EmojitConfig.Source = tables;
        try
        {
            var canvasGo = GameObject.Create<RectTransform>("Canvas");
            canvasGo.AddComponent<Canvas>().worldCamera = cam;
            canvasGo.AddComponent<CanvasScaler>();

            var image = GameObject.Create<RectTransform>("Image");
            Place(image, canvasGo.transform, new Vector2(-400f, 200f), new Vector2(200f, 100f));
            image.AddComponent<Image>().color = new Color(0f, 1f, 0f);

            var textGo = GameObject.Create<RectTransform>("Text");
            Place(textGo, canvasGo.transform, new Vector2(0f, 200f), new Vector2(400f, 80f));
            var text = textGo.AddComponent<Text>();
            text.fontSize = 48;
            text.text = "中文 Latin";

            var richGo = GameObject.Create<RectTransform>("Rich");
            var richRt = Place(richGo, canvasGo.transform, new Vector2(0f, -100f), new Vector2(600f, 80f));
            var rich = richGo.AddComponent<EmojitText>();
            rich.fontSize = 48;
            rich.text = "#R红色RED#n #12";

            var shotPath = Path.Combine(engine.AppRoot, "shot.png");
            window.Run(3);
            window.RequestScreenshot(shotPath);
            window.Run(1);
            Assert.Null(window.ScreenshotError);
            output.WriteLine("screenshot: " + shotPath);
            var shot = Texture2D.TryDecode(File.ReadAllBytes(shotPath), out var error);
            Assert.True(shot is not null, error);
            File.Copy(shotPath, Path.Combine(Path.GetTempPath(), "fernwork-ui-shot.png"), overwrite: true);

            // Canvas centre is the screen centre (640, 360), y up.
            Assert.True(Near(shot!.GetPixel(240, 560), 0, 255, 0), $"image pixel {shot.GetPixel(240, 560)}");
            Assert.True(Near(shot.GetPixel(20, 20), 0, 0, 51), $"background pixel {shot.GetPixel(20, 20)}");
            var textArea = new Rect(440, 520, 400, 80);
            Assert.True(Pixels.Count(shot, textArea, static c => c.r > 180 && c.g > 180 && c.b > 180) > 200, "white text pixels");
            // Chinese glyphs occupy the left part of the line, Latin the right.
            Assert.True(Pixels.Count(shot, new Rect(440, 520, 100, 80), static c => c.r > 180 && c.g > 180) > 80, "Chinese glyph pixels");
            Assert.True(Pixels.Count(shot, new Rect(550, 520, 110, 80), static c => c.r > 180 && c.g > 180) > 80, "Latin glyph pixels");
            var richArea = new Rect(340, 220, 600, 80);
            Assert.True(Pixels.Count(shot, richArea, static c => c.r > 180 && c.g < 80 && c.b < 80) > 150, "red word pixels");

            var emoji = richGo.transform.GetChild(0);
            Assert.Equal("#12", emoji.gameObject.Name);
            var centre = emoji.position;
            var px = shot.GetPixel((int)centre.X, (int)centre.Y);
            Assert.True(Near(px, 255, 220, 0), $"emoji pixel {px} at {centre}");
            Assert.True(richRt.rect.Contains(new Vector2(emoji.localPosition.X, emoji.localPosition.Y)));
        }
        finally
        {
            EmojitConfig.Source = null;
        }
    }
}
