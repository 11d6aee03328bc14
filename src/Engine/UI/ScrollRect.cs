/*
 * Moves a content rectangle inside a view in answer to drags, wheel steps, inertia and code that
 * sets a normalized position. UpdateBounds measures both rectangles in the view's local space and
 * stores them; CalculateOffset and the normalized getters and setters calculate from those stored
 * bounds, so they must be fresh first. The drag and wheel handlers place the content at once,
 * while LateUpdate adds spring and inertia, measures the drag speed and reports changes. Velocity
 * links the two: dragging fills it and LateUpdate spends it after the release.
 */
using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>
/// Unrestricted makes CalculateOffset return zero, so no edge exists. The other two share the same
/// offset; Elastic lets part of the overshoot stand and removes it over several frames, while
/// Clamped removes it at once.
/// </summary>
public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted = 0,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic = 1,
    /// <summary>The content stops at its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// A scroll view: dragging or the wheel moves <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle
/// when none is set), with inertia after a drag and an elastic or clamped edge. Positions are the content's anchored
/// position; <see cref="NormalizedPosition"/> is 0..1 per axis (0 = left/bottom edge shown).
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private UIEvent<Vector2> _onValueChanged = new();
    private Vector2 _pointerStart;
    /// <summary>
    /// Where the content stood when the drag began; OnDrag adds the pointer's whole travel to it.
    /// </summary>
    private Vector2 _contentStart;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of LateUpdate, so it softens the spring for one
    /// update only.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// The state at the last change LateUpdate saw, used both to detect the next change and to
    /// measure the drag speed.
    /// </summary>
    private Vector2 _prevPosition;
    private (Vector2 min, Vector2 max) _prevView;
    private (Vector2 min, Vector2 max) _prevContent;
    private (Vector2 min, Vector2 max) _view;
    private (Vector2 min, Vector2 max) _content;
    /// <summary>
    /// False until LateUpdate has stored a first baseline; that first pass raises no event.
    /// </summary>
    private bool _hasPrev;

    public RectTransform Content { get; set; }

    public RectTransform Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic edge takes to spring back, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept per second after a drag.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Units per second the content moves by inertia or spring.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Called with the normalized position whenever the content or the view moved.</summary>
    public UIEvent<Vector2> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UIEvent<Vector2>();
    }

    private RectTransform ViewRect => Viewport ?? RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public override void Awake() => GameObject.EnsureRectTransform();

    public override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // The clone takes a copy of the event, so that it does not go on using the object it was
        // cloned with.
        _onValueChanged = _onValueChanged.Copy();
    }

    public override void OnDisable()
    {
        // A drag cut off by disabling must not resume, nor old speed carry on, when the component
        // is enabled again.
        _dragging = false;
        _scrolling = false;
        Velocity = Vector2.Zero;
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing the left button stops a gliding content at once, before it is known whether a
        // drag follows.
        if (eventData.Button == InputButton.Left)
        {
            Velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content == null)
        {
            return;
        }
        UpdateBounds();
        // The pointer is kept in the view's space, not the content's: the content moves during the
        // drag and would shift its own reference point. When the conversion fails, no drag is
        // started.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out _pointerStart))
        {
            return;
        }
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            _dragging = false;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || Content == null)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out Vector2 local))
        {
            return;
        }
        UpdateBounds();
        // Starting from the drag's origin instead of the last position keeps the rubber shortening
        // below from adding up from event to event.
        Vector2 position = _contentStart + (local - _pointerStart);
        // The bounds describe the content where it is now, so the offset is asked for the step
        // from there to the wanted position.
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            Vector2 viewSize = _view.max - _view.min;
            if (offset.X != 0)
            {
                // Adding the offset has put the content exactly on the edge; this gives back a
                // shortened part of the pull. In a view 100 wide, a pull 100 past the edge has
                // offset -100 and leaves the content about 35.5 past it.
                position.X -= RubberDelta(offset.X, viewSize.X);
            }
            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
            }
        }
        SetContentPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null)
        {
            return;
        }
        UpdateBounds();
        Vector2 delta = eventData.ScrollDelta;
        // the wheel moves a one-way view along its own axis
        delta.Y *= -1f;
        // A one-way view takes whichever wheel axis moved more, so a sideways wheel also scrolls a
        // vertical list. The unused axis is then zeroed.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0;
        }
        if (eventData.Used)
        {
            return;
        }
        Vector2 position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here. An elastic content may pass its edge and is brought back
        // by LateUpdate.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }
        _scrolling = true;
        SetContentPosition(position);
        UpdateBounds();
    }

    public override void LateUpdate()
    {
        if (Content == null)
        {
            return;
        }
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        Vector2 velocity = Velocity;
        // While a drag lasts the pointer alone places the content. With no overshoot and no speed
        // there is nothing to move, and a zero time step is skipped.
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            Vector2 position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float pos = Get(position, axis), off = Get(offset, axis), speed = Get(velocity, axis);
                // Each axis is handled alone: one can spring back while the other still glides.
                // The spring works even with Inertia off.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // After a wheel step the smoothing time is tripled for this update, so the
                    // spring pulls less hard against the wheel.
                    float smooth = _scrolling ? Elasticity * 3f : Elasticity;
                    pos = MathUtil.SmoothDamp(pos, pos + off, ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to the power of the time step makes the slowdown
                    // independent of the frame rate: at 0.135, a speed of 1000 is 135 after one
                    // second. Below 1 unit per second it is cut to zero, since the decay alone
                    // would never get there.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0;
                    }
                    pos += speed * dt;
                }
                else
                {
                    speed = 0;
                }
                position = With(position, axis, pos);
                velocity = With(velocity, axis, speed);
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
            {
                // This also corrects a content that is already past its edge with no speed, for
                // instance after the view was resized.
                position += CalculateOffset(position - Content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0f)
        {
            // Must run before _prevPosition is renewed below. The speed is blended in, a fifth of
            // the way at a step of 0.02 seconds and fully from 0.1 on, so one uneven frame does
            // not decide the glide after the release.
            Vector2 fresh = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        UpdateBounds();
        // Comparing the bounds as well as the position reports a resized view or content even when
        // the content's position stayed the same.
        if (!_hasPrev || _view != _prevView || _content != _prevContent || Content.AnchoredPosition != _prevPosition)
        {
            if (_hasPrev)
            {
                _onValueChanged.Invoke(NormalizedPosition);
            }
            // Stored after the event, so a move that a listener makes through the normalized
            // position becomes part of the baseline and raises no second event.
            _prevView = _view;
            _prevContent = _content;
            _prevPosition = Content.AnchoredPosition;
            _hasPrev = true;
        }
        _scrolling = false;
    }

    private void SetContentPosition(Vector2 position)
    {
        Vector2 current = Content.AnchoredPosition;
        // A locked axis keeps its current coordinate, whatever the drag, wheel or inertia asked
        // for.
        if (!Horizontal)
        {
            position.X = current.X;
        }
        if (!Vertical)
        {
            position.Y = current.Y;
        }
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float content = Get(_content.max - _content.min, axis);
        float view = Get(_view.max - _view.min, axis);
        float viewMin = Get(_view.min, axis), contentMin = Get(_content.min, axis);
        // UpdateBounds widens a small content to the view's size, so this catches content that
        // just fills the view and avoids dividing by zero. Without Content both bounds are equal
        // and the result is 0.
        if (content <= view)
        {
            return viewMin > contentMin ? 1f : 0f;
        }
        return (viewMin - contentMin) / (content - view);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null)
        {
            return;
        }
        UpdateBounds();
        // The hidden length is how far the content can travel. With a view from 0 to 100 and
        // content 300 long, 0.25 puts the content's lower edge at 0 - 0.25 * 200 = -50, which
        // GetNormalized reads back as 50 / 200.
        float hidden = Get(_content.max - _content.min, axis) - Get(_view.max - _view.min, axis);
        float wantedMin = Get(_view.min, axis) - value * hidden;
        float move = wantedMin - Get(_content.min, axis);
        if (MathF.Abs(move) > 0.001f)
        {
            // Written directly, not through SetContentPosition, so code can also move an axis that
            // is locked for the user. The value is not limited to 0..1; outside it, LateUpdate
            // pulls the content back unless movement is unrestricted.
            Content.AnchoredPosition = With(Content.AnchoredPosition, axis, Get(Content.AnchoredPosition, axis) + move);
            Velocity = With(Velocity, axis, 0);
            UpdateBounds();
        }
    }

    private void UpdateBounds()
    {
        RectTransform view = ViewRect;
        if (view == null)
        {
            return;
        }
        RectF2 vr = view.Rect;
        _view = (new Vector2(vr.X, vr.Y), new Vector2(vr.XMax, vr.YMax));
        if (Content == null)
        {
            _content = _view;
            return;
        }
        Matrix4x4.Invert(view.LocalToWorld, out Matrix4x4 toView);
        // Row vectors apply the left matrix first: content space to world, then world to view
        // space.
        Matrix4x4 m = Content.LocalToWorld * toView;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        RectF2 cr = Content.Rect;
        // Taking the extremes of all four corners gives an upright box even when the content is
        // rotated or mirrored relative to the view.
        foreach (Vector2 corner in new[] { new Vector2(cr.X, cr.Y), new Vector2(cr.X, cr.YMax), new Vector2(cr.XMax, cr.YMax), new Vector2(cr.XMax, cr.Y) })
        {
            Vector2 p = Vector2.Transform(corner, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // content smaller than the view is treated as filling it, placed by its pivot
        Vector2 size = max - min, viewSize = _view.max - _view.min, pivot = Content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            // With a view of 100, content of 60 and pivot 0.5, the excess of 40 is added as 20 on
            // each side. CalculateOffset then aligns the widened box, which leaves the content
            // placed by its pivot.
            float excess = Get(viewSize, axis) - Get(size, axis);
            if (excess > 0)
            {
                float p = Get(pivot, axis);
                min = With(min, axis, Get(min, axis) - excess * p);
                max = With(max, axis, Get(max, axis) + excess * (1 - p));
            }
        }
        _content = (min, max);
    }

    /// <summary>
    /// Returns the correction that closes a gap between content and view edge after a move by
    /// delta, or zero. For a view from 0 to 100 and content from 20 to 320, X is -20. The content
    /// is at least as large as the view, so an axis cannot have gaps on both sides and one branch
    /// is enough.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }
        Vector2 min = _content.min + delta, max = _content.max + delta;
        if (Horizontal)
        {
            if (min.X > _view.min.X)
            {
                offset.X = _view.min.X - min.X;
            }
            else if (max.X < _view.max.X)
            {
                offset.X = _view.max.X - max.X;
            }
        }
        if (Vertical)
        {
            if (max.Y < _view.max.Y)
            {
                offset.Y = _view.max.Y - max.Y;
            }
            else if (min.Y > _view.min.Y)
            {
                offset.Y = _view.min.Y - min.Y;
            }
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the pull, keeps its sign and stays below the view's size.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
