/*
 * Defines the interfaces through which components receive UI events, and the static dispatcher
 * that delivers them. EventSystem picks a target and the event data, then hands one of the
 * ready-made delegates to Execute or ExecuteHierarchy; the delegate casts the data and calls the
 * single interface method. Execute serves one object, while ExecuteHierarchy climbs the parents
 * until an object has a handler. CanHandleEvent and GetEventHandler apply the same
 * active-and-enabled test without sending anything, so a target can be chosen ahead of the event.
 */
namespace Norva.Engine.UI;

/// <summary>Marker of the components that receive UI events.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>
    /// Goes to the object recorded as pressed, wherever the pointer is now; it also comes early,
    /// without a click, when a drag of another object takes over the press.
    /// </summary>
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>
    /// Sent on release only if the nearest click handler from the hit object upwards is the pressed
    /// object. A child that handles pointer down becomes the pressed object itself, so its parent
    /// then gets no click.
    /// </summary>
    void OnPointerClick(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>
    /// Sent at the press, before any movement, to the object found through IDragHandler. Clearing
    /// UseDragThreshold here makes the drag begin on the first move.
    /// </summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>
    /// Dragging is still false during this call. With the default threshold of 10 pixels, a move of
    /// (6, 8) from the press point just qualifies: 36 + 64 = 100.
    /// </summary>
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>
    /// Comes after pointer up and drop; PointerPress is already null, but PointerDrag and Dragging
    /// still hold.
    /// </summary>
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface IUpdateSelectedHandler : IEventSystemHandler
{
    /// <summary>
    /// Runs before the frame's keys are read; calling Use on the data holds back submit, cancel and
    /// move for that frame.
    /// </summary>
    void OnUpdateSelected(BaseEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    /// <summary>
    /// The object being deselected is still the current selection during this call, and a handler
    /// can't select another one from here.
    /// </summary>
    void OnDeselect(BaseEventData eventData);
}

public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}

public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}

/// <summary>Sends events to the components of an object that handle them (active and enabled ones only).</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler on every component of the target that implements it; true when there was one.</summary>
    public static bool Execute<T>(SceneObject target, BaseEventData eventData, Action<T, BaseEventData> functor)
        where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed)
        {
            return false;
        }
        bool any = false;
        // Iterates over a copy, because a handler may add or remove components while the loop
        // runs.
        foreach (Component c in target.ComponentList.ToArray())
        {
            // Tested at each component's turn, so a handler that disables a later component keeps
            // it from being called.
            if (c is T handler && c.IsActiveAndEnabled)
            {
                // Set before the call, so a handler that throws still counts as having handled the
                // event and stops the climb in ExecuteHierarchy.
                any = true;
                try
                {
                    functor(handler, eventData);
                }
                catch (Exception ex)
                {
                    // One failing handler is logged and the remaining components still get the
                    // event.
                    Log.Exception(ex);
                }
            }
        }
        return any;
    }

    /// <summary>Sends the event to the first object from the target upwards that handles it; returns that object or null.</summary>
    public static SceneObject ExecuteHierarchy<T>(SceneObject root, BaseEventData eventData, Action<T, BaseEventData> functor)
        where T : class, IEventSystemHandler
    {
        for (Transform t = root?.Transform; t != null; t = t.Parent)
        {
            if (Execute(t.GameObject, eventData, functor))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>Whether a component of the object (active and enabled) handles the event.</summary>
    public static bool CanHandleEvent<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        if (o == null || o.IsDestroyed)
        {
            return false;
        }
        // No handler is called here, so the list is walked without a copy.
        foreach (Component c in o.ComponentList)
        {
            if (c is T && c.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first object from this one upwards that handles the event, or null.</summary>
    public static SceneObject GetEventHandler<T>(SceneObject root) where T : class, IEventSystemHandler
    {
        for (Transform t = root?.Transform; t != null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// The casts set the data type each event needs: the wrong type throws inside Execute, which
    /// logs it and still returns true.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, d) => h.OnCancel(d);
}
