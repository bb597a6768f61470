using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.Tests.Rendering;

public sealed class DirectionalSpriteTests : IDisposable
{
    private readonly EngineTestHost _host = new(frameDelta: 0.02f);

    public void Dispose() => _host.Dispose();

    // A turn about the vertical axis, as the walker gives its body node.
    private static Quaternion TurnedBy(float degrees) => QuaternionMath.FromEulerDegrees(new Vector3(0f, degrees, 0f));

    public static TheoryData<float, int> Facings => new()
    {
        // yaw in degrees (from +z, positive towards +x), row: S, SW, W, NW, N, NE, E, SE
        { 180f, 0 }, { -180f, 0 }, { -135f, 1 }, { -90f, 2 }, { -45f, 3 }, { 0f, 4 }, { 45f, 5 }, { 90f, 6 }, { 135f, 7 },
        { 22f, 4 }, { 23f, 5 }, { 540f, 0 }, { -315f, 5 }, { 157f, 7 }, { 158f, 0 },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void Yaw_picks_the_nearest_of_eight_rows(float yaw, int row)
    {
        var d = new GameObject("art").AddComponent<DirectionalSprite>();
        Assert.Equal(row, d.RowFor(yaw));
        Assert.Equal(row, d.RowFor(DirectionalSprite.YawOf(TurnedBy(yaw))!.Value));
    }

    [Fact]
    public void Follows_the_body_node_turning_and_keeps_the_column()
    {
        var root = new GameObject("walker");
        var body = new GameObject("body");
        body.transform.SetParent(root.transform, false);
        var art = new GameObject("art");
        art.transform.SetParent(root.transform, false);
        art.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // lies flat: its own yaw is no facing
        art.AddComponent<SpriteRenderer>();
        var sheet = art.AddComponent<SpriteSheet>();
        sheet.texture = new Texture2D(64, 64);
        sheet.columns = 8;
        sheet.rows = 8;
        sheet.frame = 3;
        var facing = art.AddComponent<DirectionalSprite>();
        facing.body = body.transform;
        foreach (var (yaw, row) in new[] { (90f, 6), (-45f, 3), (180f, 0) })
        {
            body.transform.localRotation = TurnedBy(yaw);
            _host.Step(1);
            Assert.Equal(row, sheet.row);
            Assert.Equal(3, sheet.frame);
            Assert.Equal(new Rect(24, (7 - row) * 8, 8, 8), art.GetComponent<SpriteRenderer>()!.sprite!.rect);
        }
        // The parent's turn counts too (a walker glued to a turning mount), and a lost body keeps the row.
        body.transform.localRotation = Quaternion.Identity;
        root.transform.rotation = TurnedBy(-90f);
        _host.Step(1);
        Assert.Equal(2, sheet.row);
        EngineObject.Destroy(body);
        _host.Step(1);
        Assert.Equal(2, sheet.row);
    }

    [Fact]
    public void Fewer_directions_spread_over_the_circle()
    {
        var d = new GameObject("art").AddComponent<DirectionalSprite>();
        d.directions = 4;
        d.firstYaw = 0f;
        Assert.Equal([0, 1, 2, 3, 0], new[] { 10f, 80f, 190f, -100f, -30f }.Select(d.RowFor));
        d.directions = 0;
        Assert.Equal(1, d.directions);
        Assert.Equal(0, d.RowFor(123f));
    }
}
