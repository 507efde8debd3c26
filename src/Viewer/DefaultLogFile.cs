namespace Viewer;

/// <summary>Where the Viewer logs when no --log-file is named: $XDG_STATE_HOME/arviewer/viewer.log, or ~/.local/state/arviewer/viewer.log.</summary>
public static class DefaultLogFile
{
    public static string PathFor(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var state = environment("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state) || !System.IO.Path.IsPathRooted(state))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }

            state = System.IO.Path.Combine(home, ".local", "state");
        }

        return System.IO.Path.Combine(state, "arviewer", "viewer.log");
    }

    /// <summary>Whether the log can be kept at <paramref name="path"/>; otherwise why not.</summary>
    public static bool CanOpen(string path, out string reason)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }

            reason = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ex.Message;
            return false;
        }
    }
}
