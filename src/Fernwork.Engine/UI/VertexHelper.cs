using System.Numerics;

namespace Fernwork.Engine.UI;

/// <summary>Collects the vertices and triangles of a UI mesh while a graphic and its modifiers build it.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _verts.Count;

    public int currentIndexCount => _indices.Count;

    public List<UIVertex> Vertices => _verts;

    public List<int> Indices => _indices;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _verts.Add(new UIVertex(position, color, uv0));

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _verts[i];

    public void SetUIVertex(UIVertex vertex, int i) => _verts[i] = vertex;

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad given clockwise from the top-left (or any consistent winding) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        var start = _verts.Count;
        for (var i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>The vertices as a plain triangle list (three per triangle), for modifiers that rewrite geometry.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_verts[i]);
    }

    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        var start = _verts.Count;
        _verts.AddRange(stream);
        for (var i = 0; i + 2 < stream.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }
}

/// <summary>Rewrites a graphic's mesh after the graphic built it (outlines, shadows, gradients).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
