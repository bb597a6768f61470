using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// Turns a body node's yaw into the facing row of the <see cref="SpriteSheet"/> on the same object, so a
/// character seen from above shows the side it faces instead of a rotated picture; the clip playing on
/// the sheet keeps picking the column. Rows go round clockwise seen from above, starting at
/// <see cref="firstYaw"/> (180: row 0 faces down the screen, towards the viewer). Yaw is the turn about
/// the vertical axis from +z, positive towards +x, as a walker turns its body.
/// </summary>
public class DirectionalSprite : Behaviour
{
    private int _directions = 8;
    private SpriteSheet? _sheet;

    /// <summary>The node whose world yaw gives the facing (a walker's body node); none keeps the row.</summary>
    public Transform? body { get; set; }

    /// <summary>How many facings the sheet has, one row each.</summary>
    public int directions
    {
        get => _directions;
        set => _directions = System.Math.Max(1, value);
    }

    /// <summary>The yaw in degrees that row 0 shows.</summary>
    public float firstYaw { get; set; } = 180f;

    /// <summary>The row that faces a yaw in degrees: the nearest of <see cref="directions"/> evenly spread facings.</summary>
    public int RowFor(float yaw)
    {
        var step = 360f / _directions;
        var turns = (int)MathF.Round((yaw - firstYaw) / step);
        return ((turns % _directions) + _directions) % _directions;
    }

    /// <summary>The world yaw of a rotation in degrees, or null when it looks straight up or down.</summary>
    public static float? YawOf(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        if (f.X * f.X + f.Z * f.Z < 1e-8f) return null;
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }

    // After the walkers turned their bodies this frame.
    protected internal override void LateUpdate()
    {
        var b = body;
        if (b is null || !b.IsAlive) return;
        if (YawOf(b.rotation) is not { } yaw) return;
        if (_sheet is null || !_sheet.IsAlive) _sheet = GetComponent<SpriteSheet>();
        if (_sheet is null) return;
        _sheet.row = RowFor(yaw);
    }
}
