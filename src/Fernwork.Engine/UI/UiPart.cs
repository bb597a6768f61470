namespace Fernwork.Engine.UI;

/// <summary>
/// What a component is to the canvas walk, fixed when it is made: the walk reads this byte instead
/// of testing every component against each UI type on every frame.
/// </summary>
internal enum UiPart : byte
{
    None,
    Graphic,
    CanvasGroup,
    RectMask,
    Canvas,
    Mask,
}
