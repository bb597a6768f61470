using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>
/// Shows what lies below its object only where the graphic on the same object is opaque (its alpha,
/// texture times colour, above <see cref="alphaThreshold"/>). The frame builder turns it into stencil
/// draws: masks inside masks show only where every shape covers, and pointer hits land only where the
/// shape does. Without a graphic on its object it masks nothing.
/// </summary>
public class Mask : Behaviour, ICanvasRaycastFilter
{
    private float _alphaThreshold = 0.01f;

    public Mask() => UiPart = UiPart.Mask;

    /// <summary>Whether the mask's own graphic is drawn too; off, it only shapes what lies below.</summary>
    public bool showMaskGraphic { get; set; } = true;

    /// <summary>Pixels of the shape whose alpha (0..1) is above this are inside the mask.</summary>
    public float alphaThreshold
    {
        get => _alphaThreshold;
        set
        {
            if (!float.IsFinite(value) || value is < 0f or >= 1f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "an alpha threshold from 0 up to (not including) 1 expected");
            _alphaThreshold = value;
        }
    }

    /// <summary>The graphic whose shape masks (the first on the mask's object), or null.</summary>
    public Graphic? graphic => IsAlive ? gameObject.GetComponent<Graphic>() : null;

    /// <summary>Whether it masks now: enabled under an active object, with an enabled graphic.</summary>
    public bool MaskEnabled() => isActiveAndEnabled && graphic is { isActiveAndEnabled: true };

    /// <summary>Stencil level of its shape during the last canvas walk (1 for an outermost mask); 0 when it did not mask.</summary>
    internal int DrawLevel { get; set; }

    /// <summary>The mask it lies inside, as of the last canvas walk.</summary>
    internal Mask? DrawParent { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!MaskEnabled()) return true;
        return GraphicAlpha.At(graphic!, screenPoint, eventCamera) > _alphaThreshold;
    }
}
