using Fernwork.Tests.Shared;
using System.Numerics;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.Tests.Boot;
using Fernwork.Runtime.World;
using Xunit.Abstractions;
using static Fernwork.Runtime.Tests.World.DemoMapWindow;

namespace Fernwork.Runtime.Tests.World;

/// <summary>
/// The demo's map 1 built by the pipeline and drawn in a real window (under Xvfb in the test run): blocks
/// loaded around the camera, a dyed hero walked along computed paths behind a building and out again,
/// its render queue read from the map's baked masks every frame; pixels checked on screenshots.
/// </summary>
public sealed class MapWindowTests(ITestOutputHelper output)
{
    private const float Step = 0.2f;
    private static readonly float[] s_Dye = [0.6f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f];

    [WindowFact]
    public void A_hero_walks_behind_a_building_and_out_again_over_the_loaded_blocks()
    {
        using var host = new RuntimeTestHost();
        DemoPackage.InstallInto(Path.Combine(host.DataFolder, "package"));
        GameConst.ResetForTests();
        using var window = new WindowHost(1280, 720, "Fernwork map test") { ShowLogOverlay = false };
        var rm = new GameObject("services").AddComponent<ResourceManager>();
        rm.StartRoutine(rm.Init());
        Until(window, () => rm.m_Init || rm.m_FailedMsg.Length > 0, "resource init");
        Assert.True(rm.m_Init, rm.m_FailedMsg);

        var cam = MapCamera(12f);

        var map = Load<ObjectTemplate>(window, rm, "Map/Map1/Map1.tpl").Instantiate().GetComponent<Map>()!;
        var requested = 0;
        map.BlockRequested += _ => requested++;
        Map.ResetNavData(1);
        var heroTex = Load<Texture2D>(window, rm, "World/Hero.png");
        var material = new Material(Load<Material>(window, rm, "World/Hero.mat"));
        DyeShader.SetDye(material, s_Dye);
        var hero = new GameObject("hero");
        hero.AddComponent<MapObject>();
        var sheet = WorldSprite.CreateSheet("body", heroTex, 10, 8, 16f, material, hero.transform);
        sheet.texture!.filterMode = FilterMode.Point;
        hero.transform.position = new Vector3(8f, 0f, 25.5f);
        map.m_Follower = hero;
        Until(window, () => requested > 0 && map.m_BlockParent is { } node && node.transform.childCount == requested, "every block of the window placed");

        try
        {
            var shirt = DyeShader.Apply(new Color(200 / 255f, 40 / 255f, 40 / 255f), new Color(1f, 0f, 0f), material);
            var start = Shot(window, map, hero, material, cam, "start");
            Assert.True(Near(start, shirt), $"the dyed shirt shows at the start: {start} (want {(Color32)shirt})");

            Walk(window, map, hero, sheet, material, 20f, 25.6f);
            Assert.Equal(2003, material.renderQueue);
            var behind = Shot(window, map, hero, material, cam, "behind");
            Assert.False(Near(behind, shirt), $"hidden behind the house: {behind}");
            Assert.True(behind.r > 120 && behind.g < 110, $"the house's roof covers the hero: {behind}");

            Walk(window, map, hero, sheet, material, 26.3f, 15f);
            Assert.Equal(MaskData.FrontQueue, material.renderQueue);
            var past = Shot(window, map, hero, material, cam, "past");
            Assert.True(Near(past, shirt), $"visible again past the house: {past}");

            var ground = Shot(window, map, hero, material, cam, "ground", new Vector3(45f, 0f, 20f));
            Assert.True(ground.g > ground.r && ground.g > ground.b, $"grass from the loaded blocks: {ground}");
        }
        finally
        {
            Map.ResetNavData(-1);
        }
    }

    /// <summary>Walks the hero along the map's path to (x, z), taking its queue from the masks each frame.</summary>
    private static void Walk(WindowHost window, Map map, GameObject hero, SpriteSheet sheet, Material material, float x, float z)
    {
        var p = hero.transform.position;
        var corners = map.CalPath(p.X, p.Z, x, z);
        Assert.NotNull(corners);
        var frame = 0;
        for (var i = 1; i < corners.Length; i++)
        {
            var target = corners[i];
            while (true)
            {
                var at = hero.transform.position;
                var to = new Vector3(target.X - at.X, 0f, target.Z - at.Z);
                var d = to.Length();
                var next = d <= Step ? new Vector3(target.X, at.Y, target.Z) : at + to / d * Step;
                hero.transform.position = next;
                material.renderQueue = map.GetMaskQueue(hero.transform, 1f);
                sheet.frame = frame++ / 4;
                window.Step();
                if (d <= Step) break;
            }
        }
        window.Step();
    }

    /// <summary>The screen pixel over the hero's shirt (or over <paramref name="world"/>) in a fresh screenshot.</summary>
    private Color32 Shot(WindowHost window, Map map, GameObject hero, Material material, Camera cam, string name, Vector3? world = null)
    {
        material.renderQueue = map.GetMaskQueue(hero.transform, 1f);
        var path = Path.Combine(Path.GetTempPath(), $"fernwork-map-{name}.png");
        window.RequestScreenshot(path);
        window.Step();
        Assert.Null(window.ScreenshotError);
        output.WriteLine($"screenshot {name}: {path}");
        var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error);
        Assert.True(shot is not null, error);
        var feet = hero.transform.position;
        var point = world ?? new Vector3(feet.X, feet.Y, feet.Z + 25f / 16f);
        var s = cam.WorldToScreenPoint(point);
        return shot!.GetPixel((int)s.X, (int)s.Y);
    }
}
