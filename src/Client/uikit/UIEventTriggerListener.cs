/*
 * Turns the overridable handlers of EventTrigger into delegate fields that other code sets on a
 * listener obtained through Get. Enter, exit, down, up, select and deselect run in two stages: the
 * raw callback gets the event data first, then OnHover, OnPress or the two-argument OnSelect
 * stores a flag and reports it to the matching state callback. The control found in Awake decides
 * through interactable whether gated events are passed on and whether a state may become true.
 * Enabled is checked only in the state stage, so the raw callbacks don't depend on it here.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.uikit;

/// <summary>
/// Hands a UI object's pointer, drag, scroll, selection and navigation events to plain callbacks, and keeps its
/// hovered, pressed and selected states. While the control on the same object is not interactable, clicks, drags,
/// drops, scrolls and moves are held back and the states report false.
/// </summary>
public class UIEventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);

    public delegate void BoolDelegate(SceneObject go, bool state);

    public delegate void PointerEventDataDelegate(SceneObject go, PointerEventData eventData);

    public delegate void BaseEventDataDelegate(SceneObject go, BaseEventData eventData);

    public PointerEventDataDelegate onPointerEnter;
    public PointerEventDataDelegate onPointerExit;
    public PointerEventDataDelegate onPointerDown;
    public PointerEventDataDelegate onPointerUp;
    public PointerEventDataDelegate onPointerClick;
    public PointerEventDataDelegate onDrag;
    public PointerEventDataDelegate onDrop;
    public PointerEventDataDelegate onScroll;
    /// <summary>
    /// Receives the AxisEventData of OnMove typed as its base class, so a handler must cast it to
    /// read the axis values.
    /// </summary>
    public BaseEventDataDelegate onMove;
    public BaseEventDataDelegate onUpdateSelected;
    public PointerEventDataDelegate onInitializePotentialDrag;
    public PointerEventDataDelegate onBeginDrag;
    public PointerEventDataDelegate onEndDrag;
    /// <summary>
    /// Raised on selection with the raw event data, just before onSelect reports the resulting
    /// state; onDeselect is its counterpart.
    /// </summary>
    public BaseEventDataDelegate onDoselect;
    public BaseEventDataDelegate onDeselect;
    public BaseEventDataDelegate onSubmit;
    public BaseEventDataDelegate onCancel;
    public VoidDelegate onClick;
    public BoolDelegate onHover;
    public BoolDelegate onPress;
    public BoolDelegate onSelect;

    public Selectable m_selectable;
    public bool m_bHover;
    public bool m_bPressed;
    public bool m_bSelected;

    /// <summary>The listener on the object, added when it has none; null for no object.</summary>
    public static UIEventTriggerListener Get(SceneObject go)
    {
        if (go == null)
        {
            return null;
        }
        // Later calls for the same object return this same listener, so callers share its callback
        // fields: assigning with = replaces what another caller set, while += adds to it.
        UIEventTriggerListener listener = go.GetComponent<UIEventTriggerListener>();
        if (listener == null)
        {
            listener = go.AddComponent<UIEventTriggerListener>();
        }
        return listener;
    }

    /// <summary>
    /// Read afresh at each event, so switching the control on or off takes effect at the next one.
    /// An object without a control counts as interactable.
    /// </summary>
    public bool interactable => m_selectable == null || m_selectable.Interactable;

    public override void Awake()
    {
        // A control assigned before Awake is kept, which lets the listener follow a Selectable on
        // another object.
        if (m_selectable == null)
        {
            m_selectable = GetComponent<Selectable>();
        }
    }

    /// <summary>Drops all callbacks; states and the control are kept.</summary>
    public void Clear()
    {
        onPointerEnter = null;
        onPointerExit = null;
        onPointerDown = null;
        onPointerUp = null;
        onPointerClick = null;
        onDrag = null;
        onDrop = null;
        onScroll = null;
        onMove = null;
        onUpdateSelected = null;
        onInitializePotentialDrag = null;
        onBeginDrag = null;
        onEndDrag = null;
        onDoselect = null;
        onDeselect = null;
        onSubmit = null;
        onCancel = null;
        onClick = null;
        onHover = null;
        onPress = null;
        onSelect = null;
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        onPointerEnter?.Invoke(GameObject, eventData);
        // Over a control that is not interactable this still reports, but with false:
        // onPointerEnter fires, m_bHover becomes false and onHover hears false.
        OnHover(GameObject, interactable);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        onPointerExit?.Invoke(GameObject, eventData);
        OnHover(GameObject, false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        onPointerDown?.Invoke(GameObject, eventData);
        OnPress(GameObject, interactable);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        onPointerUp?.Invoke(GameObject, eventData);
        // Release passes false whatever the control's state, so a control switched off during a
        // press still gets its pressed flag cleared.
        OnPress(GameObject, false);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable)
        {
            return;
        }
        onPointerClick?.Invoke(GameObject, eventData);
        // Runs after onPointerClick, and the control isn't checked again in between, so both
        // callbacks hear a click even if the first one disables the control.
        onClick?.Invoke(GameObject);
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (interactable)
        {
            onInitializePotentialDrag?.Invoke(GameObject, eventData);
        }
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (interactable)
        {
            onBeginDrag?.Invoke(GameObject, eventData);
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (interactable)
        {
            onDrag?.Invoke(GameObject, eventData);
        }
    }

    /// <summary>
    /// Not gated, unlike begin and drag: when the control is switched off in mid-drag, the handler
    /// still hears the end and can clean up.
    /// </summary>
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(GameObject, eventData);

    public override void OnDrop(PointerEventData eventData)
    {
        if (interactable)
        {
            onDrop?.Invoke(GameObject, eventData);
        }
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (interactable)
        {
            onScroll?.Invoke(GameObject, eventData);
        }
    }

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelected?.Invoke(GameObject, eventData);

    public override void OnSelect(BaseEventData eventData)
    {
        onDoselect?.Invoke(GameObject, eventData);
        OnSelect(GameObject, interactable);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        onDeselect?.Invoke(GameObject, eventData);
        OnSelect(GameObject, false);
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (interactable)
        {
            onMove?.Invoke(GameObject, eventData);
        }
    }

    public override void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(GameObject, eventData);

    public override void OnCancel(BaseEventData eventData) => onCancel?.Invoke(GameObject, eventData);

    /// <summary>
    /// The three state methods pass on this component's own GameObject, not the go argument. While
    /// the component is disabled they return early, so the flag keeps its last value and no
    /// callback is raised. The flag is stored before the callback, so a handler reading it sees the
    /// new value. Repeated equal values are reported again, as there is no check for a change.
    /// </summary>
    public virtual void OnHover(SceneObject go, bool isOver)
    {
        if (!Enabled)
        {
            return;
        }
        m_bHover = isOver;
        onHover?.Invoke(GameObject, m_bHover);
    }

    public virtual void OnPress(SceneObject go, bool isPressed)
    {
        if (!Enabled)
        {
            return;
        }
        m_bPressed = isPressed;
        onPress?.Invoke(GameObject, m_bPressed);
    }

    /// <summary>
    /// An overload separate from the event handler of the same name, which calls it with
    /// interactable on selection; OnDeselect calls it with false.
    /// </summary>
    public virtual void OnSelect(SceneObject go, bool isSelected)
    {
        if (!Enabled)
        {
            return;
        }
        m_bSelected = isSelected;
        onSelect?.Invoke(GameObject, m_bSelected);
    }
}
