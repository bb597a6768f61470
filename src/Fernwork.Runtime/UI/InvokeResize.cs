using System.Numerics;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.UI;

/// <summary>
/// Fits its emoji text to the text's content (no wider than the text's initial width) and then
/// grows the listed containers, such as a chat bubble, around everything inside them.
/// </summary>
public class InvokeResize : Behaviour
{
    public RectConfig[] m_RectCfgArray = [];
    public EmojitText? m_Text;
    public Vector2[] m_OriSize = [];
    public Vector2 m_OriTextSize;
    public bool m_NeedUpate = true;

    private readonly Vector3[] _corners = new Vector3[4];
    private bool _fitting;

    protected override void Awake()
    {
        FindText();
        RecordContainers();
    }

    private void FindText()
    {
        m_Text = GetComponent<EmojitText>();
        if (m_Text is not null) m_OriTextSize = m_Text.GetPixelAdjustedRect().size;
    }

    protected override void Start()
    {
        // A text or containers added after the component (from a script) are taken and measured now.
        if (m_Text is not { IsAlive: true }) FindText();
        if (m_OriSize.Length != m_RectCfgArray.Length) RecordContainers();
        if (m_Text is not { IsAlive: true } text) return;
        Fit(0f);
        text.RegisterDirtyLayoutCallback(OnTextLayoutDirty);
    }

    protected override void OnDestroy()
    {
        if (m_Text is { IsAlive: true } text) text.UnregisterDirtyLayoutCallback(OnTextLayoutDirty);
    }

    private void RecordContainers()
    {
        m_OriSize = new Vector2[m_RectCfgArray.Length];
        for (var i = 0; i < m_RectCfgArray.Length; i++)
            m_OriSize[i] = m_RectCfgArray[i]?.m_RectTransform is { IsAlive: true } rt ? rt.rect.size : Vector2.Zero;
    }

    private void OnTextLayoutDirty()
    {
        // Resizing the text dirties its layout again; that second call has nothing to change.
        if (_fitting) return;
        if (Fit(0f)) m_NeedUpate = true;
    }

    /// <summary>Fits the text to its content, at most <paramref name="maxw"/> wide (0: its initial width); true when its size changed.</summary>
    public bool Fit(float maxw)
    {
        if (m_Text is not { IsAlive: true } text) return false;
        _fitting = true;
        try
        {
            text.Resize2Perfect(out var change, maxw == 0f ? m_OriTextSize.X : maxw);
            return change;
        }
        finally
        {
            _fitting = false;
        }
    }

    protected override void Update()
    {
        if (!m_NeedUpate) return;
        m_NeedUpate = false;
        for (var i = 0; i < m_RectCfgArray.Length; i++)
        {
            if (m_RectCfgArray[i] is not { m_RectTransform: { IsAlive: true } rt } cfg) continue;
            if (i < m_OriSize.Length)
            {
                rt.SetSizeWithCurrentAnchors(0, m_OriSize[i].X);
                rt.SetSizeWithCurrentAnchors(1, m_OriSize[i].Y);
            }
            var size = RelativeBounds(rt).Size + cfg.m_Delta;
            rt.SetSizeWithCurrentAnchors(0, size.X);
            rt.SetSizeWithCurrentAnchors(1, size.Y);
        }
    }

    /// <summary>The box around the container and its active descendants, in the container's space.</summary>
    private Bounds2 RelativeBounds(RectTransform container)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var toLocal = container.worldToLocalMatrix;
        foreach (var child in container.gameObject.GetComponentsInChildren<RectTransform>())
        {
            child.GetWorldCorners(_corners);
            foreach (var w in _corners)
            {
                var p = Vector3.Transform(w, toLocal);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return new Bounds2(min, max);
    }
}
