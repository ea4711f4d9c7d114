using System.Runtime.InteropServices;

namespace Quibo.Desktop;

/// <summary>
/// The C heap's setting for large blocks (Linux, glibc). By default glibc raises the size from which a
/// block gets its own mapping each time such a block is freed; after the first decoded pictures that is
/// several MB, and every later picture buffer, font copy and driver buffer of that size comes from the
/// heap, whose freed pages stay with the process. With the threshold fixed, a large block is mapped
/// on its own and given back to the system when freed.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    /// <summary>glibc's own starting value: blocks from 128 KiB on get a mapping of their own.</summary>
    private const int LargeBlockBytes = 128 * 1024;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int option, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>
    /// Gives the free pages inside the heap back to the system (glibc): blocks freed in its middle, such as
    /// the driver's copies of textures let go, otherwise stay with the process. A no-op elsewhere.
    /// </summary>
    public static void GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: nothing to do.
        }
    }

    /// <summary>Fixes the threshold (before the window and its driver start); a no-op elsewhere, or with another C library.</summary>
    public static void GiveBackLargeBlocks()
    {
        // A setting from the environment (MALLOC_MMAP_THRESHOLD_) wins.
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") is not null) return;
        try { _ = MallOpt(MmapThreshold, LargeBlockBytes); } // 0 when refused: the heap then stays as it was
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl has no mallopt): its heap keeps its own ways.
        }
    }
}
