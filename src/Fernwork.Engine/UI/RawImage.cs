/*
 * Draws one texture as a single quad over the object's rect, with the corners of the UV rectangle
 * mapped to the corners of the quad. The texture and uvRect setters mark the vertices dirty only
 * when the value changes.
 */
using System.Numerics;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>Shows a whole texture (or a render target) over the rect, through a UV rectangle.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// A null or destroyed texture falls back to the white one, so the quad shows as plain colour.
    /// </summary>
    public override Texture mainTexture => _texture is { IsAlive: true } t ? t : whiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var u = _uvRect;
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector2(u.xMin, u.yMin));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector2(u.xMin, u.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector2(u.xMax, u.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector2(u.xMax, u.yMin));
        // Both triangles share the diagonal from corner 0 to corner 2 and wind the same way.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    public void SetNativeSize()
    {
        if (_texture is null) return;
        // With the anchors together the parent's size adds nothing, so sizeDelta is the whole
        // size: a 256-wide texture with a uvRect width of 0.5 gives 128.
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(_texture.width * _uvRect.width, _texture.height * _uvRect.height);
    }
}
