using System.Numerics;
using Fernwork.Engine.Physics;

namespace Fernwork.Engine.Rendering;

public partial class Camera
{
    /// <summary>
    /// The ray from the near plane through screen point <paramref name="position"/> (pixels from the lower-left
    /// corner; z is ignored). Orthographic rays run parallel along the view direction; perspective rays fan out
    /// from the camera's position.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, transform.rotation);
        if (orthographic) return new Ray(ScreenToWorldPoint(new Vector3(position.X, position.Y, nearClipPlane)), forward);
        var through = ScreenToWorldPoint(new Vector3(position.X, position.Y, 1f));
        var direction = Vector3.Normalize(through - transform.position);
        var cos = Vector3.Dot(direction, forward);
        return new Ray(transform.position + direction * (cos > 1e-6f ? nearClipPlane / cos : 0f), direction);
    }

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position, 0f));
}
