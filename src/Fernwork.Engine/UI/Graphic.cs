using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>
/// Something visible on a canvas: a colour, a material, a texture and a mesh of UI vertices in
/// local space. Changes mark the mesh dirty; it is rebuilt once before the frame is drawn, then
/// every <see cref="IMeshModifier"/> on the object gets to rewrite it.
/// </summary>
public abstract class Graphic : Behaviour, IRectChangeListener
{
    protected Graphic() => UiPart = UiPart.Graphic;

    private static Texture2D? s_WhiteTexture;
    private static Material? s_DefaultMaterial;
    private Color _color = Color.white;
    private Material? _material;
    private readonly VertexHelper _vh = new();
    private Action? _onDirtyLayout;

    /// <summary>A 4×4 opaque white texture for graphics without their own.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (s_WhiteTexture is null || !s_WhiteTexture.IsAlive)
            {
                s_WhiteTexture = new Texture2D(4, 4, "UI white") { AllWhite = true, WhiteTexel = (1, 1) };
                Array.Fill(s_WhiteTexture.RawPixels, new Color32(255, 255, 255, 255));
                s_WhiteTexture.Apply();
            }
            return s_WhiteTexture;
        }
    }

    public static Material defaultGraphicMaterial => s_DefaultMaterial is { IsAlive: true } ? s_DefaultMaterial : s_DefaultMaterial = new Material("UI/Default");

    /// <summary>
    /// Raised after an animation clip wrote this graphic's colour, so a control that shows its state through
    /// the graphic (a toggle's check mark) can take the state the animation left it in.
    /// </summary>
    public event Action<Graphic>? colorAnimated;

    internal void OnColorAnimated() => colorAnimated?.Invoke(this);

    public Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    public virtual Material? material
    {
        get => _material ?? defaultMaterial;
        set => _material = value;
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    public bool raycastTarget { get; set; } = true;

    /// <summary>The texture the mesh samples; white when the graphic has none.</summary>
    public virtual Texture mainTexture => whiteTexture;

    public RectTransform rectTransform => transform as RectTransform ?? throw new InvalidOperationException($"{Name} has no {nameof(RectTransform)}");

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The mesh last built, in local space.</summary>
    public IReadOnlyList<UIVertex> MeshVertices => _vh.Vertices;

    public IReadOnlyList<int> MeshIndices => _vh.Indices;

    /// <summary>The mesh lists themselves, for the frame builder to read as spans.</summary>
    internal List<UIVertex> MeshVertexList => _vh.Vertices;

    internal List<int> MeshIndexList => _vh.Indices;

    /// <summary>Counts mesh rebuilds, so placed copies of the mesh know when they are stale.</summary>
    internal int MeshVersion { get; private set; }

    internal Rendering.PlacedMesh Placement { get; } = new();

    private Rect _meshBounds;
    private int _meshBoundsVersion = -1;

    /// <summary>
    /// What the last built mesh covers in the graphic's own space (zero size when it draws nothing):
    /// the drawn footprint, which for text is the laid-out glyphs rather than the whole box. Kept until
    /// the mesh is rebuilt.
    /// </summary>
    public Rect localMeshBounds
    {
        get
        {
            if (_meshBoundsVersion == MeshVersion) return _meshBounds;
            var verts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vh.Vertices);
            if (verts.Length == 0) _meshBounds = default;
            else
            {
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (ref readonly var v in verts)
                {
                    var p = new Vector2(v.position.X, v.position.Y);
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
                _meshBounds = Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
            }
            _meshBoundsVersion = MeshVersion;
            return _meshBounds;
        }
    }

    /// <summary>Draw order within the canvas, set when the canvas is batched or raycast.</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The group alpha over this graphic, as of the last collection of its canvas.</summary>
    internal float DrawAlpha { get; private set; } = 1f;

    /// <summary>The world rectangle its masks clip it to (null: unclipped), as of the last collection.</summary>
    internal Rect? DrawClip { get; private set; }

    /// <summary>The innermost shape mask it is drawn inside (null: none), as of the last collection.</summary>
    internal Mask? DrawMask { get; private set; }

    /// <summary>The mask whose shape this graphic is (a <see cref="Mask"/> on its object), as of the last collection.</summary>
    internal Mask? DrawMaskOf { get; private set; }

    /// <summary>How many pixels its clip rect fades over inside its edges (across, up), as of the last collection.</summary>
    internal Vector2 DrawSoftness { get; private set; }

    internal void SetDrawState(float alpha, Rect? clip, Mask? mask = null, Mask? maskOf = null, Vector2 softness = default)
    {
        DrawAlpha = alpha;
        DrawClip = clip;
        DrawSoftness = clip is null ? default : softness;
        DrawMask = mask;
        DrawMaskOf = maskOf;
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => SetAllDirty();

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    public virtual void SetVerticesDirty()
    {
        if (IsAlive) CanvasUpdateRegistry.MarkDirty(this);
    }

    public virtual void SetLayoutDirty() => _onDirtyLayout?.Invoke();

    /// <summary>Called each time the graphic's layout is marked dirty (its preferred size may have changed).</summary>
    public void RegisterDirtyLayoutCallback(Action action) => _onDirtyLayout += action;

    public void UnregisterDirtyLayoutCallback(Action action) => _onDirtyLayout -= action;

    public virtual void SetMaterialDirty()
    {
    }

    void IRectChangeListener.OnRectTransformDimensionsChange() => OnRectTransformDimensionsChange();

    protected virtual void OnRectTransformDimensionsChange() => SetAllDirty();

    /// <summary>Builds the mesh now (the registry calls this for dirty graphics).</summary>
    public virtual void Rebuild()
    {
        MeshVersion++;
        _vh.Clear();
        OnPopulateMesh(_vh);
        foreach (var c in gameObject.Components)
            if (c is IMeshModifier m && (c is not Behaviour b || b.enabled)) m.ModifyMesh(_vh);
    }

    /// <summary>Fills the mesh; the default is one quad over the whole rect in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rect the mesh is built in; pixel snapping is off, so it is the rect itself.</summary>
    public Rect GetPixelAdjustedRect() => transform is RectTransform rt ? rt.rect : default;

    /// <summary>Snaps a local point to the pixel grid; identity while pixel-perfect drawing is off.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point) => point;

    /// <summary>Whether a screen point (UI world space) falls inside this graphic's rect.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        var local = transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        return rectTransform.rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Alpha from the canvas groups above (a group that ignores its parents stops the walk).</summary>
    public float GetInheritedAlpha() => CanvasGroup.AlphaFrom(transform);

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f)
        {
            color = color with { a = alpha };
            return;
        }
        Tweening.Tween.Fade(this, alpha, duration).SetUpdate(ignoreTimeScale);
    }
}
