using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}

/// <summary>The root of a UI tree; canvases draw after the world.</summary>
public class Canvas : Behaviour
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceCamera;

    public Camera? worldCamera { get; set; }

    public int sortingOrder { get; set; }

    public float planeDistance { get; set; } = 100f;
}
