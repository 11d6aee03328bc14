using Raylib_cs;

namespace Norva.Engine;

/// <summary>The desktop window on Raylib; one per process, and Raylib calls only on the thread that opened it.</summary>
public sealed class RaylibWindow : IWindow
{
    [KeptAcrossLoops("the native window, open once per process")]
    private static int s_opened;
    private int _width;
    private int _height;

    public bool IsOpen { get; private set; }
    public string Title { get; private set; } = string.Empty;
    public bool IsHidden { get; private set; }

    /// <summary>The managed thread that opened the window; GL calls from any other thread draw nothing.</summary>
    public int OwnerThreadId { get; private set; } = -1;

    public int Width => IsOpen ? Raylib.GetScreenWidth() : _width;
    public int Height => IsOpen ? Raylib.GetScreenHeight() : _height;
    public bool CloseRequested => IsOpen && Raylib.WindowShouldClose();
    public bool HasFocus => IsOpen && Raylib.IsWindowFocused();

    /// <summary>Raised on the owner thread just before the window closes, while GPU resources can still be freed.</summary>
    internal event Action Closing;

    public void Open(int width, int height, string title, bool hidden = false)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        }
        if (IsOpen)
        {
            throw new InvalidOperationException("the window is already open");
        }
        if (Interlocked.CompareExchange(ref s_opened, 1, 0) != 0)
        {
            throw new InvalidOperationException("another Raylib window is open in this process");
        }
        try
        {
            // without X, InitWindow does not fail: it takes the whole process down
            if (!DisplayProbe.HasDisplay())
            {
                throw new InvalidOperationException("no X display to open a window on");
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(hidden ? ConfigFlags.HiddenWindow : 0);
            Raylib.InitWindow(width, height, title ?? string.Empty);
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("the window could not be opened");
            }
        }
        catch
        {
            Volatile.Write(ref s_opened, 0);
            throw;
        }
        // Escape is the back key of the games, not a way to quit
        Raylib.SetExitKey(KeyboardKey.Null);
        _width = width;
        _height = height;
        Title = title ?? string.Empty;
        IsHidden = hidden;
        OwnerThreadId = Environment.CurrentManagedThreadId;
        IsOpen = true;
    }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        }
        _width = width;
        _height = height;
        if (IsOpen)
        {
            CheckThread();
            Raylib.SetWindowSize(width, height);
        }
    }

    /// <summary>The cap set by <see cref="SetTargetFrameRate"/>; 0 is unbounded.</summary>
    public int TargetFrameRate { get; private set; }

    /// <summary>Caps the frame rate by waiting at the end of each frame; 0 runs unbounded.</summary>
    public void SetTargetFrameRate(int fps)
    {
        CheckOpen();
        TargetFrameRate = Math.Max(0, fps);
        Raylib.SetTargetFPS(TargetFrameRate);
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        CheckThread();
        try
        {
            Closing?.Invoke();
        }
        finally
        {
            Raylib.CloseWindow();
            IsOpen = false;
            OwnerThreadId = -1;
            Volatile.Write(ref s_opened, 0);
        }
    }

    internal void CheckOpen()
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("the window is not open");
        }
        CheckThread();
    }

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != OwnerThreadId)
        {
            throw new InvalidOperationException("Raylib calls belong to the thread that opened the window");
        }
    }
}
