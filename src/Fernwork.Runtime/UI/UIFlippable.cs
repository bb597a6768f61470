using Fernwork.Engine.UI;

namespace Fernwork.Runtime.UI;

/// <summary>Mirrors its graphic's mesh horizontally and/or vertically about the centre of its rectangle.</summary>
public class UIFlippable : Behaviour, IMeshModifier
{
    private bool _horizontal;
    private bool _veritical;

    public bool horizontal
    {
        get => _horizontal;
        set
        {
            if (_horizontal == value) return;
            _horizontal = value;
            Refresh();
        }
    }

    public bool vertical
    {
        get => _veritical;
        set
        {
            if (_veritical == value) return;
            _veritical = value;
            Refresh();
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    private void Refresh()
    {
        if (IsAlive) gameObject.GetComponent<Graphic>()?.SetVerticesDirty();
    }

    public void ModifyMesh(VertexHelper verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (!_horizontal && !_veritical) return;
        if (transform is not RectTransform rt) return;
        var centre = rt.rect.center;
        var list = verts.Vertices;
        for (var i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (_horizontal) v.position.X += 2f * (centre.X - v.position.X);
            if (_veritical) v.position.Y += 2f * (centre.Y - v.position.Y);
            list[i] = v;
        }
    }
}
