using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fernwork.Engine.Animation;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Navigation;
using Fernwork.Engine.Physics;
using Fernwork.Engine.Rendering;
using Clip = Fernwork.Engine.Animation.Animation;
using PhysicsQueries = Fernwork.Engine.Physics.Physics;

namespace Fernwork.Bench;

/// <summary>
/// A map path query the way the scripts' path helper makes it (both ends placed on the mesh within 100, then the
/// path into a reused path object and a 64-corner buffer) across a mesh of about 10,000 triangles: a 560 × 192
/// field with 1,680 square obstacles, corner to corner.
/// </summary>
[MemoryDiagnoser]
public class NavMeshPathBenchmarks
{
    private readonly NavMeshPath _path = new();
    private readonly Vector3[] _corners = new Vector3[64];
    private EngineTestHost? _host;
    private NavMeshData? _mesh;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var holes = new List<IReadOnlyList<Vector2>>();
        for (var c = 0; c < 70; c++)
            for (var r = 0; r < 24; r++)
            {
                // Staggered rows, so no straight corridor runs across the field.
                var x = 4 + c * 8 + (r % 2) * 3;
                var z = 3 + r * 8;
                holes.Add([new(x, z), new(x + 2.5f, z), new(x + 2.5f, z + 2.5f), new(x, z + 2.5f)]);
            }
        _mesh = NavMeshBuilder.Build(new NavMeshBuildInput { Outline = [new(0, 0), new(566, 0), new(566, 196), new(0, 196)], Holes = holes });
        NavMesh.AddNavMeshData(_mesh);
        Console.WriteLine($"// navigation mesh: {_mesh.PolygonCount} polygons");
        if (CalPathAcross() < 3) throw new InvalidOperationException("the benchmark path should turn");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int CalPathAcross() => CalPath(1, 1, 563, 194);

    [Benchmark]
    public int CalPathShort() => CalPath(200, 100, 240, 130);

    private int CalPath(float x0, float z0, float x1, float z1)
    {
        if (!NavMesh.SamplePosition(new Vector3(x1, 0, z1), out var end, 100f, NavMesh.AllAreas)) return 0;
        if (!NavMesh.SamplePosition(new Vector3(x0, end.position.Y, z0), out var start, 100f, NavMesh.AllAreas)) return 0;
        if (!NavMesh.CalculatePath(start.position, end.position, NavMesh.AllAreas, _path)) return 0;
        return _path.GetCornersNonAlloc(_corners);
    }
}

/// <summary>
/// Touch rays on a map with 5,000 colliders (flat quads of map objects and boxes) spread over 400 × 200: the map
/// camera's ray straight down into a crowd, and an oblique ray across the whole map.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    // Height is y: rays cast straight down onto the ground plane.
    private static readonly Vector3 Down = new(0f, -1f, 0f);

    private EngineTestHost? _host;
    private Ray _down;
    private Ray _across;
    private Transform[] _walkers = [];
    private float _phase;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var random = new Random(7);
        var walkers = new List<Transform>();
        for (var i = 0; i < 5000; i++)
        {
            var go = new GameObject("obj" + i) { layer = i % 4 };
            // A crowd of 40 around the probe point, the rest anywhere.
            var p = i < 40 ? new Vector3(200 + (float)random.NextDouble() * 2, 0, 100 + (float)random.NextDouble() * 2)
                : new Vector3((float)random.NextDouble() * 400, 0, (float)random.NextDouble() * 200);
            go.transform.position = p;
            if (i % 2 == 0)
            {
                go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                go.AddComponent<QuadCollider>().size = new Vector2(2, 3);
            }
            else go.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
            if (i % 5 == 0) walkers.Add(go.transform);
        }
        _walkers = walkers.ToArray();
        _down = new Ray(new Vector3(201, 1000, 101), Down);
        _across = new Ray(new Vector3(0, 1, 0), new Vector3(400, 0, 200));
        Console.WriteLine($"// {PhysicsQueries.colliderCount} colliders, {PhysicsQueries.RaycastAll(_down, 2000f, PhysicsQueries.AllLayers).Length} under the probe, {PhysicsQueries.RaycastAll(_across, 1000f, PhysicsQueries.AllLayers).Length} across");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int RaycastAllDown() => PhysicsQueries.RaycastAll(_down, 2000f, PhysicsQueries.AllLayers).Length;

    [Benchmark]
    public bool RaycastNearestDown() => PhysicsQueries.Raycast(_down, out _, 2000f, PhysicsQueries.AllLayers);

    [Benchmark]
    public int RaycastAllAcross() => PhysicsQueries.RaycastAll(_across, 1000f, PhysicsQueries.AllLayers).Length;

    /// <summary>A frame's worth: 1,000 of the colliders walked a step, then the touch ray.</summary>
    [Benchmark]
    public int ThousandMovedThenRaycastAll()
    {
        _phase = -_phase + 0.05f;
        foreach (var t in _walkers) t.position += new Vector3(_phase, 0, 0);
        return PhysicsQueries.RaycastAll(_down, 2000f, PhysicsQueries.AllLayers).Length;
    }
}

/// <summary>One engine frame with 1,000 animated models, each playing a looping clip that drives a body child's sprite frame, bob and colour.</summary>
[MemoryDiagnoser]
public class ClipSamplingBenchmarks
{
    private EngineTestHost? _host;

    private sealed class Frames : Behaviour, ISpriteFrameTarget
    {
        public int Frame;

        public void SetSpriteFrame(int frame) => Frame = frame;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost(1f / 60f);
        var walk = AnimationClipFile.Parse("move", """
            { "wrapMode": "loop",
              "curves": [
                { "path": "body", "property": "localPosition.y", "interpolation": "smooth", "keys": [[0, 0], [0.25, 0.1], [0.5, 0], [0.75, 0.1], [1, 0]] },
                { "path": "body", "property": "color.a", "keys": [[0, 1], [0.5, 0.8], [1, 1]] } ],
              "spriteFrames": { "path": "body", "fps": 8, "frames": [0, 1, 2, 3, 4, 5, 6, 7] } }
            """);
        var idle = AnimationClipFile.Parse("idle", """{ "wrapMode": "loop", "spriteFrames": { "path": "body", "fps": 4, "frames": [0, 1, 2, 3] } }""");
        for (var i = 0; i < 1000; i++)
        {
            var model = new GameObject("model" + i);
            var body = new GameObject("body");
            body.transform.SetParent(model.transform);
            body.AddComponent<Frames>();
            body.AddComponent<SpriteRenderer>();
            var animation = model.AddComponent<Clip>();
            animation.playAutomatically = false;
            animation.AddClip(walk, "move");
            animation.AddClip(idle, "idle");
            animation.Play(i % 2 == 0 ? "move" : "idle")!.time = i * 0.01f;
        }
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => _host!.Step();
}
