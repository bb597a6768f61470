using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Tests.Physics;

public sealed class ScreenPointToRayTests : IDisposable
{
    // Height is y: rays cast straight down onto the ground plane.
    private static readonly Vector3 Down = new(0f, -1f, 0f);

    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Camera MapCamera(bool orthographic)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.targetTexture = new RenderTexture(200, 100);
        camera.orthographic = orthographic;
        camera.orthographicSize = 5f;
        camera.fieldOfView = 90f;
        // Looking straight down with screen-up along +z, as the map camera does.
        camera.transform.position = new Vector3(10, 1000, 20);
        camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return camera;
    }

    [Fact]
    public void Orthographic_rays_are_parallel_and_start_on_the_near_plane()
    {
        var camera = MapCamera(true);
        var ray = camera.ScreenPointToRay(new Vector3(150, 75, 0));
        Assert.True(Vector3.Distance(new Vector3(15, 1000 - camera.nearClipPlane, 22.5f), ray.origin) < 1e-3f, $"{ray.origin}");
        Assert.True(Vector3.Distance(Down, ray.direction) < 1e-5f, $"{ray.direction}");
        Assert.True(Vector3.Distance(Down, camera.ScreenPointToRay(new Vector2(0, 0)).direction) < 1e-5f);
    }

    [Fact]
    public void Perspective_rays_fan_out_from_the_camera()
    {
        var camera = MapCamera(false);
        // The right edge's middle at 90° vertical field of view and aspect 2: two across for one down.
        var ray = camera.ScreenPointToRay(new Vector3(200, 50, 0));
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(2, -1, 0)), ray.direction) < 1e-4f, $"{ray.direction}");
        var back = ray.origin - ray.direction * Vector3.Distance(ray.origin, camera.transform.position);
        Assert.True(Vector3.Distance(camera.transform.position, back) < 1e-3f);
        Assert.Equal(1000 - camera.nearClipPlane, ray.origin.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ray_through_a_world_points_screen_position_passes_through_it(bool orthographic)
    {
        var camera = MapCamera(orthographic);
        foreach (var p in new[] { new Vector3(12, 0, 21), new Vector3(7, 3, 18), new Vector3(10, 0, 20) })
        {
            var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(p));
            var t = Vector3.Dot(p - ray.origin, ray.direction);
            Assert.True(Vector3.Distance(ray.GetPoint(t), p) < 1e-2f, $"{p}: ray {ray} misses by {Vector3.Distance(ray.GetPoint(t), p)}");
        }
    }
}
