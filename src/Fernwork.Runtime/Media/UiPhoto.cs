using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.Media;

/// <summary>
/// Shows a live model inside a UI rectangle: the model stands on this view's own patch of the world, an
/// orthographic camera "RtCamera" films it into a square render texture, and the raw image shows that texture.
/// </summary>
public sealed class UiPhoto : Behaviour
{
    public const string CameraName = "RtCamera";
    public const string PhotoLayer = "Photo";

    public Camera? m_Camera;
    public GameObject? m_Model;
    public RenderTexture? m_RenderTexture;
    private RawImage? _rawImage;
    public float m_HSize;
    public float m_Deltay;
    public float m_OffsetZ;
    private Color _color = Color.white;
    public static float s_DeltaX;
    public float m_DeltaX;

    /// <summary>The raw image on the same object, looked up once.</summary>
    public RawImage? m_RawImage => _rawImage ??= GetComponent<RawImage>();

    public Color m_Color
    {
        get => _color;
        set
        {
            if (value == _color) return;
            _color = value;
            if (m_RawImage is { } raw) raw.color = value;
        }
    }

    protected override void Awake()
    {
        if (m_RawImage is { } raw) raw.color = Color.clear;
        s_DeltaX -= 10f;
        m_DeltaX = s_DeltaX;
    }

    protected override void OnEnable()
    {
        if (m_Model is { IsAlive: true } model) SetModel(model, m_HSize, m_Deltay, m_OffsetZ);
    }

    protected override void OnDisable()
    {
        if (m_RenderTexture is null) return;
        if (m_RawImage is { } raw) raw.texture = null;
        if (m_Camera is { IsAlive: true } cam)
        {
            cam.targetTexture = null;
            cam.enabled = false;
        }
        Destroy(m_RenderTexture);
        m_RenderTexture = null;
    }

    protected override void OnDestroy()
    {
        if (m_RenderTexture is { IsAlive: true } rt) Destroy(rt);
        m_RenderTexture = null;
    }

    /// <summary>The square texture side for an x × y rectangle: twice its longer side to the nearest multiple of 256.</summary>
    public int CalRtSize(float x, float y) => (int)MathF.Floor(MathF.Max(2 * x, 2 * y) / 256f + 0.5f) * 256;

    public void SetModel(GameObject model, float hsize, float deltay, float offsetz)
    {
        ArgumentNullException.ThrowIfNull(model);
        var raw = m_RawImage ?? throw new InvalidOperationException($"{Name} has no RawImage to show the photo in");
        raw.color = _color;
        m_Model = model;
        m_HSize = hsize;
        m_Deltay = deltay;
        m_OffsetZ = offsetz;

        var parent = transform.parent;
        model.transform.SetParent(parent, false);
        model.transform.position = new Vector3(m_DeltaX, 0f, m_DeltaX + offsetz);

        var rect = raw.rectTransform.rect;
        var side = CalRtSize(rect.width, rect.height);
        raw.uvRect = new Rect(0f, 0f, 1f, rect.width > 0 ? rect.height / rect.width : 1f);
        if (m_RenderTexture is null)
        {
            if (side <= 0)
            {
                Log.Warning($"UiPhoto: {Name} is {rect.width} × {rect.height}, too small for a photo (at least 64 on its longer side)");
                return;
            }
            m_RenderTexture = new RenderTexture(side, side, CameraName);
        }
        raw.texture = m_RenderTexture;

        if (m_Camera is not { IsAlive: true })
        {
            var go = new GameObject(CameraName);
            go.transform.SetParent(parent, false);
            m_Camera = go.AddComponent<Camera>();
        }
        var cam = m_Camera;
        cam.enabled = true;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.targetTexture = m_RenderTexture;
        cam.orthographic = true;
        cam.orthographicSize = hsize;
        cam.nearClipPlane = -100f;
        cam.farClipPlane = 100f;
        var t = cam.transform;
        t.localEulerAngles = new Vector3(15f, 180f, 0f);
        t.position = new Vector3(m_DeltaX, 0f, m_DeltaX);
        t.localPosition += new Vector3(0f, deltay, 0f);
        t.localScale = Vector3.One;
        cam.cullingMask = LayerMask.GetMask(PhotoLayer);
    }

    /// <summary>Stops filming and hides the picture; the model stays where it is.</summary>
    public void Clear()
    {
        if (m_Camera is { IsAlive: true } cam) cam.enabled = false;
        if (m_RawImage is { } raw) raw.color = Color.clear;
    }
}
