using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;

namespace Fernwork.Runtime.Tests.World;

/// <summary>What the windowed map tests share: stepping a real window until something happened, loading from the demo's bundles, and colour checks.</summary>
internal static class DemoMapWindow
{
    public static void Until(WindowHost window, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen");
            window.Step();
        }
    }

    public static T Load<T>(WindowHost window, ResourceManager rm, string path) where T : EngineObject
    {
        EngineObject? asset = null;
        var done = false;
        rm.LoadAssetAsync(path, typeof(T), (a, _) => (asset, done) = (a, true), null, null);
        Until(window, () => done, path + " loading");
        return Assert.IsType<T>(asset);
    }

    public static bool Near(Color32 c, Color want, int tol = 40)
    {
        Color32 w = want;
        return Math.Abs(c.r - w.r) <= tol && Math.Abs(c.g - w.g) <= tol && Math.Abs(c.b - w.b) <= tol;
    }

    /// <summary>The map camera: orthographic, looking straight down.</summary>
    public static Camera MapCamera(float orthographicSize)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.rotation = WorldSprite.DownRotation;
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = orthographicSize;
        cam.farClipPlane = 2000f;
        cam.backgroundColor = new Color(0f, 0f, 0f);
        return cam;
    }
}
