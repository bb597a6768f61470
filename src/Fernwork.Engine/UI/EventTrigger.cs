/*
 * Passes the UI events its object receives to callbacks stored in a list, so reactions can be
 * attached without a new handler class. Each interface method maps its call to one
 * EventTriggerType, and Execute invokes the entries of that kind. The component implements the
 * click and drag interfaces whatever its entries are, so its object can be found as their handler
 * even when no entry wants those events.
 */
using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>The UI event kinds, numbered as scripts number them.</summary>
public enum EventTriggerType
{
    /// <summary>
    /// The numbers are written out so that reordering or inserting names does not change the value
    /// of an existing kind.
    /// </summary>
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>
/// Takes every UI event its object receives and calls the callbacks of the entries for that event
/// kind, in entry order. Several entries may share a kind; all of them are called.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public sealed class TriggerEvent : UIEvent<BaseEventData>
    {
    }

    public sealed class Entry
    {
        /// <summary>
        /// A new entry reacts to clicks until another kind is set.
        /// </summary>
        public EventTriggerType eventID { get; set; } = EventTriggerType.PointerClick;

        public TriggerEvent callback { get; set; } = new();
    }

    public List<Entry> triggers { get; set; } = new();

    /// <summary>
    /// An entry removed by an earlier callback is still called for the current event, and one added
    /// meanwhile waits for the next.
    /// </summary>
    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // A callback may add entries; the ones present when the event came are called.
        foreach (var e in triggers.ToArray())
            if (e.eventID == id) e.callback.Invoke(eventData);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);

    /// <summary>
    /// Reaches the object under the pointer at release, not the dragged one, and comes before
    /// EndDrag.
    /// </summary>
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);

    /// <summary>
    /// Sent each frame while the object is selected. A callback that marks the data as used stops
    /// navigation keys for that frame.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);

    /// <summary>
    /// Arrives while the event system's selection guard is set, so a callback that tries to select
    /// another object is refused with a logged error.
    /// </summary>
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);

    /// <summary>
    /// Callbacks are typed for BaseEventData, so one that needs the direction must cast to
    /// AxisEventData.
    /// </summary>
    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
