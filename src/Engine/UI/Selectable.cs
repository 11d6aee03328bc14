/*
 * Tracks whether a control is enabled, pressed, selected or hovered, and tints a graphic to match.
 * Pointer and selection events only set flags and then call Refresh, which derives one state from
 * the flags and passes it to DoStateTransition. LateUpdate compares that state with the last one
 * shown, to catch changes that arrive without an event. Button builds on this and turns clicks and
 * submits into its own event.
 */
namespace Norva.Engine.UI;

public enum Transition
{
    None = 0,
    ColorTint = 1,
}

/// <summary>The tints of a control's states.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Start from this block when changing single colours: a default struct has a multiplier of 0,
    /// which turns each tint into zeros, alpha included.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.9608f, 0.9608f, 0.9608f),
        PressedColor = new Color(0.7843f, 0.7843f, 0.7843f),
        SelectedColor = new Color(0.9608f, 0.9608f, 0.9608f),
        DisabledColor = new Color(0.7843f, 0.7843f, 0.7843f, 0.502f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>
/// Base of the controls (button, toggle, slider, scroll bar, input field): an interactable flag that canvas groups
/// above can override, hover/press/select state from pointer events, and a colour-tint transition on a target graphic.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    private Graphic _targetGraphic;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    /// <summary>
    /// The state last passed to DoStateTransition. -1 equals no real state, so the next comparison
    /// in LateUpdate must see a difference.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);

    /// <summary>The control's own flag; <see cref="IsInteractable"/> also asks the canvas groups above.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }
            // Written before the deselection, so a refresh set off by it already finds the control
            // disabled.
            _interactable = value;
            // A control that is switched off gives up the selection, but only if it holds it;
            // another object's selection is left alone.
            if (!value && EventSystem.Current != null && EventSystem.Current.CurrentSelectedGameObject == GameObject)
            {
                EventSystem.Current.SetSelectedGameObject(null);
            }
            Refresh(instant: false);
        }
    }

    /// <summary>
    /// The setter does not refresh, so a new value counts from the next transition on.
    /// </summary>
    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            // Colours and target are applied without a fade, since the state itself has not
            // changed.
            Refresh(instant: true);
        }
    }

    public Graphic TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            Refresh(instant: true);
        }
    }

    /// <summary>Whether pressing it selects it (and so sends select and deselect).</summary>
    public bool SelectOnPress { get; set; } = true;

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;
    public bool HasSelection => _hasSelection;

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order of the tests is the priority: disabled hides the rest, pressed beats
            // selected, and selected beats highlighted. A selected control under the pointer
            // therefore shows its selected colour.
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            if (_pointerDown)
            {
                return SelectionState.Pressed;
            }
            if (_hasSelection)
            {
                return SelectionState.Selected;
            }
            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The own flag and those of the enabled canvas groups above (up to one that ignores its parents).</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.Resolve(GameObject).interactable;

    public override void Awake()
    {
        GameObject.EnsureRectTransform();
        // A graphic assigned earlier is kept; otherwise the one on the same object is taken, if
        // there is one. The field is set without a refresh, and OnEnable paints it.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    public override void OnEnable() => Refresh(instant: true);

    public override void OnDisable()
    {
        // The matching up, exit or deselect event may not reach a disabled control, so the flags
        // are cleared here and cannot show a stale press or hover later.
        _pointerInside = false;
        _pointerDown = false;
        _hasSelection = false;
        _shown = (SelectionState)(-1);
        if (Transition == Transition.ColorTint && _targetGraphic != null)
        {
            // White takes the tint off at once. It is called directly because Refresh does nothing
            // on a control that is not active.
            _targetGraphic.CrossFadeColor(Color.White, 0f, true, true);
        }
    }

    public override void LateUpdate()
    {
        // canvas groups above can change without telling the control
        if (CurrentSelectionState != _shown)
        {
            Refresh(instant: false);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }
        // Selection comes before the pressed flag, so a select event handled during this call
        // shows Selected first and the refresh below ends on Pressed.
        if (IsInteractable() && SelectOnPress && EventSystem.Current != null)
        {
            EventSystem.Current.SetSelectedGameObject(GameObject, eventData);
        }
        // Recorded even when the control is not interactable. CurrentSelectionState still reports
        // Disabled, but if the control is enabled while the button is held, it shows Pressed.
        _pointerDown = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }
        _pointerDown = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Refresh(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        Refresh(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        Refresh(instant: false);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
    }

    /// <summary>Selects this control in the event system.</summary>
    public virtual void Select()
    {
        if (EventSystem.Current != null && IsInteractable())
        {
            EventSystem.Current.SetSelectedGameObject(GameObject);
        }
    }

    protected void Refresh(bool instant)
    {
        // Property setters can run before the component is attached or active. Then _shown stays
        // as it was, and OnEnable or LateUpdate applies the state later.
        if (GameObject == null || !IsActiveAndEnabled)
        {
            return;
        }
        SelectionState state = CurrentSelectionState;
        _shown = state;
        DoStateTransition(state, instant);
    }

    /// <summary>
    /// Subclasses can override this to show states in another way; Refresh has already stored the
    /// state in _shown.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != Transition.ColorTint || _targetGraphic == null)
        {
            return;
        }
        Color c = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        float m = _colors.ColorMultiplier;
        // The multiplier also scales alpha, and each channel is limited to 0..1: the disabled
        // alpha of 0.502 at a multiplier of 2 gives 1.004 and becomes 1.
        var tint = new Color(Math.Clamp(c.R * m, 0f, 1f), Math.Clamp(c.G * m, 0f, 1f), Math.Clamp(c.B * m, 0f, 1f), Math.Clamp(c.A * m, 0f, 1f));
        _targetGraphic.CrossFadeColor(tint, instant ? 0f : _colors.FadeDuration, true, true);
    }
}

/// <summary>A control that runs <see cref="OnClick"/> when clicked or submitted while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private UIEvent _onClick = new();

    public UIEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? new UIEvent();
    }

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // Gives the clone its own event in place of the one it was cloned with.
        _onClick = _onClick.Copy();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            Press();
        }
    }

    /// <summary>
    /// A submit has no mouse button to check, so it goes straight to the test shared with clicks.
    /// </summary>
    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        // Checked when the click arrives, so a control that was disabled between press and release
        // runs nothing.
        if (IsActiveAndEnabled && IsInteractable())
        {
            _onClick.Invoke();
        }
    }
}
