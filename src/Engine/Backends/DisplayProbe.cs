using System.Runtime.InteropServices;

namespace Norva.Engine;

/// <summary>Tells whether a window can be opened: Raylib's InitWindow takes the process down when X is not there.</summary>
public static class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    /// <summary>True only when a real connection to the X display in $DISPLAY opens.</summary>
    public static bool HasDisplay() => HasDisplay(null);

    /// <summary>True only when a real connection to the named X display (null: $DISPLAY) opens.</summary>
    public static bool HasDisplay(string displayName)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS always have a desktop session to draw on
            return true;
        }
        if (displayName == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }
        try
        {
            IntPtr display = XOpenDisplay(displayName);
            if (display == IntPtr.Zero)
            {
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string displayName);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);
}
