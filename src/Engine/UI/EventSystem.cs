using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>
/// Turns the loop's pointer and keys into UI events each frame. The pointer is raycast against the graphics of all
/// canvases in reverse drawing order (the topmost hit wins), skipping graphics that are not raycast targets or lie
/// under a canvas group that does not block raycasts, and outside masks. Enter and exit go to every object between
/// the old and new hovered object and their common parent; down, up and click go to the pressed object's handler;
/// a move beyond the drag threshold begins a drag. The selected object gets an update each frame, and Enter,
/// Escape and the arrow keys send submit, cancel and move to it unless the update used the frame's keys.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly List<Component> _order = new();
    private readonly UIRenderContext _ctx = new();
    private PointerEventData _pointer;
    private bool _selecting;
    private int _screenHeight;
    private bool _hasPointer;
    private Vector2 _lastRaw;
    private int _lastWidth;

    /// <summary>The event system of the loop (the last one enabled).</summary>
    public static EventSystem Current { get; private set; }

    static EventSystem()
    {
        ProcessState.Register(ResetOrder.Engine, ResetCurrent);
    }

    internal static void ResetCurrent() => Current = null;

    public SceneObject CurrentSelectedGameObject { get; private set; }

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Presses closer together than this (unscaled seconds) on one object count as one multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The pointer's event data of the last frame (null before the first).</summary>
    public PointerEventData Pointer => _pointer;

    public override void Awake()
    {
        if (Current == null || Current.IsDestroyed)
        {
            Current = this;
        }
    }

    public override void OnEnable() => Current = this;

    public override void OnDisable()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    public override void OnDestroy() => OnDisable();

    /// <summary>Whether the pointer is over a UI object that raycasts hit.</summary>
    public bool IsPointerOverGameObject() => _pointer?.PointerEnter != null;

    /// <summary>Selects an object (deselecting the old one); selecting from inside a select or deselect handler is refused.</summary>
    public void SetSelectedGameObject(SceneObject selected, BaseEventData eventData = null)
    {
        if (_selecting)
        {
            Log.Error("Attempting to select " + (selected?.Name ?? "null") + " while already selecting an object.");
            return;
        }
        _selecting = true;
        try
        {
            if (selected == CurrentSelectedGameObject)
            {
                return;
            }
            eventData ??= new BaseEventData(this);
            ExecuteEvents.Execute(CurrentSelectedGameObject, eventData, ExecuteEvents.DeselectHandler);
            CurrentSelectedGameObject = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every graphic under a screen point (pixels, y upwards), topmost first, as placed now.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        PlaceGraphics();
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (Hits(_order[i], screenPosition))
            {
                results.Add(new RaycastResult { GameObject = _order[i].GameObject, Graphic = _order[i] as Graphic, ScreenPosition = screenPosition, Depth = i });
            }
        }
    }

    public override void Update() => Process();

    /// <summary>One frame of event processing (the component's Update calls it).</summary>
    public void Process()
    {
        EngineLoop loop = GameObject?.Loop ?? EngineLoop.Current;
        IInput input = loop?.Input;
        if (input == null)
        {
            return;
        }
        List<Component> order = PointerTargets(loop, input);
        bool used = false;
        if (CurrentSelectedGameObject != null)
        {
            if (CurrentSelectedGameObject.IsDestroyed)
            {
                CurrentSelectedGameObject = null;
            }
            else
            {
                var data = new BaseEventData(this);
                ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.UpdateSelectedHandler);
                used = data.Used;
            }
        }
        if (SendNavigationEvents && !used && CurrentSelectedGameObject != null)
        {
            SendKeys(input);
        }
        ProcessPointer(input, order);
    }

    /// <summary>
    /// What the pointer is tested against this frame. While the pointer rests (no move, button or wheel) the graphics
    /// as the last frame drew them serve, so an idle frame neither walks nor lays out the UI; a still pointer still
    /// gets enter and exit when the UI moves under it, from the frame that shows the move.
    /// </summary>
    private List<Component> PointerTargets(EngineLoop loop, IInput input)
    {
        Vector2 raw = input.PointerPosition;
        int w = loop?.Graphics?.Width ?? Screen.Width;
        bool resting = _hasPointer && raw == _lastRaw && w == _lastWidth && input.Wheel == 0
                       && !input.PointerPressed && !input.PointerReleased && !input.PointerHeld;
        _lastRaw = raw;
        _lastWidth = w;
        if (resting && loop != null && LastDrawn(loop) is UIRenderPass pass)
        {
            _screenHeight = pass.DrawnHeight;
            return pass.Drawn;
        }
        PlaceGraphics();
        return _order;
    }

    private static UIRenderPass LastDrawn(EngineLoop loop)
    {
        IReadOnlyList<IRenderPass> passes = loop.RenderPasses;
        for (int i = 0; i < passes.Count; i++)
        {
            if (passes[i] is UIRenderPass p)
            {
                return p.DrawnFrame == loop.FrameCount - 1 ? p : null;
            }
        }
        return null;
    }

    private void PlaceGraphics()
    {
        EngineLoop loop = GameObject?.Loop ?? EngineLoop.Current;
        int w = loop?.Graphics?.Width ?? Screen.Width;
        int h = loop?.Graphics?.Height ?? Screen.Height;
        _screenHeight = h;
        _order.Clear();
        UIRenderPass.Collect(_ctx, w, h, -1, _order);
    }

    private bool Hits(Component c, Vector2 screenPosition) => !c.IsDestroyed && c.IsActiveAndEnabled && c switch
    {
        Graphic g => g.RaycastTarget && g.LastBlocks && g.HitTest(screenPosition, _screenHeight),
        SkeletonGraphic s => s.RaycastTarget && s.LastBlocks && Graphic.HitTest(screenPosition, _screenHeight, s.LastClip, s.Q0, s.Q1, s.Q2, s.Q3),
        _ => false,
    };

    private RaycastResult Raycast(List<Component> order, Vector2 screenPosition)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            Component g = order[i];
            if (Hits(g, screenPosition))
            {
                return new RaycastResult { GameObject = g.GameObject, Graphic = g as Graphic, ScreenPosition = screenPosition, Depth = i };
            }
        }
        return default;
    }

    private void SendKeys(IInput input)
    {
        SceneObject selected = CurrentSelectedGameObject;
        if (input.KeyPressed(Keys.Enter))
        {
            ExecuteEvents.Execute(selected, new BaseEventData(this), ExecuteEvents.SubmitHandler);
        }
        if (input.KeyPressed(Keys.Escape))
        {
            ExecuteEvents.Execute(selected, new BaseEventData(this), ExecuteEvents.CancelHandler);
        }
        (MoveDirection dir, Vector2 v) = input.KeyPressed(Keys.Left) ? (MoveDirection.Left, new Vector2(-1, 0))
            : input.KeyPressed(Keys.Right) ? (MoveDirection.Right, new Vector2(1, 0))
            : input.KeyPressed(Keys.Up) ? (MoveDirection.Up, new Vector2(0, 1))
            : input.KeyPressed(Keys.Down) ? (MoveDirection.Down, new Vector2(0, -1))
            : (MoveDirection.None, Vector2.Zero);
        if (dir != MoveDirection.None && CurrentSelectedGameObject != null)
        {
            ExecuteEvents.Execute(CurrentSelectedGameObject, new AxisEventData(this) { MoveDir = dir, MoveVector = v }, ExecuteEvents.MoveHandler);
        }
    }

    private void ProcessPointer(IInput input, List<Component> order)
    {
        Vector2 raw = input.PointerPosition;
        var position = new Vector2(raw.X, _screenHeight - raw.Y);
        _pointer ??= new PointerEventData(this);
        PointerEventData ped = _pointer;
        ped.Reset();
        ped.Delta = _hasPointer ? position - ped.Position : Vector2.Zero;
        ped.Position = position;
        ped.ScrollDelta = new Vector2(0, input.Wheel);
        ped.Button = InputButton.Left;
        _hasPointer = true;
        RaycastResult hit = Raycast(order, position);
        ped.PointerCurrentRaycast = hit;
        SceneObject current = hit.GameObject;

        if (input.PointerPressed)
        {
            Press(ped, current);
        }
        if (input.PointerReleased)
        {
            Release(ped, current);
        }
        HandleExitAndEnter(ped, current);
        if (input.PointerHeld && !input.PointerReleased)
        {
            Drag(ped);
        }
        if (ped.ScrollDelta != Vector2.Zero)
        {
            SceneObject scroll = ExecuteEvents.GetEventHandler<IScrollHandler>(current);
            ExecuteEvents.ExecuteHierarchy(scroll, ped, ExecuteEvents.ScrollHandler);
        }
    }

    private void Press(PointerEventData ped, SceneObject current)
    {
        ped.EligibleForClick = true;
        ped.Delta = Vector2.Zero;
        ped.Dragging = false;
        ped.UseDragThreshold = true;
        ped.PressPosition = ped.Position;
        ped.PointerPressRaycast = ped.PointerCurrentRaycast;

        // pressing somewhere else than the selected object deselects it
        SceneObject selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectable != CurrentSelectedGameObject)
        {
            SetSelectedGameObject(null, ped);
        }

        SceneObject pressed = ExecuteEvents.ExecuteHierarchy(current, ped, ExecuteEvents.PointerDownHandler);
        pressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);

        float now = Time.RealtimeSinceStartup;
        if (pressed != null && pressed == ped.LastPress)
        {
            ped.ClickCount = now - ped.ClickTime < MultiClickTime ? ped.ClickCount + 1 : 1;
        }
        else
        {
            ped.ClickCount = 1;
        }
        ped.ClickTime = now;
        SetPress(ped, pressed);
        ped.RawPointerPress = current;
        ped.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (ped.PointerDrag != null)
        {
            ExecuteEvents.Execute(ped.PointerDrag, ped, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private void Release(PointerEventData ped, SceneObject current)
    {
        ExecuteEvents.Execute(ped.PointerPress, ped, ExecuteEvents.PointerUpHandler);
        SceneObject clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (ped.PointerPress != null && ped.PointerPress == clickHandler && ped.EligibleForClick)
        {
            ExecuteEvents.Execute(ped.PointerPress, ped, ExecuteEvents.PointerClickHandler);
        }
        if (ped.PointerDrag != null && ped.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(current, ped, ExecuteEvents.DropHandler);
        }
        ped.EligibleForClick = false;
        SetPress(ped, null);
        ped.RawPointerPress = null;
        if (ped.PointerDrag != null && ped.Dragging)
        {
            ExecuteEvents.Execute(ped.PointerDrag, ped, ExecuteEvents.EndDragHandler);
        }
        ped.Dragging = false;
        ped.PointerDrag = null;
        // what was under the pointer during a drag may not have had its enter yet
        if (current != ped.PointerEnter)
        {
            HandleExitAndEnter(ped, null);
            HandleExitAndEnter(ped, current);
        }
    }

    private void Drag(PointerEventData ped)
    {
        if (ped.PointerDrag == null || !ped.IsPointerMoving())
        {
            return;
        }
        if (!ped.Dragging && (!ped.UseDragThreshold || (ped.PressPosition - ped.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(ped.PointerDrag, ped, ExecuteEvents.BeginDragHandler);
            ped.Dragging = true;
        }
        if (!ped.Dragging)
        {
            return;
        }
        // a drag of something else than the pressed object ends the press without a click
        if (ped.PointerPress != ped.PointerDrag)
        {
            ExecuteEvents.Execute(ped.PointerPress, ped, ExecuteEvents.PointerUpHandler);
            ped.EligibleForClick = false;
            SetPress(ped, null);
            ped.RawPointerPress = null;
        }
        ExecuteEvents.Execute(ped.PointerDrag, ped, ExecuteEvents.DragHandler);
    }

    private static void SetPress(PointerEventData ped, SceneObject pressed)
    {
        if (ped.PointerPress == pressed)
        {
            return;
        }
        ped.LastPress = ped.PointerPress;
        ped.PointerPress = pressed;
    }

    private static void HandleExitAndEnter(PointerEventData ped, SceneObject newEnter)
    {
        if (newEnter == null || ped.PointerEnter == null)
        {
            foreach (SceneObject h in ped.Hovered.ToArray())
            {
                ExecuteEvents.Execute(h, ped, ExecuteEvents.PointerExitHandler);
            }
            ped.Hovered.Clear();
            if (newEnter == null)
            {
                ped.PointerEnter = null;
                return;
            }
        }
        if (ped.PointerEnter == newEnter)
        {
            return;
        }
        SceneObject common = CommonRoot(ped.PointerEnter, newEnter);
        if (ped.PointerEnter != null)
        {
            for (Transform t = ped.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && t.GameObject == common)
                {
                    break;
                }
                ExecuteEvents.Execute(t.GameObject, ped, ExecuteEvents.PointerExitHandler);
                ped.Hovered.Remove(t.GameObject);
            }
        }
        ped.PointerEnter = newEnter;
        for (Transform t = newEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, ped, ExecuteEvents.PointerEnterHandler);
            ped.Hovered.Add(t.GameObject);
        }
    }

    private static SceneObject CommonRoot(SceneObject a, SceneObject b)
    {
        if (a == null || b == null)
        {
            return null;
        }
        for (Transform ta = a.Transform; ta != null; ta = ta.Parent)
        {
            for (Transform tb = b.Transform; tb != null; tb = tb.Parent)
            {
                if (ta == tb)
                {
                    return ta.GameObject;
                }
            }
        }
        return null;
    }
}
