using System.Numerics;
using Fernwork.Engine.Platform;
using Fernwork.Engine.UI;
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.UI;

/// <summary>
/// Turns the horizontal scroll view on its object, whose content holds one child per page, into a
/// paged view: it glides to the target page, turns a quick swipe into a page step (otherwise snaps
/// to the nearest page), and keeps one indicator toggle per page, copied from a template, with the
/// target page's indicator on.
/// </summary>
public class PageScroll : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public EToggle? m_ToggleNode;
    public float m_Smooting = 4f;
    public int m_TargetPage;
    public float m_MiniSpeed = 500f;
    public float m_MiniDis = 50f;
    public bool m_IsDrag;
    public int m_PageCnt;
    public ScrollRect? m_ScrollRect;
    public GameObject? m_PageNode;
    public List<EToggle> m_Toggles = new();
    public Vector2 m_StartPos;
    public float m_StartTime;

    protected override void Awake()
    {
        Bind();
        HideTemplate();
    }

    // A template set after the component was added (from a script) is hidden on the first frame.
    protected override void Start() => HideTemplate();

    /// <summary>A template given by a script is hidden at once, as one placed in the layout is at creation.</summary>
    internal void SetToggleTemplate(EToggle? template)
    {
        m_ToggleNode = template;
        HideTemplate();
    }

    private void HideTemplate()
    {
        if (Application.isPlaying && m_ToggleNode is { IsAlive: true } t) t.gameObject.SetActive(false);
    }

    /// <summary>Finds the scroll view and its content when they were not set (or were added after this component).</summary>
    private void Bind()
    {
        if (m_ScrollRect is not { IsAlive: true }) m_ScrollRect = GetComponent<ScrollRect>();
        if (m_PageNode is not { IsAlive: true } && m_ScrollRect?.content is { IsAlive: true } content) m_PageNode = content.gameObject;
    }

    /// <summary>Counts the active pages; on a change re-enables the scroll view (only for two or more) and the indicators.</summary>
    public void ResetPages()
    {
        Bind();
        var count = 0;
        if (m_PageNode is { IsAlive: true } node)
        {
            var t = node.transform;
            for (var i = 0; i < t.childCount; i++)
                if (t.GetChild(i).gameObject.activeSelf) count++;
        }
        if (count == m_PageCnt) return;
        m_PageCnt = count;
        if (m_ScrollRect is { IsAlive: true } sr) sr.enabled = count > 1;
        ResetToggleNode();
    }

    /// <summary>One indicator per page (made from the template as needed), the target's on; the rest hidden, all of them for a single page.</summary>
    public void ResetToggleNode()
    {
        if (m_ToggleNode is not { IsAlive: true } template) return;
        for (var i = 0; i < m_PageCnt; i++)
        {
            EToggle? toggle = i < m_Toggles.Count ? m_Toggles[i] : null;
            if (toggle is { IsAlive: true }) toggle.gameObject.SetActive(true);
            else
            {
                toggle = LuaHelper.CopyUobj(template.gameObject).GetComponent<EToggle>()
                         ?? throw new InvalidOperationException($"{nameof(PageScroll)}: the indicator template lost its {nameof(EToggle)}");
                if (i < m_Toggles.Count) m_Toggles[i] = toggle;
                else m_Toggles.Add(toggle);
            }
            toggle.isOn = i == m_TargetPage;
        }
        for (var i = m_PageCnt < 2 ? 0 : m_PageCnt; i < m_Toggles.Count; i++)
            if (m_Toggles[i] is { IsAlive: true } extra) extra.gameObject.SetActive(false);
    }

    /// <summary>The normalised scroll position of page <paramref name="page"/>.</summary>
    public float PagePosition(int page) => m_PageCnt < 2 ? 0f : (float)page / (m_PageCnt - 1);

    protected override void Update()
    {
        if (!Application.isPlaying)
        {
            PreviewLayout();
            return;
        }
        ResetPages();
        if (m_PageCnt == 0 || m_IsDrag) return;
        m_TargetPage = Math.Clamp(m_TargetPage, 0, m_PageCnt - 1);
        if (m_ScrollRect is { IsAlive: true } sr)
        {
            var current = sr.horizontalNormalizedPosition;
            var target = PagePosition(m_TargetPage);
            if (current != target)
            {
                var f = MathF.Min(1f, Time.unscaledDeltaTime * m_Smooting);
                sr.horizontalNormalizedPosition = current + (target - current) * f;
            }
        }
        IndicatorOn(m_TargetPage);
    }

    /// <summary>Layout preview: a grid of pages gets cells the size of this view, so one page fills it.</summary>
    public void PreviewLayout()
    {
        Bind();
        if (m_PageNode?.GetComponent<GridLayoutGroup>() is { } grid && transform is RectTransform rt) grid.cellSize = rt.rect.size;
    }

    private void IndicatorOn(int page)
    {
        // The previous indicator goes off through the toggle group the indicators share.
        if (m_ToggleNode is { IsAlive: true } && (uint)page < (uint)m_Toggles.Count && m_Toggles[page] is { IsAlive: true } t) t.isOn = true;
    }

    /// <summary>Goes to <paramref name="page"/> (clamped): gliding with <paramref name="ani"/>, at once without.</summary>
    public void SetPage(int page, bool ani)
    {
        ResetPages();
        if (m_PageCnt == 0) return;
        m_TargetPage = Math.Clamp(page, 0, m_PageCnt - 1);
        if (ani) return;
        if (m_ScrollRect is { IsAlive: true } sr) sr.horizontalNormalizedPosition = PagePosition(m_TargetPage);
        IndicatorOn(m_TargetPage);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        m_IsDrag = true;
        m_StartPos = eventData.position;
        m_StartTime = Time.unscaledTime;
    }

    /// <summary>
    /// A swipe longer than <see cref="m_MiniDis"/> pixels and faster on average than
    /// <see cref="m_MiniSpeed"/> pixels per second steps one page (to the right: back); any other
    /// release snaps to the nearest page.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        m_IsDrag = false;
        m_ScrollRect?.StopMovement();
        var dx = eventData.position.X - m_StartPos.X;
        if (MathF.Abs(dx) > m_MiniDis)
        {
            var v = (Time.unscaledTime - m_StartTime) * m_MiniSpeed;
            if (dx > v)
            {
                m_TargetPage = Math.Max(m_TargetPage - 1, 0);
                return;
            }
            if (dx < -v)
            {
                m_TargetPage = Math.Max(Math.Min(m_TargetPage + 1, m_PageCnt - 1), 0);
                return;
            }
        }
        var position = m_ScrollRect is { IsAlive: true } sr ? sr.horizontalNormalizedPosition : 0f;
        var best = 0;
        var bestDistance = MathF.Abs(position - PagePosition(0));
        for (var p = 1; p < m_PageCnt; p++)
        {
            var d = MathF.Abs(position - PagePosition(p));
            if (d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }
        m_TargetPage = best;
    }
}
