namespace ApiManagement;

/// <summary>
/// Turns a relative path from the catalogue (an image, an expansion file, a dataset) into a file under the
/// persistent data directory, refusing every path that could lead out of it. The catalogue comes from a
/// server, so its paths are checked before anything is written or deleted there.
/// </summary>
public static class CatalogPaths
{
    private static readonly char[] s_Separators = ['/', '\\'];

    /// <summary>The full path of <paramref name="relative"/> under the data directory, or false when it is refused.</summary>
    public static bool TryResolve(string persistentDataPath, string relative, out string full) =>
        TryResolve(persistentDataPath, relative, out full, out _);

    /// <summary>As <see cref="TryResolve(string, string, out string)"/>, with the reason for a refusal, for the log.</summary>
    public static bool TryResolve(string persistentDataPath, string relative, out string full, out string reason)
    {
        full = string.Empty;
        reason = Refusal(persistentDataPath, relative) ?? string.Empty;
        if (reason.Length > 0)
        {
            return false;
        }

        string root;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentDataPath));
            full = Path.GetFullPath(Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar).Replace('\\', Path.DirectorySeparatorChar)));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = string.Empty;
            reason = "it is not a usable path";
            return false;
        }

        // The checks above already rule this out; the comparison guards against a platform that reads a
        // path in a way they did not foresee.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            full = string.Empty;
            reason = "it leads out of the data directory";
            return false;
        }

        return true;
    }

    private static string? Refusal(string persistentDataPath, string relative)
    {
        if (string.IsNullOrEmpty(persistentDataPath))
        {
            return "there is no data directory";
        }

        if (string.IsNullOrEmpty(relative))
        {
            return "the path is empty";
        }

        if (relative.Any(char.IsControl))
        {
            return "the path holds a control character";
        }

        // A colon makes a drive letter ("C:x" is relative to C:'s current folder), a stream name or a scheme.
        if (relative.Contains(':'))
        {
            return "the path holds a colon (a drive letter or a stream name)";
        }

        if (Path.IsPathRooted(relative) || relative.IndexOfAny(s_Separators) == 0)
        {
            return "the path is absolute";
        }

        foreach (var segment in relative.Split(s_Separators))
        {
            if (segment.Length == 0)
            {
                return "the path has an empty segment";
            }

            if (segment is "." or "..")
            {
                return $"the path has a \"{segment}\" segment";
            }

            // Windows drops trailing dots and spaces from a name, so ".. " or "..." would be read as "..".
            if (segment.EndsWith('.') || segment.EndsWith(' '))
            {
                return "a segment of the path ends with a dot or a space";
            }
        }

        return null;
    }
}
