using System.Text.RegularExpressions;

namespace ContentTool.Cli;

/// <summary>
/// Removes what a run that was killed outright left: only names this tool makes (a 32-digit random
/// part in each), and only once they are over an hour old, so a run still going beside this one
/// keeps its own.
/// </summary>
internal static partial class StaleTemporaries
{
    public static readonly TimeSpan Age = TimeSpan.FromHours(1);

    /// <summary>Sweeps the temporary folder, and beside each output its hidden work folders and part-written files.</summary>
    public static void Sweep(IEnumerable<string> outputs, IEnumerable<string> cacheFolders)
    {
        SweepFolder(Path.GetTempPath(), name => TemporaryFolderName().IsMatch(name));
        foreach (var output in outputs)
        {
            var full = Path.GetFullPath(output);
            var name = Path.GetFileName(full);
            SweepFolder(Path.GetDirectoryName(full), entry => IsWorkFolder(name, entry));
            RemoveAtomicTemporaries(full, Age);
        }

        foreach (var cache in cacheFolders)
        {
            SweepFolder(cache, entry => CacheTemporaryName().IsMatch(entry));
        }
    }

    /// <summary>Whether <paramref name="entry"/> is one of the hidden folders the tool works in beside an output named <paramref name="output"/>.</summary>
    public static bool IsWorkFolder(string output, string entry) =>
        entry.StartsWith($".{output}.", StringComparison.Ordinal) && WorkSuffix().IsMatch(entry[(output.Length + 2)..]);

    /// <summary>Whether <paramref name="entry"/> is a part-written file of the atomic writer for the file named <paramref name="output"/>.</summary>
    public static bool IsAtomicTemporary(string output, string entry)
    {
        var extension = Path.GetExtension(output);
        var stem = Path.GetFileNameWithoutExtension(output);
        return (entry.StartsWith($".{output}.", StringComparison.Ordinal) && AtomicSuffix().IsMatch(entry[(output.Length + 2)..]))
            || (entry.StartsWith($".{stem}.", StringComparison.Ordinal) && entry.EndsWith(extension, StringComparison.Ordinal)
                && Guid().IsMatch(entry[(stem.Length + 2)..^extension.Length]));
    }

    public static void RemoveAtomicTemporaries(string output, TimeSpan olderThan)
    {
        var name = Path.GetFileName(output);
        SweepFolder(Path.GetDirectoryName(output), entry => IsAtomicTemporary(name, entry), olderThan);
    }

    /// <summary>Removes a file or folder if it is there; what cannot be removed now waits for a later sweep.</summary>
    public static void Remove(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
            else if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void SweepFolder(string? folder, Func<string, bool> ours, TimeSpan? olderThan = null)
    {
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        var before = DateTime.UtcNow - (olderThan ?? Age);
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
            {
                var name = Path.GetFileName(entry);
                if (ours(name) && (olderThan == TimeSpan.Zero || Directory.GetLastWriteTimeUtc(entry) < before))
                {
                    Remove(entry);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed keeps its leftovers; the run itself is not held up for them.
        }
    }

    // content-tool-pdf-…, the demo's own sources and a release archive on its way to the server.
    [GeneratedRegex("^(content-tool-pdf-|arviewer-demo-source-|arviewer-demo-brochure-)[0-9a-f]{32}$|^arviewer-release-[0-9a-f]{32}\\.zip$")]
    private static partial Regex TemporaryFolderName();

    [GeneratedRegex("^(building|report|probe)-[0-9a-f]{32}$")]
    private static partial Regex WorkSuffix();

    [GeneratedRegex("^[0-9a-f]{32}\\.tmp$")]
    private static partial Regex AtomicSuffix();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Guid();

    // A trailer being transcoded into the cache: its 32-digit key, a random part and .mp4.
    [GeneratedRegex("^\\.[0-9a-f]{32}\\.[0-9a-f]{32}\\.mp4$")]
    private static partial Regex CacheTemporaryName();
}
