namespace Engine.Bundles;

/// <summary>
/// The names a bundle may use. Entry paths and asset names are relative '/'-separated paths that cannot
/// leave the archive or a folder they are unpacked into; bundle names are one plain path segment, as
/// they also name files and folders of the cache and the server's storage.
/// </summary>
public static class BundlePaths
{
    /// <summary>
    /// Relative, '/'-separated, no empty, "." or ".." segment, no backslash, no colon (drive letters,
    /// alternate streams) and no control characters.
    /// </summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Any(c => char.IsControl(c) || c is '\\' or ':'))
        {
            return false;
        }

        return path.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != "..");
    }

    /// <summary>ASCII letters, digits, '-', '_' and '.', not starting with '.', at most 128 characters.</summary>
    public static bool IsSafeName(string? name) =>
        name is { Length: > 0 and <= 128 }
        && name[0] != '.'
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
}
