/*
 * Poll copies mouse, wheel, key and text state out of Raylib, and the properties and KeyPressed
 * answer from that copy until the next Poll.
 */
using System.Numerics;
using Raylib_cs;

namespace Norva.Engine;

/// <summary>Mouse (and touch, which Raylib reports as the mouse) and keys from the Raylib window.</summary>
public sealed class RaylibInput : IInput
{
    private readonly HashSet<int> _pressedKeys = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    public string TextInput { get; private set; } = string.Empty;

    public bool KeyPressed(int key) => _pressedKeys.Contains(key);

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Samples the state Raylib gathered when the last frame ended; call on the window's thread.</summary>
    public void Poll()
    {
        PointerPosition = Raylib.GetMousePosition();
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        Wheel = Raylib.GetMouseWheelMove();
        // Drops the previous poll's keys, so a press shows for one poll only. The loops below
        // empty Raylib's queues, so polling twice in a frame loses that frame's keys and text.
        _pressedKeys.Clear();
        int ch;
        System.Text.StringBuilder typed = _typed.Clear();
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so those are
            // skipped: 0xD800 is dropped, while 0x1F600 is appended as two chars.
            if (ch > 0 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(ch));
            }
        }
        TextInput = typed.Length == 0 ? string.Empty : typed.ToString();
        int key;
        // Zero means the queue is empty; a key queued twice is stored once.
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            _pressedKeys.Add(key);
        }
    }
}
