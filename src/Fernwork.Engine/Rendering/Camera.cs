using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>A view of the scene. Cameras draw in ascending <see cref="depth"/>.</summary>
public class Camera : Behaviour
{
    private static readonly List<Camera> s_All = new();

    public bool orthographic { get; set; }

    public float orthographicSize { get; set; } = 5f;

    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public float depth { get; set; }

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int cullingMask { get; set; } = -1;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Every enabled camera on an active object, in ascending depth.</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            var list = s_All.Where(static c => c.isActiveAndEnabled).ToList();
            list.Sort(static (a, b) => a.depth.CompareTo(b.depth));
            return list;
        }
    }

    protected override void OnEnable() => s_All.Add(this);

    protected override void OnDisable() => s_All.Remove(this);
}
