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

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
