using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// Polled input of the current frame, read from the loop's <see cref="IInput"/> (sampled once at the frame's start).
/// Only the primary pointer button (0) exists; the others always read false.
/// </summary>
public static class Input
{
    private static IInput Source => EngineLoop.Current?.Input;

    /// <summary>Pointer position in window pixels from the top left corner, y downwards.</summary>
    public static Vector2 PointerPosition => Source?.PointerPosition ?? Vector2.Zero;

    /// <summary>Pointer position in screen pixels from the bottom left corner, y upwards (the UI's screen space).</summary>
    public static Vector3 MousePosition
    {
        get
        {
            Vector2 p = PointerPosition;
            return new Vector3(p.X, Screen.Height - p.Y, 0);
        }
    }

    /// <summary>Wheel movement of this frame (positive away from the user).</summary>
    public static Vector2 MouseScrollDelta => new(0, Source?.Wheel ?? 0f);

    /// <summary>Characters typed since the last frame.</summary>
    public static string InputString => Source?.TextInput ?? string.Empty;

    /// <summary>Whether the button is held this frame.</summary>
    public static bool GetMouseButton(int button) => button == 0 && (Source?.PointerHeld ?? false);

    /// <summary>Whether the button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && (Source?.PointerPressed ?? false);

    /// <summary>Whether the button came up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && (Source?.PointerReleased ?? false);

    /// <summary>Whether the key (a <see cref="Keys"/> code) went down this frame.</summary>
    public static bool GetKeyDown(int key) => Source?.KeyPressed(key) ?? false;
}
