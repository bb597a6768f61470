using System.Numerics;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.Tests.UI;

/// <summary>A headless 1280×720 screen-space canvas with an event system, mouse input played into frames.</summary>
public sealed class WidgetScene : IDisposable
{
    public WidgetScene(float frameDelta = 1f / 60f)
    {
        Host = new EngineTestHost(frameDelta);
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var cgo = GameObject.Create<RectTransform>("Canvas");
        Canvas = cgo.AddComponent<Canvas>();
        cgo.AddComponent<GraphicRaycaster>();
        Frame();
    }

    public EngineTestHost Host { get; }

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    /// <summary>A rect under <paramref name="parent"/> (the canvas by default), centred at <paramref name="pos"/> from its parent's centre.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size, bool active = true)
    {
        var go = GameObject.Create<RectTransform>(name);
        if (!active) go.SetActive(false);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    public RectTransform Rect(string name, Vector2 pos, Vector2 size, bool active = true) => Rect(name, Canvas.transform, pos, size, active);

    /// <summary>A rect that fills the canvas.</summary>
    public RectTransform FullScreen(string name)
    {
        var rt = Rect(name, Vector2.Zero, Vector2.Zero);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        return rt;
    }

    public void Frame(Action? input = null)
    {
        Fernwork.Engine.Input.Input.BeginFrame();
        input?.Invoke();
        EngineLoop.Step(Host.Host.FrameDelta);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void Click(Vector2 p)
    {
        Frame(() =>
        {
            Fernwork.Engine.Input.Input.mousePosition = new Vector3(p, 0f);
            Fernwork.Engine.Input.Input.SetMouseButton(0, true);
        });
        Frame(() => Fernwork.Engine.Input.Input.SetMouseButton(0, false));
    }

    public void Dispose() => Host.Dispose();
}
