using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Tests.UI;

/// <summary>Builds small canvases for UI tests: a 1280×720 screen-space canvas with a raycaster and an event system.</summary>
internal static class UITestScene
{
    public static Canvas MakeCanvas(int sortingOrder = 0, bool scaler = false)
    {
        var go = GameObject.Create<RectTransform>("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        if (scaler) go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        canvas.UpdateScreenLayout();
        return canvas;
    }

    public static EventSystem MakeEventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A child rect placed by its centre (in canvas units from the canvas centre) and size.</summary>
    public static T Add<T>(Transform parent, string name, Vector2 centre, Vector2 size) where T : Component, new()
    {
        var go = GameObject.Create<RectTransform>(name);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
        return go.AddComponent<T>();
    }
}
