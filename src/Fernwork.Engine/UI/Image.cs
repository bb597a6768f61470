using System.Numerics;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Shows a sprite: stretched over the rect, nine-sliced by its border, or partly filled.</summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _preserveAspect;
    private bool _fillCenter = true;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>An alias the content and scripts use for the shown sprite.</summary>
    public Sprite? overrideSprite
    {
        get => sprite;
        set => sprite = value;
    }

    public ImageType type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    public float fillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    public bool fillClockwise { get; set; } = true;

    public bool preserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    public bool fillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    public override Texture mainTexture => _sprite is { IsAlive: true } s && s.texture.IsAlive ? s.texture : whiteTexture;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    public void SetNativeSize()
    {
        if (_sprite is null) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = _sprite.rect.size;
    }

    /// <summary>The sprite's region as UV fractions of its texture (min x, min y, max x, max y).</summary>
    private Vector4 OuterUV()
    {
        if (_sprite is null || _sprite.texture.width == 0 || _sprite.texture.height == 0) return new Vector4(0f, 0f, 1f, 1f);
        var t = _sprite.texture;
        var r = _sprite.rect;
        return new Vector4(r.xMin / t.width, r.yMin / t.height, r.xMax / t.width, r.yMax / t.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetDrawRect();
        var uv = OuterUV();
        Color32 c = color;
        switch (_type)
        {
            case ImageType.Sliced when _sprite is not null && _sprite.border != Vector4.Zero:
                AddSliced(vh, r, uv, c);
                break;
            case ImageType.Filled:
                AddFilled(vh, r, uv, c);
                break;
            default:
                AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    private Rect GetDrawRect()
    {
        var r = GetPixelAdjustedRect();
        if (!_preserveAspect || _sprite is null || _sprite.rect.height <= 0f || r.height <= 0f) return r;
        var spriteRatio = _sprite.rect.width / _sprite.rect.height;
        var rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    private static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        var i = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0f), c, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0f), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0f), c, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0f), c, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    private void AddSliced(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        var s = _sprite!;
        var b = s.border; // left, bottom, right, top in pixels
        var tw = (float)s.texture.width;
        var th = (float)s.texture.height;
        // Borders shrink evenly when the rect is smaller than both borders together.
        var sx = b.X + b.Z > r.width && b.X + b.Z > 0f ? r.width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > r.height && b.Y + b.W > 0f ? r.height / (b.Y + b.W) : 1f;
        Span<float> xs = [r.xMin, r.xMin + b.X * sx, r.xMax - b.Z * sx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y * sy, r.yMax - b.W * sy, r.yMax];
        Span<float> us = [uv.X, uv.X + b.X / tw, uv.Z - b.Z / tw, uv.Z];
        Span<float> vs = [uv.Y, uv.Y + b.Y / th, uv.W - b.W / th, uv.W];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    private void AddFilled(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        if (_fillAmount <= 0f) return;
        var min = new Vector2(r.xMin, r.yMin);
        var max = new Vector2(r.xMax, r.yMax);
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                Cut(ref min.X, ref max.X, ref uvMin.X, ref uvMax.X, _fillAmount, _fillOrigin == 1);
                AddQuad(vh, min, max, c, uvMin, uvMax);
                break;
            case FillMethod.Vertical:
                Cut(ref min.Y, ref max.Y, ref uvMin.Y, ref uvMax.Y, _fillAmount, _fillOrigin == 1);
                AddQuad(vh, min, max, c, uvMin, uvMax);
                break;
            default:
                AddRadial(vh, r, uv, c);
                break;
        }
    }

    private static void Cut(ref float lo, ref float hi, ref float uvLo, ref float uvHi, float amount, bool fromHigh)
    {
        if (fromHigh)
        {
            lo = hi - (hi - lo) * amount;
            uvLo = uvHi - (uvHi - uvLo) * amount;
        }
        else
        {
            hi = lo + (hi - lo) * amount;
            uvHi = uvLo + (uvHi - uvLo) * amount;
        }
    }

    /// <summary>A pie from the centre: a fan of thin triangles whose outer points walk the rect's edge.</summary>
    private void AddRadial(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        const int Steps = 64;
        var centre = r.center;
        var uvCentre = new Vector2((uv.X + uv.Z) / 2f, (uv.Y + uv.W) / 2f);
        var startAngle = (_fillOrigin & 3) switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
        var dir = fillClockwise ? -1f : 1f;
        var total = MathF.PI * 2f * _fillAmount;
        var n = Math.Max(1, (int)MathF.Ceiling(Steps * _fillAmount));
        var ci = vh.currentVertCount;
        vh.AddVert(new Vector3(centre, 0f), c, uvCentre);
        for (var i = 0; i <= n; i++)
        {
            var a = startAngle + dir * total * i / n;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Stretch the unit direction onto the rect's border.
            var k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            var p = d * k; // on the square [-1, 1]²
            vh.AddVert(new Vector3(centre.X + p.X * r.width / 2f, centre.Y + p.Y * r.height / 2f, 0f), c,
                new Vector2(uvCentre.X + p.X * (uv.Z - uv.X) / 2f, uvCentre.Y + p.Y * (uv.W - uv.Y) / 2f));
            if (i > 0) vh.AddTriangle(ci, ci + i, ci + i + 1);
        }
    }
}
