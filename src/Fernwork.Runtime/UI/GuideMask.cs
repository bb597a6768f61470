using System.Numerics;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.UI;

/// <summary>
/// A tutorial cover: fills its own rectangle in its colour except for a hole over the target
/// (<see cref="m_Rect"/>), or, with <see cref="m_ShowImg"/>, covers everything and draws a copy of
/// the target's image ("icon") on top. Pointer events inside the target's rectangle pass through
/// to the control underneath; every other one is caught. The mask follows the target each frame
/// and rebuilds its mesh only when the target moved, resized or its copied sprite changed.
/// </summary>
public class GuideMask : Graphic, ICanvasRaycastFilter
{
    public RectTransform? m_Rect;
    public RectTransform? m_ClickNode;
    public bool m_ShowImg;
    public Image? m_CopyImage;
    public Vector2 center;
    public Vector2 size = new(100f, 100f);
    public Vector3 pos;
    public UIVertex[] m_TempVerts = new UIVertex[4];

    private readonly Vector3[] _corners = new Vector3[4];
    private bool _drawnWithTarget;

    protected override void LateUpdate() => DoUpdate();

    /// <summary>Follows the target now: keeps the copy image and the click node over it, rebuilding only on change.</summary>
    public void DoUpdate()
    {
        if (m_Rect is not { IsAlive: true } target)
        {
            // A target cleared or destroyed leaves no hole behind: the cover closes once.
            if (_drawnWithTarget)
            {
                _drawnWithTarget = false;
                SetAllDirty();
            }
            return;
        }
        // A target set (again) after none draws its hole even where an earlier one sat.
        var appeared = !_drawnWithTarget;
        _drawnWithTarget = true;
        var source = m_ShowImg ? target.gameObject.GetComponent<Image>() : null;
        if (source is null && m_CopyImage is not null)
        {
            if (m_CopyImage.IsAlive) Destroy(m_CopyImage.gameObject);
            m_CopyImage = null;
            // The cover goes back to a hole around the target.
            SetAllDirty();
        }
        var forced = appeared;
        if (source is not null)
        {
            if (m_CopyImage is not { IsAlive: true })
            {
                var icon = GameObject.Create<RectTransform>("icon");
                icon.transform.SetParent(transform, true);
                m_CopyImage = icon.AddComponent<Image>();
                // A new copy turns the hole into a full cover and must be placed, sprite or not.
                forced = true;
            }
            if (!ReferenceEquals(m_CopyImage.sprite, source.sprite))
            {
                m_CopyImage.sprite = source.sprite;
                forced = true;
            }
        }
        var targetSize = target.rect.size;
        if (!forced && target.anchoredPosition == center && targetSize == size && target.position == pos) return;

        center = target.anchoredPosition;
        size = targetSize;
        pos = target.position;
        SetAllDirty();
        SetMaterialDirty();
        if (m_CopyImage is { IsAlive: true } copy) Follow((RectTransform)copy.transform, target);
        if (m_ClickNode is { IsAlive: true } node) Follow(node, target);
    }

    private void Follow(RectTransform node, RectTransform target)
    {
        node.anchoredPosition = center;
        node.pivot = target.pivot;
        node.SetSizeWithCurrentAnchors(0, size.X);
        node.SetSizeWithCurrentAnchors(1, size.Y);
        node.position = pos;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        // Both rectangles in this graphic's own space, so the hole sits over the target wherever the mask is placed.
        var outer = rectTransform.rect;
        if (m_CopyImage is { IsAlive: true } || m_Rect is not { IsAlive: true } target)
        {
            AddQuad(vh, outer.xMin, outer.yMin, outer.xMax, outer.yMax);
            return;
        }
        target.GetWorldCorners(_corners);
        var a = transform.InverseTransformPoint(_corners[0]);
        var b = transform.InverseTransformPoint(_corners[2]);
        float il = MathF.Min(a.X, b.X), ir = MathF.Max(a.X, b.X), ib = MathF.Min(a.Y, b.Y), it = MathF.Max(a.Y, b.Y);
        AddQuad(vh, outer.xMin, outer.yMin, il, outer.yMax); // left band
        AddQuad(vh, il, it, ir, outer.yMax); // top band
        AddQuad(vh, ir, outer.yMin, outer.xMax, outer.yMax); // right band
        AddQuad(vh, il, outer.yMin, ir, ib); // bottom band
    }

    /// <summary>One quad, vertices bottom-left, top-left, top-right, bottom-right, in the graphic's colour.</summary>
    private void AddQuad(VertexHelper vh, float left, float bottom, float right, float top)
    {
        Color32 c = color;
        m_TempVerts[0] = UIVertex.simpleVert with { position = new Vector3(left, bottom, 0f), color = c };
        m_TempVerts[1] = UIVertex.simpleVert with { position = new Vector3(left, top, 0f), color = c };
        m_TempVerts[2] = UIVertex.simpleVert with { position = new Vector3(right, top, 0f), color = c };
        m_TempVerts[3] = UIVertex.simpleVert with { position = new Vector3(right, bottom, 0f), color = c };
        vh.AddUIVertexQuad(m_TempVerts);
    }

    /// <summary>
    /// Whether the mask catches a pointer event at <paramref name="sp"/>: everywhere but inside the
    /// target. Without a live target it catches every event, so a guide step never lets a stray tap
    /// through while its target is being set up.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        m_Rect is not { IsAlive: true } target || !RectTransformUtility.RectangleContainsScreenPoint(target, sp, eventCamera);
}
