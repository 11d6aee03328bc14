using System.Runtime.InteropServices;

namespace Norva.Engine;

/// <summary>
/// Presents parts of the window's back buffer (GLX_MESA_copy_sub_buffer): they are copied to the window and the back
/// buffer keeps its pixels, which a swap leaves undefined. So a frame that changed in a few parts, once the back buffer
/// holds a whole frame, needs only those parts drawn into it and shown. Looked up once, on the thread whose context is
/// current; where the extension is missing it reports false and frames are swapped as usual.
/// </summary>
internal static unsafe class WindowSwap
{
    private const string Gl = "libGL.so.1";
    private const string LookedUp = "the window system's extension, looked up once a process; another display than the one looked up on is refused";

    [KeptAcrossLoops(LookedUp)]
    private static int _looked;
    [KeptAcrossLoops(LookedUp)]
    private static IntPtr _display;
    [KeptAcrossLoops(LookedUp)]
    private static delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> _copySubBuffer;

    [DllImport(Gl)]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport(Gl)]
    private static extern nuint glXGetCurrentDrawable();

    [DllImport(Gl)]
    private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [DllImport(Gl)]
    private static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    /// <summary>Whether parts of the back buffer can be presented on the current context.</summary>
    public static bool CanCopyParts()
    {
        if (_looked == 0)
        {
            _looked = 1;
            try
            {
                if (OperatingSystem.IsLinux())
                {
                    _display = glXGetCurrentDisplay();
                    string extensions = _display == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(glXQueryExtensionsString(_display, XDefaultScreen(_display))) ?? "";
                    if (extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
                    {
                        _copySubBuffer = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)glXGetProcAddressARB("glXCopySubBufferMESA");
                    }
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _copySubBuffer = null;
            }
        }
        return _copySubBuffer != null && glXGetCurrentDisplay() == _display && glXGetCurrentDrawable() != 0;
    }

    /// <summary>Shows the part of the back buffer (in GL's rows, from the bottom) in the window; flushes what was drawn first.</summary>
    public static void Present(int x, int y, int w, int h)
    {
        if (w > 0 && h > 0)
        {
            _copySubBuffer(_display, glXGetCurrentDrawable(), x, y, w, h);
        }
    }
}
