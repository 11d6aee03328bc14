using System.Runtime.InteropServices;

namespace Norva.Engine;

/// <summary>
/// The C library's allocator under the managed heap: picture decoding takes its buffers there on every worker that
/// decodes, and the software renderer keeps its textures there. On Linux with the GNU C library its pools can be kept
/// few and its large blocks handed back to the system when freed; elsewhere nothing is done.
/// </summary>
public static class NativeHeap
{
    private const string LibC = "libc.so.6";

    // mallopt's parameters: the most allocation pools (arenas), the size from which a block gets a mapping of its own
    private const int M_ARENA_MAX = -8;
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>
    /// Keeps the allocator to at most <paramref name="pools"/> pools. Each thread that allocates under contention
    /// otherwise gets a pool of its own (up to eight per core), and a pool keeps the room its thread's freed buffers
    /// left. Call it first thing in the process, before the workers start; true when the setting took.
    /// </summary>
    public static bool LimitPools(int pools) => pools >= 1 && Set(M_ARENA_MAX, pools);

    /// <summary>
    /// Blocks of at least <paramref name="bytes"/> get a mapping of their own, handed back to the system when freed.
    /// Left to itself the allocator raises that size to the largest block freed so far, so after the first large
    /// picture every decoding buffer and texture of that size comes from a pool, which keeps the room once it is freed.
    /// True when the setting took.
    /// </summary>
    public static bool MapBlocksFrom(int bytes) => bytes >= 1 && Set(M_MMAP_THRESHOLD, bytes);

    private static bool Set(int param, int value)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return mallopt(param, value) == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(LibC)]
    private static extern int mallopt(int param, int value);
}
