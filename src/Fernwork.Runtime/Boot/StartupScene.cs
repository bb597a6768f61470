using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// The application's first scene: the map camera ("Main Camera", orthographic, high above the
/// ground looking down), the UI camera, the main canvas "UIRoot" scaled to a 1280 × 720 reference,
/// the event system, and the entry object "Main".
/// </summary>
public static class StartupScene
{
    public const int UiLayer = 5;
    public const float MapCameraHeight = 1000f;

    public static Main Create(DeploymentSettings settings)
    {
        StartupWarmUp.Begin();
        var mainCamera = new GameObject("Main Camera");
        var map = mainCamera.AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = 360f;
        map.farClipPlane = 2000f;
        map.cullingMask = ~(1 << UiLayer);
        map.backgroundColor = new Color(0.08f, 0.10f, 0.12f);
        mainCamera.transform.position = new Vector3(0f, MapCameraHeight, 0f);
        mainCamera.transform.rotation = QuaternionMath.FromEulerDegrees(new Vector3(90f, 0f, 0f));

        var uiCameraGo = new GameObject("UI Camera") { layer = UiLayer };
        var ui = uiCameraGo.AddComponent<Camera>();
        ui.orthographic = true;
        ui.depth = 1f;
        ui.clearFlags = CameraClearFlags.Depth;
        ui.cullingMask = 1 << UiLayer;

        var root = GameObject.Create<RectTransform>("UIRoot");
        root.layer = UiLayer;
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = ui;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        // Any window shape, portrait included, shows the whole 1280 × 720 layout: nothing is cut off at an edge.
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        root.AddComponent<GraphicRaycaster>();

        new GameObject("EventSystem").AddComponent<EventSystem>();
        return Main.CreateEntry(settings);
    }
}
