namespace ContentServer.Site;

/// <summary>
/// Maps a relative path from a request or a manifest to a file inside one folder. Anything that could
/// leave the folder, or name a folder instead of a file, maps to nothing. Symbolic links are followed
/// and judged by where they lead: a link (to a file or to a folder on the way) whose target stays in
/// the folder works, one that leads out of it maps to nothing.
/// </summary>
internal static class SitePaths
{
    /// <summary>The file's real path (no link in it), or null.</summary>
    public static string? ResolveFile(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0') || relative.Contains('\\') || relative.Contains(':'))
        {
            return null;
        }

        if (relative.StartsWith('/') || Path.IsPathRooted(relative))
        {
            return null;
        }

        var segments = relative.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            return null;
        }

        var realRoot = RealPath.Resolve(root);
        var real = RealPath.Resolve(Path.Combine(root, relative));
        if (realRoot is null || real is null)
        {
            return null;
        }

        if (!real.StartsWith(realRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        // The resolved path is the one handed back, so the file served is the one that was judged.
        return File.Exists(real) ? real : null;
    }
}
