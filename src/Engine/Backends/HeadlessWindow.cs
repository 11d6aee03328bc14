namespace Norva.Engine;

/// <summary>A window stand-in with no native calls; tests can ask it to close or take its focus away.</summary>
public sealed class HeadlessWindow : IWindow
{
    public bool IsOpen { get; private set; }
    public string Title { get; private set; } = string.Empty;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsHidden { get; private set; }
    public bool CloseRequested { get; private set; }
    public bool HasFocus { get; set; } = true;

    public void Open(int width, int height, string title, bool hidden = false)
    {
        if (IsOpen)
        {
            throw new InvalidOperationException("the window is already open");
        }
        SetSize(width, height);
        Title = title ?? string.Empty;
        IsHidden = hidden;
        CloseRequested = false;
        IsOpen = true;
    }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        }
        Width = width;
        Height = height;
    }

    /// <summary>What a click on the close button does to a real window.</summary>
    public void RequestClose() => CloseRequested = true;

    public void Close() => IsOpen = false;
}
