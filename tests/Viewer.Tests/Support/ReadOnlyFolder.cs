using System.Diagnostics;

namespace Viewer.Tests.Support;

/// <summary>
/// A folder nobody can write in, as a user meets one: a read-only mount for root (who ignores the mode
/// bits), the mode bits for anyone else.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string m_Folder;
    private readonly bool m_Mounted;

    private ReadOnlyFolder(string folder, bool mounted)
    {
        m_Folder = folder;
        m_Mounted = mounted;
    }

    public static ReadOnlyFolder Make(string folder)
    {
        Directory.CreateDirectory(folder);
        if (Run("id", "-u") == "0")
        {
            Assert.True(Run("mount", "-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", folder) is not null, "root could not mount a read-only tmpfs");
            return new ReadOnlyFolder(folder, mounted: true);
        }

        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new ReadOnlyFolder(folder, mounted: false);
    }

    public void Dispose()
    {
        if (m_Mounted)
        {
            Run("umount", "-l", m_Folder);
        }
        else
        {
            File.SetUnixFileMode(m_Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>The program's output, trimmed, or null when it failed.</summary>
    private static string? Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output.Trim() : null;
    }
}
