using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// A view of the scene, looking along its transform's +Z with +Y up. Cameras draw in ascending
/// <see cref="depth"/>, into the screen or into <see cref="targetTexture"/>. Screen points are
/// pixels from the lower-left corner; z of a screen point is the distance in front of the camera.
/// </summary>
public partial class Camera : Behaviour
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

    /// <summary>Draw into this instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Set by <see cref="SetReplacementShader"/>: draw with this shader instead of the materials' own.</summary>
    public Shader? replacementShader { get; private set; }

    public string replacementTag { get; private set; } = string.Empty;

    /// <summary>
    /// The finished image is copied to its destination through this material (a post effect); null draws directly.
    /// </summary>
    public Material? postEffect { get; set; }

    /// <summary>The intermediate image a post effect reads; kept between frames and resized with the view.</summary>
    internal RenderTexture? EffectSource { get; set; }

    /// <summary>
    /// From now on draw every renderer whose material's value of <paramref name="tag"/> equals the shader's
    /// with <paramref name="shader"/> instead, and skip the others; an empty tag replaces every renderer's shader.
    /// </summary>
    public void SetReplacementShader(Shader? shader, string? tag)
    {
        replacementShader = shader;
        replacementTag = tag ?? string.Empty;
        ReplacementMaterial = shader is null ? null : new Material(shader.name, shader.name + " (replacement)");
    }

    public void ResetReplacementShader() => SetReplacementShader(null, null);

    internal Material? ReplacementMaterial { get; private set; }

    /// <summary>Whether a renderer with <paramref name="material"/> is drawn under the replacement shader.</summary>
    internal bool Replaces(Material? material)
    {
        if (replacementShader is null || replacementTag.Length == 0) return true;
        var want = replacementShader.GetTag(replacementTag);
        var have = material?.GetTag(replacementTag) ?? Shader.Find("Sprites/Default").GetTag(replacementTag);
        return want.Length > 0 && want == have;
    }

    public int pixelWidth => targetTexture is { IsAlive: true } t ? t.width : Screen.width;

    public int pixelHeight => targetTexture is { IsAlive: true } t ? t.height : Screen.height;

    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main => allCameras.FirstOrDefault(static c => c.gameObject.tag == "MainCamera");

    /// <summary>Every enabled camera on an active object, in ascending depth.</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            var list = new List<Camera>();
            GetAllCameras(list);
            return list;
        }
    }

    private static readonly Comparison<Camera> s_ByDepth = static (a, b) => a.depth.CompareTo(b.depth);

    /// <summary>Fills <paramref name="into"/> with the cameras of <see cref="allCameras"/>, without allocating: the per-frame form.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in s_All)
            if (c.isActiveAndEnabled) into.Add(c);
        into.Sort(s_ByDepth);
    }

    /// <summary>World to camera space; the camera looks down its local -Z here, as the projection expects.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(world, out var view);
            return view * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    public Matrix4x4 projectionMatrix => orthographic
        ? Matrix4x4.CreateOrthographic(2f * orthographicSize * aspect, 2f * orthographicSize, nearClipPlane, farClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, aspect, nearClipPlane, farClipPlane);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector4.Transform(new Vector4(world, 1f), worldToCameraMatrix);
        var distance = -v.Z;
        var clip = Vector4.Transform(v, projectionMatrix);
        var w = clip.W == 0f ? 1f : clip.W;
        return new Vector3((clip.X / w + 1f) / 2f * pixelWidth, (clip.Y / w + 1f) / 2f * pixelHeight, distance);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ndc = new Vector2(screen.X / pixelWidth * 2f - 1f, screen.Y / pixelHeight * 2f - 1f);
        Vector3 local;
        if (orthographic)
            local = new Vector3(ndc.X * orthographicSize * aspect, ndc.Y * orthographicSize, screen.Z);
        else
        {
            var t = MathF.Tan(fieldOfView * MathF.PI / 360f);
            local = new Vector3(ndc.X * t * aspect * screen.Z, ndc.Y * t * screen.Z, screen.Z);
        }
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    protected override void OnEnable() => s_All.Add(this);

    protected override void OnDisable() => s_All.Remove(this);

    protected override void OnDestroy()
    {
        if (EffectSource is { } rt) Destroy(rt);
        EffectSource = null;
    }
}
