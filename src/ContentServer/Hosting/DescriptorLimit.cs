using System.Globalization;
using System.Runtime.InteropServices;

namespace ContentServer.Hosting;

/// <summary>
/// How many file descriptors this process may hold open (its soft RLIMIT_NOFILE, which the runtime
/// raises to the hard one at start). Every connection takes one, and so do the store's files and the
/// site's; a process that runs out fails in whatever call meets the limit first.
/// </summary>
internal static class DescriptorLimit
{
    private const ulong Infinity = ulong.MaxValue;

    /// <summary>The limit, or null where there is none to read (or none at all).</summary>
    public static long? Read()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return null;
        }

        try
        {
            var resource = OperatingSystem.IsLinux() ? 7 : 8;
            if (GetResourceLimit(resource, out var limit) == 0)
            {
                return limit.Current is Infinity or > long.MaxValue ? null : (long)limit.Current;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Fall back on the kernel's own account below.
        }

        return FromProcFile();
    }

    /// <summary>
    /// How many descriptors the process holds now, or 0 where that cannot be read. NOTE: the runtime keeps
    /// each loaded assembly open, so a server holds well over a hundred before its first connection.
    /// </summary>
    public static long OpenNow()
    {
        foreach (var folder in new[] { "/proc/self/fd", "/dev/fd" })
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    return Directory.EnumerateFileSystemEntries(folder).LongCount();
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Then nothing is known of what is open; the reserve alone has to do.
            }
        }

        return 0;
    }

    /// <summary>The "Max open files" line of /proc/self/limits: name, soft, hard, unit.</summary>
    private static long? FromProcFile()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetResourceLimit(int resource, out ResourceLimit limit);
}
