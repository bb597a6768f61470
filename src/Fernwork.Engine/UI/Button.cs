namespace Fernwork.Engine.UI;

/// <summary>Calls <see cref="onClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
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

    /// <summary>Enter on a selected button presses it.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
