using Engine.Platform;

namespace Viewer;

/// <summary>Where the Viewer logs when no --log-file is named: viewer.log in the state folder ($XDG_STATE_HOME/arviewer, or ~/.local/state/arviewer).</summary>
public static class DefaultLogFile
{
    public static string PathFor(DeviceOptions options) => Path.Combine(Device.StateDirectoryFor(options), "viewer.log");

    /// <summary>Whether the log can be kept at <paramref name="path"/>; otherwise why not.</summary>
    public static bool CanOpen(string path, out string reason)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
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
