using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

/// <summary>Triangles with positions, texture coordinates and colours, in the owner's local space.</summary>
public class Mesh : EngineObject
{
    public Mesh(string? name = null) : base(name ?? "Mesh")
    {
    }

    public Vector3[] vertices { get; set; } = [];

    public Vector2[] uv { get; set; } = [];

    public Color32[] colors32 { get; set; } = [];

    public int[] triangles { get; set; } = [];
}
