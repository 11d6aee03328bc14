/*
 * Lets callbacks be attached to UI events as data, without writing a component for each case.
 * Every event method passes its own kind and the event data to one private dispatcher, which walks
 * the configured entries and invokes those whose kind matches. Matching entries run in list order,
 * and several may share a kind. A subclass that overrides an event method must call the base, or
 * the entries of that kind no longer run.
 */
namespace Norva.Engine.UI;

/// <summary>
/// The numbers are explicit, so reordering the names changes nothing, while changing a number
/// changes what a stored or cast value means.
/// </summary>
public enum EventTriggerType
{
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
/// Receives every event of the UI event system and runs the callbacks configured for each kind. Each operation is
/// virtual so that a subclass can take events over.
/// </summary>
public class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One configured callback: the kind of event and what runs for it.</summary>
    public sealed class Entry
    {
        /// <summary>
        /// An entry that leaves this unset answers to PointerEnter, the zero value.
        /// </summary>
        public EventTriggerType EventId { get; set; }
        public UIEvent<BaseEventData> Callback { get; } = new();
    }

    private List<Entry> _triggers = new();

    public List<Entry> Triggers
    {
        get => _triggers;
        // Null becomes an empty list, so the dispatcher needs no null check. Otherwise the
        // caller's own list is kept, and later changes to it take effect.
        set => _triggers = value ?? new List<Entry>();
    }

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // The clone gets its own list, so adding or removing entries on one object leaves the
        // other alone. The Entry objects inside are not duplicated.
        _triggers = new List<Entry>(_triggers);
    }

    private void Run(EventTriggerType id, BaseEventData eventData)
    {
        // Iterates over a snapshot because a callback may add or remove entries, which would make
        // a foreach over the list itself throw. An entry added meanwhile waits for the next event;
        // a removed one still runs this time.
        foreach (Entry e in _triggers.ToArray())
        {
            if (e.EventId == id)
            {
                e.Callback.Invoke(eventData);
            }
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
}
