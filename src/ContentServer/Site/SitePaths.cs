namespace ContentServer.Site;

/// <summary>
/// Maps a relative path from a request or a manifest to a file inside one folder. Anything that could
/// leave the folder, or name a folder instead of a file, maps to nothing.
/// </summary>
internal static class SitePaths
{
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

        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));

        // NOTE: the segment check above should already make this hold; it stays as the last word.
        if (!full.StartsWith(fullRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        return File.Exists(full) ? full : null;
    }
}
