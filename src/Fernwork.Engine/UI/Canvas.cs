using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}

/// <summary>
/// The root of a UI tree; canvases draw after the world, in ascending <see cref="sortingOrder"/>.
/// A screen-space canvas covers the screen: UI world space is screen pixels from the lower-left
/// corner, and the canvas's own scale is the scale factor chosen by its <see cref="CanvasScaler"/>.
/// </summary>
public class Canvas : Behaviour
{
    public Canvas() => UiPart = UiPart.Canvas;

    /// <summary>What the last walk of this canvas found.</summary>
    internal GraphicCollector.Kept Collected { get; } = new();

    private static readonly List<Canvas> s_Enabled = new();
    private static readonly List<Canvas> s_Layers = new();
    private float _scaleFactor = 1f;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceCamera;

    public Camera? worldCamera { get; set; }

    public int sortingOrder { get; set; }

    /// <summary>
    /// A nested canvas that sorts itself: drawn and raycast as its own layer at its own
    /// <see cref="sortingOrder"/> instead of in its place inside the parent canvas (a popup over later siblings).
    /// </summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            Scene.ShapeChanged();
        }
    }

    private bool _overrideSorting;

    /// <summary>Whether this canvas draws as a layer of its own: a root, or a nested canvas that overrides sorting.</summary>
    public bool isSortingLayer => isRootCanvas || overrideSorting;

    public float planeDistance { get; set; } = 100f;

    /// <summary>UI units to screen pixels; set by the scaler (or by hand without one).</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (value <= 0f || float.IsNaN(value)) return;
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            // Text is rasterised at the pixel size, so every graphic below must rebuild.
            foreach (var g in gameObject.GetComponentsInChildren<Graphic>(true)) g.SetAllDirty();
        }
    }

    /// <summary>A canvas with no canvas above it draws its whole tree.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Enabled root canvases in ascending sorting order (stable by enable order).</summary>
    public static List<Canvas> GetRootCanvases()
    {
        var list = new List<Canvas>();
        GetRootCanvases(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with <see cref="GetRootCanvases()"/> without allocating: the per-frame form.</summary>
    public static void GetRootCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in s_Enabled)
            if (c.isActiveAndEnabled && c.isRootCanvas) into.Add(c);
        // Insertion sort: stable (equal orders keep enable order) and there are only a few canvases.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            for (; j >= 0 && into[j].sortingOrder > c.sortingOrder; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }

    /// <summary>
    /// Every canvas that draws as a layer of its own (roots and sorting nested canvases), in draw order:
    /// ascending sorting order, ties in enable order (a parent is enabled before what is nested in it).
    /// The list is reused by the next call (this runs every frame).
    /// </summary>
    public static List<Canvas> GetDrawLayers()
    {
        var list = s_Layers;
        list.Clear();
        foreach (var c in s_Enabled)
        {
            if (!c.isActiveAndEnabled || !c.isSortingLayer) continue;
            // Stable insertion by sorting order: few canvases, no allocation.
            var i = list.Count;
            while (i > 0 && list[i - 1].sortingOrder > c.sortingOrder) i--;
            list.Insert(i, c);
        }
        return list;
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        s_Enabled.Add(this);
        UpdateScreenLayout();
    }

    protected override void OnDisable() => s_Enabled.Remove(this);

    /// <summary>Fits a screen-space root canvas to the screen and applies the scale factor.</summary>
    internal void UpdateScreenLayout()
    {
        if (renderMode == RenderMode.WorldSpace || !isRootCanvas || transform is not RectTransform rt) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.enabled) scaleFactor = scaler.ComputeScaleFactor(Screen.width, Screen.height);
        var s = _scaleFactor;
        var size = new Vector2(Screen.width / s, Screen.height / s);
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var scale = new Vector3(s, s, 1f);
        if (rt.lossyScale != scale) rt.localScale = scale / Vector3.Max(ParentScale(rt), new Vector3(1e-6f));
        var centre = new Vector3(Screen.width / 2f, Screen.height / 2f, 0f);
        if (rt.position != centre) rt.position = centre;
        if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
        FitCamera();
    }

    /// <summary>
    /// The canvas's world units are screen pixels: its camera is kept looking at exactly that, so that
    /// projecting through it (a world point onto the UI, as head-up labels do) lands where the UI draws.
    /// </summary>
    private void FitCamera()
    {
        if (renderMode != RenderMode.ScreenSpaceCamera || worldCamera is not { IsAlive: true } cam) return;
        cam.orthographic = true;
        var half = Screen.height / 2f;
        if (cam.orthographicSize != half) cam.orthographicSize = half;
        var p = cam.transform.position;
        var centre = new Vector3(Screen.width / 2f, Screen.height / 2f, p.Z);
        if (p != centre) cam.transform.position = centre;
    }

    private static Vector3 ParentScale(Transform t) => t.parent?.lossyScale ?? Vector3.One;

    internal static void ResetAll() => s_Enabled.Clear();
}
