using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

/// <summary>A region of a texture with a pivot and a nine-slice border, in pixels.</summary>
public class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
        : base(name ?? texture.Name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public Texture2D texture { get; }

    /// <summary>The region in texture pixels, from the lower-left corner.</summary>
    public Rect rect { get; }

    /// <summary>Pivot as a fraction of the region (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice border: left, bottom, right, top in pixels.</summary>
    public Vector4 border { get; }

    /// <summary>Whether the sprite lies on an atlas page the content build packed, shared with other sprites.</summary>
    public bool packed { get; init; }

    /// <summary>A whole picture the build packed: asked for as a texture (or untyped), it is cut out of its page again.</summary>
    internal bool PackedPicture { get; init; }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture, rect, pivot, pixelsPerUnit, border);
}
