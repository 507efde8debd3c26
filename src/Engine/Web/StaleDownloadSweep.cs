using System.Text.RegularExpressions;
using Engine.Logging;

namespace Engine.Web;

/// <summary>
/// Removes the temporary files of downloads that an earlier run left behind when it was killed or lost
/// power mid-transfer. Only names that the download handlers make are touched: "TARGET.HEX32.part"
/// beside a downloaded file and ".download-NAME-HEX32" in the bundle cache. A file that a running
/// download holds (this run's or another process's) is locked, and one written since this process
/// started may be this run's own between two steps of a download: both are left alone.
/// </summary>
internal static partial class StaleDownloadSweep
{
    private static readonly EnumerationOptions s_Recursive = new()
    {
        RecurseSubdirectories = true,
        IgnoreInaccessible = true,

        // A linked folder is somebody else's; the sweep stays inside the program's own folders.
        AttributesToSkip = FileAttributes.ReparsePoint,
    };

    private static readonly EnumerationOptions s_TopLevel = new()
    {
        RecurseSubdirectories = false,
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.ReparsePoint,
    };

    /// <param name="dataDirectory">Where files are downloaded to, searched with all its folders.</param>
    /// <param name="bundleCacheDirectory">The bundle cache's folder, searched at its top only.</param>
    /// <param name="writtenBefore">Only files last written before this moment (UTC) are stale.</param>
    /// <returns>The full paths of the files removed.</returns>
    public static IReadOnlyList<string> Run(string? dataDirectory, string? bundleCacheDirectory, DateTime writtenBefore, Logger log)
    {
        var removed = new List<string>();
        if (!string.IsNullOrEmpty(dataDirectory))
        {
            Sweep(dataDirectory, "*" + DownloadHandlerFile.TemporarySuffix, s_Recursive, PartFileName(), writtenBefore, removed, log);
        }

        if (!string.IsNullOrEmpty(bundleCacheDirectory))
        {
            Sweep(bundleCacheDirectory, ".download-*", s_TopLevel, BundleDownloadName(), writtenBefore, removed, log);
        }

        if (removed.Count > 0)
        {
            log.Info($"Removed {removed.Count} temporary download file(s) left by an earlier run");
        }

        return removed;
    }

    private static void Sweep(string folder, string pattern, EnumerationOptions options, Regex name, DateTime writtenBefore, List<string> removed, Logger log)
    {
        IEnumerable<string> candidates;
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            candidates = Directory.EnumerateFiles(folder, pattern, options);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Temporary downloads in {folder} cannot be listed: {ex.Message}");
            return;
        }

        try
        {
            foreach (var path in candidates)
            {
                if (name.IsMatch(System.IO.Path.GetFileName(path)) && IsStale(path, writtenBefore) && TryDelete(path))
                {
                    removed.Add(path);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Temporary downloads in {folder} cannot all be listed: {ex.Message}");
        }
    }

    private static bool IsStale(string path, DateTime writtenBefore)
    {
        try
        {
            return File.GetLastWriteTimeUtc(path) < writtenBefore;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Deletes the file unless a download holds it: the handlers keep their files locked while they write.</summary>
    private static bool TryDelete(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
            }

            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [GeneratedRegex("^.+\\.[0-9a-f]{32}\\.part$", RegexOptions.CultureInvariant)]
    private static partial Regex PartFileName();

    [GeneratedRegex("^\\.download-.+-[0-9a-f]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex BundleDownloadName();
}
