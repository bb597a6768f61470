using System.Numerics;

namespace Fernwork.Runtime.World;

/// <summary>
/// A wall on the map: a quad stretched from this object to <see cref="m_OtherEdge"/> and tilted so its draw
/// depth runs from one end's height to the other's (both ends get heights from the draw-order pass).
/// </summary>
public class MapWall : MapObject
{
    public GameObject? m_OtherEdge;
    public GameObject? m_TextureTarget;

    /// <summary>The material path kept with the art; not read at run time.</summary>
    public string m_MatPath = string.Empty;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Stretch();
    }

    /// <summary>Scales, centres and tilts the wall quad between the two ends.</summary>
    public void Stretch()
    {
        if (!EngineObject.IsLive(m_OtherEdge) || !EngineObject.IsLive(m_TextureTarget)) return;
        var a = transform.position;
        var b = m_OtherEdge.transform.position;
        var d = Vector3.Distance(a, b);
        // Both ends in one place: nothing to stretch, and no angle to take.
        if (!(d > 0f)) return;
        var quad = m_TextureTarget.transform;
        quad.localScale = new Vector3(d, 1f, 1f);
        quad.position = (a + b) / 2f;
        var degrees = MathF.Asin(Math.Clamp((b.Y - a.Y) / d, -1f, 1f)) * 57.29578f;
        quad.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }
}
