using System.Numerics;

namespace Fernwork.Runtime.World;

/// <summary>Keeps its object on the ground (height 0) whatever its parents do, x and z untouched.</summary>
public sealed class LockPos : Behaviour
{
    protected override void Update()
    {
        var p = transform.position;
        if (p.Y != 0f) transform.position = new Vector3(p.X, 0f, p.Z);
    }
}
