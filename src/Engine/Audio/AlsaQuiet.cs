using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Norva.Engine;

/// <summary>
/// Holds off ALSA's own error printing while the audio device is looked for. On a machine without a sound card the
/// library writes dozens of lines to stderr on its way to one answer (no device), which the backend reports itself;
/// the default printing comes back once the device is open or known to be missing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private const string Library = "libasound.so.2";

    /// <summary>Runs <paramref name="open"/> with ALSA's errors unprinted (where there is no ALSA, just runs it).</summary>
    public static T While<T>(Func<T> open)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out IntPtr lib))
        {
            return open();
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr export))
            {
                return open();
            }
            var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
            setHandler((IntPtr)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>)&Ignore);
            try
            {
                return open();
            }
            finally
            {
                // none: the library's own printing again
                setHandler(IntPtr.Zero);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    // the handler is variadic in C; its arguments are not read, so the fixed ones are enough to take the call
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt)
    {
    }
}
