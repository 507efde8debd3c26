/// <summary>An extra file a project needs besides its content bundles.</summary>
public class Expansionfile
{
    public string name = string.Empty;

    public string extension = string.Empty;

    /// <summary>Relative path in the content storage, and the same relative path under the persistent data directory.</summary>
    public string url = string.Empty;

    public string filetype = string.Empty;

    public string updated_at = string.Empty;

    /// <summary>
    /// The file information for <see cref="name"/> as it stands, so a relative name resolves against the
    /// working directory. Null when the name cannot be a path at all (empty, or holding a NUL).
    /// </summary>
    public FileInfo? getFileInfo()
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0'))
        {
            return null;
        }

        try
        {
            return new FileInfo(name);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
