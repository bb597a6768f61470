using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>A control that can be switched off; canvas groups above can switch it off too.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable { get; set; } = true;

    /// <summary>The graphic that shows the control (usually the image on the same object).</summary>
    public Graphic? targetGraphic { get; set; }

    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(transform);

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();
}

/// <summary>Calls <see cref="onClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent
    {
    }

    public ButtonClickedEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsInteractable()) return;
        onClick.Invoke();
    }
}
