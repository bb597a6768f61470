using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Physics;
using PhysicsQueries = Fernwork.Engine.Physics.Physics;

namespace Fernwork.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    // Height is y: rays cast straight down onto the ground plane.
    private static readonly Vector3 Down = new(0f, -1f, 0f);
    private static readonly Vector3 Up = new(0f, 1f, 0f);

    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly Ray s_Down = new(new Vector3(0.2f, 100, 0.1f), Down);

    private static T Add<T>(string name, Vector3 position, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<T>();
    }

    /// <summary>A quad at height 10 (lying flat, facing up), a sphere at 5, a box at 0, all under the ray.</summary>
    private static (QuadCollider Quad, SphereCollider Sphere, BoxCollider Box) Stack()
    {
        var quad = Add<QuadCollider>("quad", new Vector3(0, 10, 0), layer: 3);
        quad.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        quad.size = new Vector2(2, 2);
        var sphere = Add<SphereCollider>("sphere", new Vector3(0, 5, 0), layer: 1);
        var box = Add<BoxCollider>("box", Vector3.Zero);
        box.size = new Vector3(2, 2, 2);
        return (quad, sphere, box);
    }

    public static TheoryData<string, float, int, string?, float> Nearest => new()
    {
        { "all layers", float.PositiveInfinity, PhysicsQueries.AllLayers, "quad", 90f },
        { "quad's layer masked out", float.PositiveInfinity, ~(1 << 3), "sphere", 94.5528f },
        { "only the box's layer", float.PositiveInfinity, 1 << 0, "box", 99f },
        { "distance just reaches the quad", 90.01f, PhysicsQueries.AllLayers, "quad", 90f },
        { "distance short of everything", 89.9f, PhysicsQueries.AllLayers, null, 0f },
        { "no layers", float.PositiveInfinity, 0, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Nearest))]
    public void Raycast_finds_the_nearest_hit(string label, float maxDistance, int mask, string? name, float distance)
    {
        Stack();
        var found = PhysicsQueries.Raycast(s_Down, out var hit, maxDistance, mask);
        Assert.True(found == name is not null, label);
        if (name is null)
        {
            Assert.Null(hit.collider);
            return;
        }
        Assert.Equal(name, hit.collider!.gameObject.Name);
        Assert.Same(hit.collider.transform, hit.transform);
        Assert.Equal(distance, hit.distance, 3);
        Assert.Equal(s_Down.GetPoint(distance).Y, hit.point.Y, 3);
        Assert.True(hit.normal.Y > 0.8f && MathF.Abs(hit.normal.Length() - 1f) < 1e-4f, $"{label}: normal {hit.normal}");
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_within_mask_and_distance()
    {
        Stack();
        Assert.Equal(["quad", "sphere", "box"], PhysicsQueries.RaycastAll(s_Down, 1000f, PhysicsQueries.AllLayers).Select(h => h.collider!.gameObject.Name));
        Assert.Equal(["quad", "box"], PhysicsQueries.RaycastAll(s_Down, 1000f, ~(1 << 1)).Select(h => h.collider!.gameObject.Name));
        Assert.Equal(["quad", "sphere"], PhysicsQueries.RaycastAll(s_Down, 95f, PhysicsQueries.AllLayers).Select(h => h.collider!.gameObject.Name));
        var buffer = new RaycastHit[2];
        Assert.Equal(2, PhysicsQueries.RaycastNonAlloc(s_Down, buffer, 1000f, PhysicsQueries.AllLayers));
        Assert.Equal("sphere", buffer[1].collider!.gameObject.Name);
        Assert.Empty(PhysicsQueries.RaycastAll(new Ray(new Vector3(50, 100, 50), Down), 1000f, PhysicsQueries.AllLayers));
        Assert.Empty(PhysicsQueries.RaycastAll(new Ray(new Vector3(0.2f, float.NaN, 0.1f), Down)));
        Assert.Empty(PhysicsQueries.RaycastAll(new Ray(s_Down.origin, new Vector3(0, float.NaN, 0))));
        Assert.Empty(PhysicsQueries.RaycastAll(s_Down, -1f));
    }

    [Fact]
    public void Moved_disabled_and_destroyed_colliders_are_seen_as_they_are_now()
    {
        var (quad, sphere, box) = Stack();
        Assert.Equal(3, PhysicsQueries.RaycastAll(s_Down).Length);

        // Moved far away (several grid columns), and the parent of another one moved.
        quad.transform.position = new Vector3(40, 10, 0);
        var parent = new GameObject("parent");
        box.transform.SetParent(parent.transform);
        parent.transform.position = new Vector3(0, 0, -40);
        Assert.Equal(["sphere"], PhysicsQueries.RaycastAll(s_Down).Select(h => h.collider!.gameObject.Name));
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(40, 100, 0), Down), out var moved));
        Assert.Same(quad, moved.collider);
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(0, 100, -40), Down), out var child));
        Assert.Same(box, child.collider);

        // A small step that stays within the same grid column.
        sphere.transform.position += new Vector3(0.9f, 0, 0);
        Assert.Empty(PhysicsQueries.RaycastAll(s_Down));
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(1.1f, 100, 0), Down), out var stepped));
        Assert.Same(sphere, stepped.collider);
        sphere.transform.position -= new Vector3(0.9f, 0, 0);

        sphere.enabled = false;
        Assert.Empty(PhysicsQueries.RaycastAll(s_Down));
        sphere.enabled = true;
        Assert.Single(PhysicsQueries.RaycastAll(s_Down));
        EngineObject.DestroyImmediate(sphere.gameObject);
        Assert.Empty(PhysicsQueries.RaycastAll(s_Down));
        Assert.Equal(2, PhysicsQueries.colliderCount);
    }

    [Fact]
    public void Turned_and_scaled_shapes_are_hit_where_they_are()
    {
        // A box turned 45° about y and stretched along its local x: a ray along +x meets its corner edge.
        var box = Add<BoxCollider>("box", new Vector3(10, 0, 0));
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Up, MathF.PI / 4f);
        box.transform.localScale = new Vector3(2, 1, 1);
        var sphere = Add<SphereCollider>("sphere", new Vector3(-10, 0, 0));
        sphere.transform.localScale = new Vector3(1, 3, 1);
        sphere.radius = 1f;

        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.UnitX), out var hit));
        // Along the centre line the ray meets the long side first: 0.5 / sin 45° before the centre.
        Assert.Equal(10f - 0.5f / MathF.Sqrt(0.5f), hit.distance, 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-1, 0, -1)), hit.normal) < 1e-4f, $"normal {hit.normal}");
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(0, 0, 0), -Vector3.UnitX), out hit));
        Assert.Equal(10f - 3f, hit.distance, 3);
        Assert.Same(sphere, hit.collider);
        // A ray that starts inside a shape does not hit that shape.
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(-10, 0, 0), Vector3.UnitZ), out _, 100f));
    }

    [Fact]
    public void Long_oblique_rays_walk_the_grid_in_order()
    {
        var spheres = Enumerable.Range(0, 50).Select(i => Add<SphereCollider>($"s{i}", new Vector3(i * 3f, i * 1f, i * 2f))).ToArray();
        var dir = new Vector3(3, 1, 2);
        var hits = PhysicsQueries.RaycastAll(new Ray(-dir, dir));
        Assert.Equal(spheres.Select(s => s.gameObject.Name), hits.Select(h => h.collider!.gameObject.Name));
        Assert.True(PhysicsQueries.Raycast(new Ray(dir * 60f, -dir), out var nearest));
        Assert.Same(spheres[^1], nearest.collider);
    }
}
