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

/// <summary>The window resized (narrower, then upright) while the camera follows a walker on the demo's map: it stays on the walker.</summary>
public sealed class ResizeWhileWalkingTests(ITestOutputHelper output)
{
    private static readonly float[] s_Dye = [0.6f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f];

    [WindowFact]
    public void A_resize_mid_walk_keeps_the_camera_on_the_walker()
    {
        using var host = new RuntimeTestHost();
        DemoPackage.InstallInto(Path.Combine(host.DataFolder, "package"));
        GameConst.ResetForTests();
        using var window = new WindowHost(1280, 720, "Fernwork resize test") { ShowLogOverlay = false };
        var rm = new GameObject("services").AddComponent<ResourceManager>();
        rm.StartRoutine(rm.Init());
        Until(window, () => rm.m_Init || rm.m_FailedMsg.Length > 0, "resource init");
        Assert.True(rm.m_Init, rm.m_FailedMsg);
        var cam = MapCamera(8f);
        var map = Load<ObjectTemplate>(window, rm, "Map/Map1/Map1.tpl").Instantiate().GetComponent<Map>()!;
        Map.ResetNavData(1);
        try
        {
            var material = new Material(Load<Material>(window, rm, "World/Hero.mat"));
            DyeShader.SetDye(material, s_Dye);
            var heroGo = new GameObject("hero");
            var body = new GameObject("body");
            body.transform.SetParent(heroGo.transform, false);
            var sheet = WorldSprite.CreateSheet("sprite", Load<Texture2D>(window, rm, "World/Hero.png"), 10, 8, 16f, material, heroGo.transform);
            sheet.texture!.filterMode = FilterMode.Point;
            heroGo.transform.position = new Vector3(26.3f, 0f, 15f);
            var walker = heroGo.AddComponent<MapWalker>();
            walker.m_BodyNode = body.transform;
            walker.m_MoveSpeed = 3f;
            map.m_Follower = heroGo;
            var shirt = DyeShader.Apply(new Color(200 / 255f, 40 / 255f, 40 / 255f), new Color(1f, 0f, 0f), material);
            window.Run(5);

            walker.Path2Pos(36f, 15f);
            Assert.True(walker.m_Pathing, "a path along the square");
            foreach (var (w, h) in new[] { (900, 600), (600, 900) })
            {
                window.Run(3);
                window.ResizeWindow(w, h);
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                while (Screen.width != w || Screen.height != h)
                {
                    Assert.True(DateTime.UtcNow < deadline, $"the window became {w} × {h} (is {Screen.width} × {Screen.height})");
                    window.Step();
                }
                // The frame that first sees the new size lays everything out for it, but its pixels land in the
                // GL drawable of the old size (the X server resizes it at the swap): the frame after shows it.
                window.Step();
                var path = Path.Combine(Path.GetTempPath(), $"fernwork-resize-walk-{w}x{h}.png");
                window.RequestScreenshot(path);
                window.Step();
                Assert.True(walker.m_Pathing, "still walking");
                output.WriteLine("screenshot: " + path);
                var shot = Texture2D.TryDecode(File.ReadAllBytes(path), out var error);
                Assert.True(shot is not null, error);
                Assert.Equal((w, h), (shot!.width, shot.height));
                var at = cam.WorldToScreenPoint(walker.transform.position + new Vector3(0f, 0f, 25f / 16f));
                Assert.True(MathF.Abs(at.X - w / 2f) < w * 0.1f && MathF.Abs(at.Y - h / 2f) < h * 0.15f, $"walker at {at} on {w} × {h}");
                var seen = shot.GetPixel((int)at.X, (int)at.Y);
                Assert.True(Near(seen, shirt), $"the walker's shirt under the camera's centre on {w} × {h}: ({seen.r}, {seen.g}, {seen.b}) at {at}, want {(Color32)shirt}");
            }
        }
        finally
        {
            Map.ResetNavData(-1);
        }
    }
}
