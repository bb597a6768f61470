using Fernwork.Tests.Shared;
using System.Numerics;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.Tests.Boot;
using Fernwork.Runtime.World;
using Xunit.Abstractions;
using static Fernwork.Runtime.Tests.World.DemoMapWindow;

namespace Fernwork.Runtime.Tests.World;

/// <summary>
/// The demo's map 1 in a real window (under Xvfb in the test run): a map walker sent along computed
/// paths behind the house and out again while the camera follows it, its render queue read from the
/// map's masks each frame, and a head-up name plate projected over its head. Pixels checked on screenshots.
/// </summary>
public sealed class WalkerWindowTests(ITestOutputHelper output)
{
    private static readonly float[] s_Dye = [0.6f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f];
    private static readonly Color s_Plate = new(1f, 0.85f, 0.1f);

    [WindowFact]
    public void A_walker_goes_behind_the_house_and_out_with_its_name_plate_over_its_head()
    {
        using var host = new RuntimeTestHost();
        DemoPackage.InstallInto(Path.Combine(host.DataFolder, "package"));
        GameConst.ResetForTests();
        using var window = new WindowHost(1280, 720, "Fernwork walker test") { ShowLogOverlay = false };
        var services = new GameObject("services");
        var rm = services.AddComponent<ResourceManager>();
        var huds = services.AddComponent<HudManager>();
        rm.StartRoutine(rm.Init());
        Until(window, () => rm.m_Init || rm.m_FailedMsg.Length > 0, "resource init");
        Assert.True(rm.m_Init, rm.m_FailedMsg);

        var cam = MapCamera(8f);

        // The UI: a screen-space canvas whose world units are pixels, seen by the UI camera.
        var uiCamGo = new GameObject("UI Camera");
        uiCamGo.transform.position = new Vector3(640f, 360f, -100f);
        var uiCam = uiCamGo.AddComponent<Camera>();
        uiCam.orthographic = true;
        uiCam.orthographicSize = 360f;
        uiCam.enabled = false; // only used to place labels; canvases draw over the world anyway
        var canvasGo = GameObject.Create<RectTransform>("UIRoot");
        canvasGo.AddComponent<Canvas>().worldCamera = uiCam;

        var map = Load<ObjectTemplate>(window, rm, "Map/Map1/Map1.tpl").Instantiate().GetComponent<Map>()!;
        var requested = 0;
        map.BlockRequested += _ => requested++;
        Map.ResetNavData(1);
        var material = new Material(Load<Material>(window, rm, "World/Hero.mat"));
        DyeShader.SetDye(material, s_Dye);

        var heroGo = new GameObject("hero");
        var body = new GameObject("body");
        body.transform.SetParent(heroGo.transform, false);
        var head = new GameObject("overhead");
        head.transform.SetParent(heroGo.transform, false);
        head.transform.localPosition = new Vector3(0f, 0f, 3.4f);
        var sheet = WorldSprite.CreateSheet("sprite", Load<Texture2D>(window, rm, "World/Hero.png"), 10, 8, 16f, material, heroGo.transform);
        sheet.texture!.filterMode = FilterMode.Point;
        heroGo.transform.position = new Vector3(8f, 0f, 25.5f);
        var walker = heroGo.AddComponent<MapWalker>();
        walker.m_BodyNode = body.transform;
        walker.m_OverHeadNode = head.transform;
        walker.m_MoveSpeed = 6f;
        map.m_Follower = heroGo;

        var plate = GameObject.Create<RectTransform>("name plate");
        plate.transform.SetParent(canvasGo.transform, false);
        ((RectTransform)plate.transform).sizeDelta = new Vector2(64f, 26f);
        plate.AddComponent<Image>().color = s_Plate;
        var nameGo = GameObject.Create<RectTransform>("name");
        nameGo.transform.SetParent(plate.transform, false);
        ((RectTransform)nameGo.transform).sizeDelta = new Vector2(64f, 26f);
        var nameText = nameGo.AddComponent<Text>();
        nameText.text = "勇者";
        nameText.fontSize = 16;
        nameText.alignment = TextAnchor.MiddleCenter;
        nameText.color = new Color(0.1f, 0.1f, 0.1f);
        huds.m_Camera = cam;
        huds.SetState(true);
        Assert.True(huds.AddHud(plate, head) > 0);

        // Every block of the window around the walker (clipped at the map's edges) placed.
        Until(window, () => requested > 0 && map.m_BlockParent is { } node && node.transform.childCount == requested, "the blocks around the walker placed");
        try
        {
            var shirt = DyeShader.Apply(new Color(200 / 255f, 40 / 255f, 40 / 255f), new Color(1f, 0f, 0f), material);
            var start = Shot(window, walker, cam, plate, "start");
            Assert.True(Near(start.Shirt, shirt), $"the walker is drawn over the ground: {start.Shirt} (want {(Color32)shirt})");
            Assert.True(start.Beside.g > start.Beside.r && start.Beside.g > start.Beside.b, $"grass of the loaded blocks beside it: {start.Beside}");
            var camStart = cam.transform.position;

            WalkTo(window, map, walker, material, 20f, 25.6f);
            Assert.Equal(2003, material.renderQueue);
            var behind = Shot(window, walker, cam, plate, "behind");
            Assert.False(Near(behind.Shirt, shirt), $"hidden behind the house's front: {behind.Shirt}");
            Assert.True(behind.Shirt.r > 120 && behind.Shirt.g < 110, $"the house's roof covers it: {behind.Shirt}");

            WalkTo(window, map, walker, material, 26.3f, 15f);
            Assert.Equal(MaskData.FrontQueue, material.renderQueue);
            var past = Shot(window, walker, cam, plate, "past");
            Assert.True(Near(past.Shirt, shirt), $"visible again past the house: {past.Shirt}");

            Assert.True(Vector3.Distance(camStart, cam.transform.position) > 5f, "the camera followed the walker");
            foreach (var s in new[] { start, behind, past })
                Assert.True(s.PlatePixels > 600 && s.NamePixels > 30, $"the name plate is over the walker's head in '{s.Name}': {s.PlatePixels} plate and {s.NamePixels} name pixels");
        }
        finally
        {
            Map.ResetNavData(-1);
        }
    }

    /// <summary>Sends the walker along a computed path and steps frames until it arrives, its queue from the masks.</summary>
    private static void WalkTo(WindowHost window, Map map, MapWalker walker, Material material, float x, float z)
    {
        walker.Path2Pos(x, z);
        Assert.True(walker.m_Pathing, $"a path to ({x}, {z})");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (walker.m_Pathing)
        {
            Assert.True(DateTime.UtcNow < deadline, "the walk did not end");
            material.renderQueue = map.GetMaskQueue(walker.transform, 1f);
            window.Step();
        }
        material.renderQueue = map.GetMaskQueue(walker.transform, 1f);
        var p = walker.transform.position;
        Assert.True(MathF.Abs(p.X - x) < 0.6f && MathF.Abs(p.Z - z) < 0.6f, $"arrived near ({x}, {z}): {p}");
    }

    private sealed record Seen(string Name, Color32 Shirt, int PlatePixels, int NamePixels, Color32 Beside);

    /// <summary>The pixels over the walker's shirt and over its head in a fresh screenshot.</summary>
    private Seen Shot(WindowHost window, MapWalker walker, Camera cam, GameObject plate, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"fernwork-walker-{name}.png");
        window.RequestScreenshot(path);
        window.Step();
        Assert.Null(window.ScreenshotError);
        output.WriteLine($"screenshot {name}: {path}");
        var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error);
        Assert.True(shot is not null, error);
        var feet = walker.transform.position;
        var shirt = cam.WorldToScreenPoint(feet + new Vector3(0f, 0f, 25f / 16f));
        var over = cam.WorldToScreenPoint(walker.m_OverHeadNode!.position);
        // The plate sits where the head projects to, in canvas pixels.
        Assert.True(Vector2.Distance(new Vector2(over.X, over.Y), new Vector2(plate.transform.position.X, plate.transform.position.Y)) < 1.5f,
            $"plate at {plate.transform.position}, head at {over}");
        var beside = cam.WorldToScreenPoint(feet + new Vector3(2.5f, 0f, 0.5f));
        var around = new Rect(over.X - 32f, over.Y - 13f, 64f, 26f);
        var platePixels = Fernwork.Runtime.Tests.UI.Pixels.Count(shot!, around, c => Near(c, s_Plate, 30));
        var namePixels = Fernwork.Runtime.Tests.UI.Pixels.Count(shot, around, static c => c.r < 90 && c.g < 90 && c.b < 90);
        return new Seen(name, shot.GetPixel((int)shirt.X, (int)shirt.Y), platePixels, namePixels, shot.GetPixel((int)beside.X, (int)beside.Y));
    }
}
