using System.Numerics;
using Fernwork.Engine.Navigation;

namespace Fernwork.Engine.Tests.Navigation;

/// <summary>
/// A 20 × 10 field with a wall from the bottom edge up to z = 7 between x = 8 and 12, and a strip of area 4
/// along the left edge (x &lt; 4).
/// </summary>
internal static class NavMeshFixture
{
    public static Vector2[] Rect(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

    /// <summary>The path benchmark's field: staggered 2.5 × 2.5 obstacles every 8 units, <paramref name="columns"/> × <paramref name="rows"/>.</summary>
    public static NavMeshBuildInput Field(int columns, int rows)
    {
        var holes = new List<IReadOnlyList<Vector2>>();
        for (var c = 0; c < columns; c++)
            for (var r = 0; r < rows; r++)
            {
                var x = 4 + c * 8 + (r % 2) * 3;
                var z = 3 + r * 8;
                holes.Add(Rect(x, z, x + 2.5f, z + 2.5f));
            }
        return new NavMeshBuildInput { Outline = Rect(0, 0, columns * 8 + 6, rows * 8 + 4), Holes = holes };
    }

    public static NavMeshBuildInput WallInput(bool splitting = false) => new()
    {
        Outline = Rect(0, 0, 20, 10),
        Holes = [Rect(8, 0, 12, splitting ? 10 : 7)],
        Areas = [new NavMeshAreaRegion(Rect(0, 0, 4, 10), 4)],
    };

    public static NavMeshData Wall(bool splitting = false) => NavMeshBuilder.Build(WallInput(splitting), "wall");

    /// <summary>Sum of the areas (x/z) of the polygons with area number <paramref name="area"/>, or all when null.</summary>
    public static float Area(NavMeshData mesh, int? area = null)
    {
        var sum = 0f;
        for (var p = 0; p < mesh.PolygonCount; p++)
        {
            if (area is { } a && mesh.Area(p) != a) continue;
            var v = mesh.PolygonVertices(p);
            for (var i = 0; i < v.Length; i++)
            {
                var a0 = mesh.Vertices[v[i]];
                var b0 = mesh.Vertices[v[(i + 1) % v.Length]];
                sum += (a0.X * b0.Z - b0.X * a0.Z) / 2f;
            }
        }
        return sum;
    }

    /// <summary>Adds <paramref name="mesh"/> as the only active data for the duration of a test.</summary>
    public static IDisposable Activate(NavMeshData mesh)
    {
        NavMesh.RemoveAllNavMeshData();
        var handle = NavMesh.AddNavMeshData(mesh);
        return new Remover(handle);
    }

    private sealed class Remover(NavMeshDataInstance handle) : IDisposable
    {
        public void Dispose() => NavMesh.RemoveNavMeshData(handle);
    }
}
