using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>What every UI event carries; <see cref="Use"/> marks it handled.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The selected object of the event system.</summary>
    public SceneObject SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }
}

public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>One hit of a pointer raycast: the graphic's object, the point and the place in drawing order.</summary>
public struct RaycastResult
{
    public SceneObject GameObject;
    public Graphic Graphic;
    public Vector2 ScreenPosition;
    /// <summary>Index in drawing order (higher is drawn later, so on top).</summary>
    public int Depth;

    public readonly bool IsValid => GameObject != null;
}

/// <summary>
/// A pointer event: positions in screen pixels from the bottom left (y upwards), the button, and the objects the
/// event system tracks for the pointer (entered, pressed, dragged).
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>-1 for the left mouse button (touches would count from 0).</summary>
    public int PointerId { get; set; } = -1;
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last press, for counting double clicks.</summary>
    public float ClickTime { get; set; }
    public SceneObject PointerEnter { get; set; }
    public SceneObject PointerPress { get; set; }
    /// <summary>The object that was hit when the press began, whether or not it handles presses.</summary>
    public SceneObject RawPointerPress { get; set; }
    public SceneObject LastPress { get; set; }
    public SceneObject PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>The objects the pointer is in, innermost first (entered in reverse).</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {PointerId} at {Position} (press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}, dragging {Dragging})";
}

public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}

/// <summary>A navigation move (arrow keys).</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
