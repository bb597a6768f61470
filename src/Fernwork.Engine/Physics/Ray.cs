using System.Numerics;

namespace Fernwork.Engine.Physics;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Vector3.Normalize(direction);
    }

    public Vector3 origin { get; set; }

    /// <summary>Always of unit length; a zero vector stays zero.</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value == Vector3.Zero ? value : Vector3.Normalize(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
