using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// Input driven by tests: set the pointer, button, wheel and keys, then the next <see cref="Poll"/> makes them the
/// frame's input, with pressed and released worked out against the previous poll as a real device would.
/// </summary>
public sealed class HeadlessInput : IInput
{
    private readonly HashSet<int> _queuedKeys = new();
    private readonly HashSet<int> _pressedKeys = new();
    private Vector2 _nextPosition;
    private bool _nextHeld;
    private float _nextWheel;
    private bool _pressQueued;
    private bool _releaseQueued;
    private string _queuedText = string.Empty;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    public string TextInput { get; private set; } = string.Empty;

    /// <summary>Characters that the next poll reports as typed.</summary>
    public void TypeText(string text) => _queuedText += text ?? string.Empty;

    /// <summary>Moves the pointer for the next poll; the button state is kept.</summary>
    public void MovePointer(Vector2 position) => _nextPosition = position;

    /// <summary>Sets pointer position and button for the next poll.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        _nextPosition = position;
        SetHeld(held);
    }

    /// <summary>Holds or lets go of the pointer button from the next poll on.</summary>
    public void SetHeld(bool held)
    {
        if (held && !_nextHeld)
        {
            _pressQueued = true;
        }
        if (!held && _nextHeld)
        {
            _releaseQueued = true;
        }
        _nextHeld = held;
    }

    /// <summary>A press and release within one frame: the next poll reports both, as a quick tap does.</summary>
    public void Tap(Vector2 position)
    {
        _nextPosition = position;
        _pressQueued = true;
        _releaseQueued = true;
    }

    /// <summary>Wheel movement reported by the next poll only.</summary>
    public void ScrollWheel(float amount) => _nextWheel += amount;

    /// <summary>A key that the next poll reports as pressed.</summary>
    public void PressKey(int key) => _queuedKeys.Add(key);

    public bool KeyPressed(int key) => _pressedKeys.Contains(key);

    public void Poll()
    {
        PointerPosition = _nextPosition;
        PointerPressed = _pressQueued;
        PointerReleased = _releaseQueued;
        PointerHeld = _nextHeld;
        Wheel = _nextWheel;
        _pressQueued = false;
        _releaseQueued = false;
        _nextWheel = 0;
        _pressedKeys.Clear();
        _pressedKeys.UnionWith(_queuedKeys);
        _queuedKeys.Clear();
        TextInput = _queuedText;
        _queuedText = string.Empty;
    }
}
