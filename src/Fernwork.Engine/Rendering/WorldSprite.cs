using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// Sprites of the 2.5D world lie flat on the x/z plane facing the camera above (which looks down -y with
/// +z up on screen): a quad's local +y runs along world +z. Helpers to make them.
/// </summary>
public static class WorldSprite
{
    /// <summary>The local rotation that lays a sprite quad on the ground: 90° about x.</summary>
    public static readonly Quaternion GroundRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>The rotation of a map camera looking straight down with +z up on screen.</summary>
    public static readonly Quaternion DownRotation = GroundRotation;

    /// <summary>A new object under <paramref name="parent"/> showing <paramref name="sprite"/> flat on the ground.</summary>
    public static SpriteRenderer Create(string name, Sprite? sprite, Material? material, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localRotation = GroundRotation;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.material = material;
        return r;
    }

    /// <summary>A character-style object: a sprite sheet with its renderer, flat on the ground.</summary>
    public static SpriteSheet CreateSheet(string name, Texture2D sheet, int columns, int rows, float pixelsPerUnit, Material? material, Transform? parent = null)
    {
        var r = Create(name, null, material, parent);
        var s = r.gameObject.AddComponent<SpriteSheet>();
        s.pixelsPerUnit = pixelsPerUnit;
        s.columns = columns;
        s.rows = rows;
        s.texture = sheet;
        return s;
    }
}
