using System.Runtime.InteropServices;

namespace Viewer;

/// <summary>
/// Gives the operating system back what one-off work left behind. Building the demo site draws pages,
/// encodes pictures and trailers and analyses the pages: well over a hundred megabytes of large
/// objects and native heap that are garbage afterwards but stay resident (the large-object heap is
/// collected rarely and, unless compacted, keeps its half-empty regions; the C heap keeps freed
/// blocks) for as long as the Viewer runs.
/// </summary>
internal static class ProcessMemory
{
    // The C library's option numbers: how much free space a heap keeps at its top before it gives it
    // back, and the size from which a block gets its own mapping.
    private const int TrimThresholdOption = -1;
    private const int MmapThresholdOption = -3;

    // The C library's default threshold, fixed: from here a block is mapped on its own and unmapped when freed.
    private const int MmapThreshold = 128 * 1024;

    private const int TrimThreshold = 4 * 1024 * 1024;

    /// <summary>
    /// Keeps large native blocks (camera pictures, their pyramids and warps, decoded trailer pictures,
    /// a page model's views) out of the C heap. By default the C library raises its threshold to the
    /// largest block freed so far, after which such blocks are carved from per-thread heaps that keep
    /// them when freed; the recogniser's and the rasteriser's many threads then each hold megabytes
    /// they no longer use. Fixed, each large block goes back to the system when freed.
    /// <para>
    /// Fixing it also fixes the other threshold at its default of 128 KB free space at a heap's top,
    /// and the graphics driver frees that much in small blocks many times a frame: each time, the
    /// heap shrank and grew again, a few thousand system calls a second from the frame loop and the
    /// recogniser. Every one of them makes every core that runs one of the process's threads (the
    /// rasteriser's among them) drop its address translations, and the pages fault back in after.
    /// A heap now keeps up to 4 MB at its top.
    /// </para>
    /// Called first, before the threads start.
    /// </summary>
    public static void ConfigureNativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocOption(MmapThresholdOption, MmapThreshold);
            _ = MallocOption(TrimThresholdOption, TrimThreshold);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without it (musl) keeps its own rules.
        }
    }

    /// <summary>A full, compacting collection that returns the freed regions, then the same for the C heap.</summary>
    public static void GiveBackAfterOneOffWork()
    {
        // NOTE: blocking, so every thread waits for it once; it runs only after a site was built, which
        // happens once per build of the program.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = MallocTrim(0);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // A C library without it (musl) keeps its heap as it is.
            }
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallocOption(int option, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
