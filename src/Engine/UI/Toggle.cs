/*
 * Implements on/off controls and the groups that make them exclusive. Clicks, submits and code
 * that assigns IsOn all end in Toggle.Set, which asks the group whether the change is allowed,
 * stores it, has the group turn the others off, and then updates the graphic and raises the event.
 * A toggle is registered with its group only while active and enabled, and the group's rules cover
 * registered toggles only.
 */
namespace Norva.Engine.UI;

/// <summary>An on/off control; its graphic (the check mark) shows while on. In a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup _group;
    private UIEvent<bool> _onValueChanged = new();

    private Graphic _graphic;

    /// <summary>The check mark or other graphic shown while on.</summary>
    public Graphic Graphic
    {
        get => _graphic;
        set
        {
            // Only the new graphic is updated; the previous one keeps the state it last had.
            _graphic = value;
            ShowGraphic();
        }
    }

    public UIEvent<bool> OnValueChanged
    {
        get => _onValueChanged;
        // Null is replaced by an empty event, so Set can invoke it without a check.
        set => _onValueChanged = value ?? new UIEvent<bool>();
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }
            _group?.UnregisterToggle(this);
            _group = value;
            // A disabled toggle only remembers the group; OnEnable registers it later.
            if (_group != null && IsActiveAndEnabled)
            {
                _group.RegisterToggle(this);
                if (_isOn)
                {
                    _group.NotifyToggleOn(this);
                }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // Gives the clone an event object of its own in place of the one it came with.
        _onValueChanged = _onValueChanged.Copy();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.RegisterToggle(this);
            if (_isOn)
            {
                // Coming back while on turns the others off, even one switched on in the meantime.
                _group.NotifyToggleOn(this);
            }
        }
        ShowGraphic();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        // This check holds for user input only; code may set IsOn on a disabled toggle.
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        // the last one on in a group that must keep one stays on
        if (!value && _group != null && _group.IsActiveAndEnabled && !_group.AllowSwitchOff && _group.IsRegistered(this) && !_group.AnyOtherOn(this))
        {
            return;
        }
        // Stored before the group is told, so handlers of the toggles being turned off already see
        // this one as on. Clicking B while A is on raises A's event with false first, then B's
        // with true.
        _isOn = value;
        if (value && _group != null && _group.IsActiveAndEnabled && _group.IsRegistered(this))
        {
            _group.NotifyToggleOn(this, notify);
        }
        ShowGraphic();
        if (notify)
        {
            _onValueChanged.Invoke(_isOn);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic != null && Graphic.GameObject != null)
        {
            Graphic.Enabled = _isOn;
        }
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    /// <summary>
    /// Set checks this so that a toggle outside the list is not held to the group's rules.
    /// </summary>
    internal bool IsRegistered(Toggle t) => _toggles.Contains(t);

    public void RegisterToggle(Toggle toggle)
    {
        if (toggle != null && !_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle off (their value-changed events run when <paramref name="sendCallback"/>).</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Loops over a copy, because event handlers may register or unregister toggles meanwhile.
        foreach (Toggle t in _toggles.ToArray())
        {
            if (t == toggle || !t.IsOn)
            {
                continue;
            }
            bool allow = AllowSwitchOff;
            // Lifted for the moment so that Set does not refuse to turn off the last one on; the
            // finally block restores it even when a handler throws.
            AllowSwitchOff = true;
            try
            {
                if (sendCallback)
                {
                    t.IsOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
            finally
            {
                AllowSwitchOff = allow;
            }
        }
    }

    internal bool AnyOtherOn(Toggle toggle) => _toggles.Any(t => t != toggle && t.IsOn);

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    /// <summary>
    /// Returns a snapshot, so callers can switch toggles while going through it.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn).ToArray();

    /// <summary>
    /// Leaves none on, even in a group that must otherwise keep one, by lifting the rule during the
    /// loop.
    /// </summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (Toggle t in _toggles.ToArray())
            {
                if (sendCallback)
                {
                    t.IsOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    public override void Start()
    {
        // a group that must keep one on starts with exactly one on
        if (!AllowSwitchOff && _toggles.Count > 0 && !AnyTogglesOn())
        {
            // Takes the toggle registered first and raises its event like any other change.
            _toggles[0].IsOn = true;
        }
        Toggle first = _toggles.FirstOrDefault(t => t.IsOn);
        if (first != null)
        {
            // If several were on from the start, the first registered stays on and the rest go
            // off.
            NotifyToggleOn(first);
        }
    }
}
