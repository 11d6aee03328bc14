/*
 * Keeps a number within two limits and shows it by moving the anchors of a fill and a handle.
 * Changes of the value or its limits go through Set, which limits and rounds, updates the visuals
 * and then notifies. Pointer input is turned into a fraction of the area by UpdateDrag and enters
 * through NormalizedValue, so it follows the same path.
 */
using System.Numerics;

namespace Norva.Engine.UI;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle that it moves by their anchors;
/// pressing or dragging in the fill's or handle's parent area sets the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private UIEvent<float> _onValueChanged = new();

    /// <summary>
    /// Assigning either rectangle moves nothing yet; its anchors are written by the next
    /// UpdateVisuals, for instance on enabling.
    /// </summary>
    public RectTransform FillRect { get; set; }
    public RectTransform HandleRect { get; set; }

    public UIEvent<float> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UIEvent<float>();
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            // Moving a limit can move the value and notify. From the defaults, setting the minimum
            // to 10 and then the maximum to 20 reports 1 and then 10, because the limits are
            // briefly 10 and 1.
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between minimum and maximum.</summary>
    public float NormalizedValue
    {
        // Reversed limits work too: from 10 to 0, a value of 7.5 gives -2.5 / -10 = 0.25. Limits
        // that are practically equal give 0 instead of a division by zero.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _onValueChanged = _onValueChanged.Copy();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower limit is above the upper one, so the limits are sorted
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }
        if (v == _value)
        {
            // The same value can still need new anchors: 5 moves from 0.5 to 0.25 when the maximum
            // goes from 10 to 20.
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            _onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect != null)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            // At 0.25 a normal fill spans 0 to 0.25 of its parent, and a reversed one 0.75 to 1.
            if (Reversed)
            {
                Set(ref amin, axis, 1f - n);
            }
            else
            {
                Set(ref amax, axis, n);
            }
            FillRect.AnchorMin = amin;
            FillRect.AnchorMax = amax;
        }
        if (HandleRect != null)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point along the axis, while across it the handle stays
            // stretched over its parent.
            Set(ref amin, axis, at);
            Set(ref amax, axis, at);
            HandleRect.AnchorMin = amin;
            HandleRect.AnchorMax = amax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Unlike the base class, a press that may not drag is dropped entirely and leaves no
        // pressed flag.
        if (!MayDrag(eventData))
        {
            return;
        }
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// The press has already set the value, so small moves after it should count as well.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData e)
    {
        // Anchors are fractions of the parent, so the pointer is measured in that same rectangle;
        // the slider's own is the last resort.
        RectTransform area = (FillRect?.Parent ?? HandleRect?.Parent) as RectTransform ?? RectTransform;
        if (area == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out Vector2 local))
        {
            return;
        }
        RectF2 r = area.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0)
        {
            return;
        }
        // In an area 200 wide starting at -100, a pointer at -50 gives 0.25, or 0.75 when
        // reversed. Positions outside the area are limited by the NormalizedValue setter.
        float t = Axis == 0 ? (local.X - r.X) / size : (local.Y - r.Y) / size;
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
