using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>
/// Delivers a UI event to the handlers on one object (every enabled component of the handler
/// kind), or to the first object up the hierarchy that has one. A failing handler is logged and
/// the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// Passing one of these fields to Execute also fixes T, so the handler interface searched for
    /// and the method called cannot disagree. The static lambdas capture nothing, so a dispatch
    /// allocates no closure.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, d) => h.OnPointerEnter(ValidatePointer(d));
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, d) => h.OnPointerExit(ValidatePointer(d));
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, d) => h.OnPointerDown(ValidatePointer(d));
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, d) => h.OnPointerUp(ValidatePointer(d));
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, d) => h.OnPointerClick(ValidatePointer(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(ValidatePointer(d));
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, d) => h.OnBeginDrag(ValidatePointer(d));
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, d) => h.OnDrag(ValidatePointer(d));
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, d) => h.OnEndDrag(ValidatePointer(d));
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, d) => h.OnDrop(ValidatePointer(d));
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, d) => h.OnScroll(ValidatePointer(d));
    /// <summary>
    /// Selection, submit and cancel handlers take the base event data, so it goes through with no
    /// type check.
    /// </summary>
    public static readonly EventFunction<ISelectHandler> selectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISubmitHandler> submitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> cancelHandler = static (h, d) => h.OnCancel(d);
    public static readonly EventFunction<IMoveHandler> moveHandler = static (h, d) =>
        h.OnMove(d as AxisEventData ?? throw new ArgumentException($"expected {nameof(AxisEventData)}, got {d.GetType().Name}", nameof(d)));

    /// <summary>
    /// Throws rather than passing null on. Under Execute, data of the wrong type is therefore
    /// logged once per handler, and the handler's own method is not entered.
    /// </summary>
    private static PointerEventData ValidatePointer(BaseEventData d) =>
        d as PointerEventData ?? throw new ArgumentException($"expected {nameof(PointerEventData)}, got {d.GetType().Name}", nameof(d));

    /// <summary>Calls the handlers of kind <typeparamref name="T"/> on <paramref name="target"/>; true when there was at least one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive) return false;
        // Sent every frame (the selected field's update): the handler list is rented, not made.
        var handlers = HandlerLists<T>.Rent();
        try
        {
            GetHandlers(target, handlers);
            foreach (var h in handlers)
            {
                try
                {
                    functor(h, eventData);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            HandlerLists<T>.Return(handlers);
        }
    }

    /// <summary>Delivers to the first object from <paramref name="root"/> upwards that has a handler; that object, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // Only the nearest object with a handler receives the event; its ancestors do not, even if
        // its handlers fail.
        var target = GetEventHandler<T>(root);
        if (target is null) return null;
        Execute(target, eventData, functor);
        return target;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || !go.IsAlive) return false;
        var handlers = HandlerLists<T>.Rent();
        try
        {
            GetHandlers(go, handlers);
            return handlers.Count > 0;
        }
        finally
        {
            HandlerLists<T>.Return(handlers);
        }
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || !root.IsAlive) return null;
        // The walk begins at the root itself. An inactive object yields no handlers, so the search
        // moves on to its parent.
        for (var t = root.transform; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static void GetHandlers<T>(GameObject go, List<T> list) where T : class
    {
        if (!go.activeInHierarchy) return;
        go.GetComponents(list);
        list.RemoveAll(static c => c is Behaviour b && !b.isActiveAndEnabled);
    }

    /// <summary>Handler lists to reuse; one per call in flight, since a handler may send another event of its kind.</summary>
    private static class HandlerLists<T> where T : class
    {
        [ThreadStatic] private static Stack<List<T>>? t_Free;

        public static List<T> Rent() => (t_Free ??= new Stack<List<T>>()).TryPop(out var list) ? list : new List<T>();

        public static void Return(List<T> list)
        {
            list.Clear();
            (t_Free ??= new Stack<List<T>>()).Push(list);
        }
    }
}
