using Fernwork.Tests.Shared;
using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Runtime.Media;
using Xunit.Abstractions;

namespace Fernwork.Runtime.Tests.Media;

/// <summary>A photo view in a real window (under Xvfb in the test run): the model filmed by RtCamera shows in the raw image.</summary>
public sealed class UiPhotoWindowTests
{
    [WindowFact]
    public void The_filmed_model_appears_inside_the_photo_view()
    {
        UiPhoto.s_DeltaX = 0f;
        using var engine = new EngineTestHost();
        using var window = new WindowHost(1280, 720, "Fernwork photo view test") { ShowLogOverlay = false };
        var main = new GameObject("Main Camera").AddComponent<Camera>();
        main.backgroundColor = new Color(0f, 0f, 0.2f);
        main.cullingMask = ~LayerMask.GetMask(UiPhoto.PhotoLayer); // the world camera never sees the photo stage

        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>().worldCamera = main;
        canvas.AddComponent<CanvasScaler>();
        var view = GameObject.Create<RectTransform>("Photo");
        view.transform.SetParent(canvas.transform, false);
        ((RectTransform)view.transform).sizeDelta = new Vector2(300f, 300f);
        view.AddComponent<RawImage>();
        var photo = view.AddComponent<UiPhoto>();

        var red = new Texture2D(64, 64);
        Array.Fill(red.RawPixels, new Color32(230, 30, 30, 255));
        red.Apply();
        var model = new GameObject("Hero") { layer = LayerMask.NameToLayer(UiPhoto.PhotoLayer) };
        model.AddComponent<SpriteRenderer>().sprite = new Sprite(red, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        photo.SetModel(model, 0.5f, 0f, 0f);

        var shotPath = Path.Combine(engine.AppRoot, "photo.png");
        window.Run(3);
        window.RequestScreenshot(shotPath);
        window.Run(1);
        Assert.Null(window.ScreenshotError);
        File.Copy(shotPath, Path.Combine(Path.GetTempPath(), "fernwork-photo-shot.png"), overwrite: true);
        var shot = Texture2D.TryDecode(File.ReadAllBytes(shotPath), out var error)!;
        Assert.True(shot is not null, error);

        // The view is centred on the screen; the model fills the middle of its picture, the clear colour is transparent.
        var centre = shot.GetPixel(640, 360);
        Assert.True(centre.r > 180 && centre.g < 90 && centre.b < 90, $"model pixel {centre}");
        var corner = shot.GetPixel(640 - 140, 360 + 140);
        Assert.True(corner.r < 60 && corner.b > 30, $"outside the model, the background shows through: {corner}");
        var outside = shot.GetPixel(100, 100);
        Assert.True(outside.r < 60, $"no model outside the view: {outside}");
    }
}
