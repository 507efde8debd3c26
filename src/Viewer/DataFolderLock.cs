using Engine.Platform;

namespace Viewer;

/// <summary>
/// The Viewer's claim on its data folder for the whole run: an operating-system lock on a small file in
/// the folder, released by the system however the process ends. Two Viewers on one folder would each
/// rewrite the preference file from memory and lose the catalogue kept for offline starts, so the
/// second is refused before it touches anything there.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".viewer.lock";

    private readonly FileStream m_File;

    private DataFolderLock(FileStream file) => m_File = file;

    /// <summary>
    /// Takes the folder of a run with these options, creating it. Throws <see cref="IOException"/> with a
    /// sentence for the user (which folder, and what to do) when another Viewer holds it or it cannot be written.
    /// </summary>
    public static DataFolderLock Acquire(DeviceOptions options)
    {
        var folder = Device.DataDirectoryFor(options);
        FileStream file;
        try
        {
            Directory.CreateDirectory(folder);

            // NOTE: FileShare.None is what makes the runtime take the system's exclusive lock on the file.
            file = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw NotWritable(folder, ex);
        }
        catch (IOException ex) when (IsHeldByAnother(ex))
        {
            throw new IOException($"the data folder {folder} is in use by another Viewer. Close that Viewer first, or start this one with --data-dir naming another folder.", ex);
        }
        catch (IOException ex)
        {
            throw NotWritable(folder, ex);
        }

        // The lock file may have been left writable in a folder that no longer is; the run would then fail at
        // its first write deep in a database, so the folder is tried once here.
        var probe = Path.Combine(folder, $".write-check-{Guid.NewGuid():N}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file.Dispose();
            throw NotWritable(folder, ex);
        }

        return new DataFolderLock(file);
    }

    public void Dispose() => m_File.Dispose();

    private static IOException NotWritable(string folder, Exception cause) =>
        new($"the data folder {folder} cannot be written ({cause.Message}). Make it writable for this user, or start with --data-dir naming a folder that is.", cause);

    // The runtime reports a lock another process holds as EWOULDBLOCK on Unix, a sharing violation on Windows.
    private static bool IsHeldByAnother(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult == 11;
}
