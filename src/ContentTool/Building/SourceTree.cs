using Engine.Bundles;

namespace ContentTool.Building;

/// <summary>
/// Lists the files of a source folder. Names starting with '.' are skipped (editor and version-control
/// files); a link is followed only when it ends at a file inside the source, so nothing outside the
/// source can slip into a site.
/// </summary>
internal static class SourceTree
{
    /// <summary>Every file below <paramref name="folder"/> as a '/'-separated path relative to it, sorted.</summary>
    public static IReadOnlyList<string> Files(string sourceRoot, string folder)
    {
        var found = new List<string>();
        var start = new DirectoryInfo(folder);
        if (start.Exists)
        {
            CheckInside(sourceRoot, start);
            Walk(sourceRoot, folder, string.Empty, found);
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>Throws when a path of the source is a link that leaves the source folder (or a folder link).</summary>
    public static void CheckInside(string sourceRoot, FileSystemInfo item)
    {
        if (item.LinkTarget is null)
        {
            return;
        }

        var target = item.ResolveLinkTarget(returnFinalTarget: true);
        if (target is null || !target.Exists)
        {
            throw new ContentToolException($"{Shown(sourceRoot, item.FullName)} is a link to nothing.");
        }

        if (!IsInside(sourceRoot, target.FullName))
        {
            throw new ContentToolException($"{Shown(sourceRoot, item.FullName)} is a link that leaves the source folder (to {target.FullName}).");
        }

        if (target is DirectoryInfo)
        {
            throw new ContentToolException($"{Shown(sourceRoot, item.FullName)} is a link to a folder; the content tool follows links to files only.");
        }
    }

    public static bool IsInside(string root, string path)
    {
        var fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(fullRoot, StringComparison.Ordinal);
    }

    /// <summary>A path of the source as the user wrote it: relative to the source folder.</summary>
    public static string Shown(string sourceRoot, string path) => Path.GetRelativePath(sourceRoot, path).Replace('\\', '/');

    private static void Walk(string sourceRoot, string folder, string prefix, List<string> found)
    {
        foreach (var item in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if (item.Name.StartsWith('.'))
            {
                continue;
            }

            CheckInside(sourceRoot, item);
            var relative = prefix + item.Name;
            if (!BundlePaths.IsSafeRelativePath(relative))
            {
                throw new ContentToolException($"{Shown(sourceRoot, item.FullName)} has a name that cannot be published (no '\\', ':' or control characters).");
            }

            if (item is DirectoryInfo directory)
            {
                Walk(sourceRoot, directory.FullName, relative + "/", found);
            }
            else
            {
                found.Add(relative);
            }
        }
    }
}
