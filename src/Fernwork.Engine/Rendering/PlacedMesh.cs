using System.Numerics;
using System.Runtime.InteropServices;
using Fernwork.Engine.Core;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// A graphic's mesh placed on the screen with its group alpha, kept from frame to frame: a still
/// canvas is drawn by copying vertices. It is placed again when the mesh is rebuilt, the transform
/// or anything above it moves, or the alpha changes.
/// </summary>
internal sealed class PlacedMesh
{
    private DrawVertex[] _vertices = [];
    private int _count;
    private int _meshVersion = -1;
    private Transform? _transform;
    private int _worldVersion;
    private float _alpha;

    /// <summary>The placed vertices' bounds (for clipping tests).</summary>
    public Rect Bounds { get; private set; }

    /// <summary>The vertices the last <see cref="Place"/> gave.</summary>
    public ReadOnlySpan<DrawVertex> Placed => _vertices.AsSpan(0, _count);

    public ReadOnlySpan<DrawVertex> Place(Graphic g, float alpha)
    {
        var t = g.transform;
        if (_meshVersion != g.MeshVersion || !ReferenceEquals(_transform, t) || _worldVersion != t.WorldVersion || _alpha != alpha)
        {
            var m = t.localToWorldMatrix;
            var verts = CollectionsMarshal.AsSpan(g.MeshVertexList);
            if (_vertices.Length < verts.Length) _vertices = new DrawVertex[verts.Length];
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < verts.Length; i++)
            {
                ref readonly var v = ref verts[i];
                var p = Vector3.Transform(v.position, m);
                var at = new Vector2(p.X, p.Y);
                var c = v.color;
                if (alpha < 1f) c.a = (byte)MathF.Round(c.a * alpha);
                _vertices[i] = new DrawVertex(at, c, v.uv0);
                min = Vector2.Min(min, at);
                max = Vector2.Max(max, at);
            }
            _count = verts.Length;
            Bounds = Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
            _meshVersion = g.MeshVersion;
            _transform = t;
            _worldVersion = t.WorldVersion;
            _alpha = alpha;
        }
        return _vertices.AsSpan(0, _count);
    }
}
